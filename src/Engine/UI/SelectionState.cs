using System.Numerics;

namespace Engine.UI;

public enum SelectionState { Normal, Pressed, Disabled }
