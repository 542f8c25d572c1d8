using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }
