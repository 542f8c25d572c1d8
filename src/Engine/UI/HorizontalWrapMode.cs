using System.Numerics;
using Engine.Rendering;
using Engine.TextRendering;

namespace Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
