using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum Axis { Horizontal = 0, Vertical = 1 }
