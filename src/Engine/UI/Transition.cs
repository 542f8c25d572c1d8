using System.Numerics;

namespace Engine.UI;

public enum Transition { None, ColorTint, Scale }
