using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Service.Log;

namespace Service.UI;

/// <summary>
/// Fits a UI rectangle to the screen's safe area (the part not covered by notches and system bars)
/// through its anchors, and fills the strip above it with a coloured top bar. Fits when created and
/// again whenever the screen or its safe area changes.
/// </summary>
public sealed class SafeArea : Behaviour
{
    public const string TAG = "SafeArea";

    /// <summary>The rectangle fitted to the safe area; nothing happens without it.</summary>
    public RectTransform? rectCanvasTransform;
    /// <summary>Optional strip filling the space above the safe area.</summary>
    public RectTransform? topBarBackground;
    public Image? topBarImage;
    public Color topBarColor = new(0.1f, 0.1f, 0.1f, 1f);
    public bool autoApplyColor = true;

    /// <summary>The safe area last applied: x, y, width, height in pixels, origin at the bottom left.</summary>
    private RectF lastSafeArea;
    private Vector2 lastScreenSize;
    private RectTransform? ownRect;

    internal RectF LastSafeArea => lastSafeArea;

    protected override void Awake()
    {
        if (topBarImage == null && topBarBackground.IsAlive()) topBarImage = topBarBackground!.Node.GetComponent<Image>();
        ownRect = Node.GetComponent<RectTransform>();
        if (ownRect != null) ownRect.DimensionsChanged += OnDimensionsChanged;
        ApplySafeArea();
    }

    protected override void OnDestroy()
    {
        if (ownRect.IsAlive()) ownRect!.DimensionsChanged -= OnDimensionsChanged;
    }

    // A window resize or a simulated inset does not always change this rectangle's own size, so the
    // screen is checked every frame as well; an unchanged screen costs two comparisons.
    protected override void LateUpdate() => ApplySafeArea();

    private void OnDimensionsChanged(RectTransform _) => ApplySafeArea();

    public void SetTopBarColor(Color color)
    {
        topBarColor = color;
        if (topBarImage.IsAlive()) topBarImage!.Color = color;
    }

    public void SetTopBarSprite(Texture? sprite)
    {
        if (topBarImage.IsAlive()) topBarImage!.SetPicture(sprite);
    }

    /// <summary>The screen's safe area with the origin at the bottom left, as the anchors need it.</summary>
    private static RectF ReadSafeArea(Vector2 screen)
    {
        var top = Screen.SafeArea;
        return new RectF(top.X, screen.Y - (top.Y + top.Height), top.Width, top.Height);
    }

    private void ApplySafeArea()
    {
        if (!rectCanvasTransform.IsAlive()) return;
        var screen = Screen.Size;
        var safe = ReadSafeArea(screen);
        if (safe.Equals(lastSafeArea) && Vector2.DistanceSquared(screen, lastScreenSize) < 1e-10f) return;
        lastSafeArea = safe;
        lastScreenSize = screen;
        if (screen.X == 0 || screen.Y == 0) return;

        var rect = rectCanvasTransform!;
        rect.AnchorMin = new Vector2(safe.X / screen.X, safe.Y / screen.Y);
        rect.AnchorMax = new Vector2((safe.X + safe.Width) / screen.X, (safe.Y + safe.Height) / screen.Y);

        var topAnchor = (safe.Y + safe.Height) / screen.Y;
        if (!topBarBackground.IsAlive()) return;
        var parentCanvas = Canvas.FindNearest(rect.Node.Parent);
        if (parentCanvas == null || parentCanvas.Node.GetComponent<RectTransform>() == null)
        {
            LogUtils.Warning(TAG, "No canvas above the safe-area rectangle; the top bar stays as it is.");
            return;
        }
        var bar = topBarBackground!;
        bar.AnchorMin = new Vector2(0, topAnchor);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.OffsetMin = Vector2.Zero;
        bar.OffsetMax = Vector2.Zero;
        if (autoApplyColor && topBarImage.IsAlive()) topBarImage!.Color = topBarColor;
    }
}
