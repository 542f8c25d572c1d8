using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A graphic that can take the pointer, with the clip rectangle of the masks above it.</summary>
public readonly record struct RaycastEntry(Graphic Graphic, RectF? Clip);
