using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle.</summary>
[Requires(typeof(RectTransform))]
public sealed class RectMask2D : Behaviour
{
    /// <summary>The clipping rectangle.</summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;
}
