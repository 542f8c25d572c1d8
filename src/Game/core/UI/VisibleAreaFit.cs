using System.Numerics;
using Engine;
using Engine.UI;

namespace Service.UI;

/// <summary>
/// Keeps a popup that fills the screen inside the part of it the player can see and tap: above the
/// banner strip (<see cref="BannerArea"/>), and no larger than it. The popup is laid out at least at
/// the size it is designed for (the canvas's reference resolution, 1080 x 1920) and scaled down as a
/// whole when the visible area is smaller, so every control designed inside that size stays on screen.
/// With no banner on a screen of the reference shape the popup is as it always was. A popup whose root
/// does not fill its parent is left alone.
/// </summary>
public sealed class VisibleAreaFit : Behaviour
{
    private RectTransform? rect;
    private PopupAnimator? animator;
    private bool fills;
    private Vector2 lastParent = new(-1f);
    private float lastInset = -1f;

    /// <summary>The scale the popup rests at (1 while it fits as designed).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Where the popup's middle rests in its parent (above the middle by half the banner).</summary>
    public Vector2 RestPosition { get; private set; }

    protected override void Awake()
    {
        rect = Node.GetComponent<RectTransform>();
        animator = Node.GetComponent<PopupAnimator>();
        fills = rect != null && rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.One
            && rect.OffsetMin == Vector2.Zero && rect.OffsetMax == Vector2.Zero;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Fits the popup to the area visible now.</summary>
    public void Apply()
    {
        if (!fills || rect == null || Node.Parent?.GetComponent<RectTransform>() is not { } parent) return;
        var canvas = Canvas.FindNearest(Node.Parent);
        var root = canvas?.RootCanvas;
        var design = root?.ReferenceResolution ?? new Vector2(1080f, 1920f);
        var pixels = root?.ScaleFactor ?? 1f;
        var size = parent.Size;
        var inset = pixels > 0f ? Math.Clamp(BannerArea.Height / pixels, 0f, size.Y) : 0f;
        if (size != lastParent || inset != lastInset)
        {
            lastParent = size;
            lastInset = inset;
            var visible = new Vector2(size.X, size.Y - inset);
            Scale = design.X > 0f && design.Y > 0f ? MathF.Min(1f, MathF.Min(visible.X / design.X, visible.Y / design.Y)) : 1f;
            if (Scale <= 0f) Scale = 1f;
            rect.Pivot = new Vector2(0.5f);
            rect.SizeDelta = visible / Scale - size;
            RestPosition = new Vector2(0f, inset / 2f);
            rect.AnchoredPosition = RestPosition;
        }
        // A show or hide animation scales from this rest itself.
        if (animator is { IsAnimating: true }) return;
        var rest = new Vector2(Scale);
        if (Node.LocalScale != rest) Node.LocalScale = rest;
    }
}
