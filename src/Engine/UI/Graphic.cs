using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: an image, a text. Its colour is multiplied by the alpha of the canvas
/// groups above it and by the tint of a button's transition. A graphic that is a raycast target
/// catches the pointer (and blocks what lies beneath); one that is not lets it through.
/// </summary>
[Requires(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;

    /// <summary>The tint, alpha included.</summary>
    public Color Color { get => color; set { color = value; } }

    /// <summary>The colour's alpha alone (fades).</summary>
    public float Alpha { get => color.A; set => color = color with { A = value }; }

    /// <summary>Whether the graphic takes pointer hits.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a selectable's colour transition; multiplies <see cref="Color"/> when drawn.</summary>
    internal Color TransitionTint { get; set; } = Color.White;

    /// <summary>The graphic's rectangle.</summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;
    /// <summary>The nearest canvas above the graphic, if any.</summary>
    public Canvas? Canvas => Canvas.FindNearest(Node);

    /// <summary>Draws the graphic; the context maps local points (y up) to the screen.</summary>
    protected internal abstract void OnDraw(UIDrawContext context);

    /// <summary>Whether a screen point falls on the graphic (its rectangle by default).</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        var local = RectTransformUtility.ScreenPointToLocal(RectTransform, screenPoint, canvas);
        return local is { } p && RectTransform.Rect.Contains(p);
    }

    /// <summary>The colour this graphic draws with before group alpha.</summary>
    protected Color DrawColor => color * TransitionTint;
}
