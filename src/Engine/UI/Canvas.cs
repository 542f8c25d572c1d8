using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, or a nested canvas with its own sorting. A root canvas covers the screen;
/// its rectangle is the reference resolution (1080x1920 by default) scaled to the screen, matching
/// width and height by <see cref="MatchWidthOrHeight"/>. A root canvas, and a nested one with
/// <see cref="OverrideSorting"/>, is one entry in the host's draw list: it draws its elements in
/// hierarchy order. Overlay canvases sort after every world drawable (by their own layer and order);
/// camera canvases sort among the world drawables by layer and order. A camera canvas without a camera
/// behaves like an overlay one. The UI world space of an overlay canvas is the screen in pixels with
/// y up (origin at the bottom left); of a camera canvas, the camera's world.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class Canvas : Behaviour, IDrawable
{
    private RenderMode renderMode;
    private string sortingLayerName = "Default";

    /// <summary>Overlay (screen pixels, over everything) or through <see cref="WorldCamera"/>.</summary>
    public RenderMode RenderMode { get => renderMode; set { renderMode = value; if (IsRootCanvas) UpdatePlacement(); } }
    /// <summary>The camera of a camera-mode canvas.</summary>
    public IScreenCamera? WorldCamera { get; set; }

    /// <summary>Draws a camera-mode canvas through a world camera (sets <see cref="WorldCamera"/>).</summary>
    public Drawing.Camera? Camera
    {
        get => (WorldCamera as CameraView)?.Camera;
        set => WorldCamera = value == null ? null : new CameraView(value);
    }

    private sealed class CameraView : IScreenCamera
    {
        public CameraView(Drawing.Camera camera) { Camera = camera; }
        public Drawing.Camera Camera { get; }
        public Vector2 WorldToScreenPoint(Vector2 world) => Camera.WorldToScreen(world);
        public Vector2 ScreenToWorldPoint(Vector2 screen) => Camera.ScreenToWorld(screen);
    }

    /// <summary>The size the UI is laid out for (1080 x 1920); the canvas scales it to the screen.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Whether a nested canvas sorts by its own layer and order instead of its root's.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>The sorting layer ("Default" when set to none).</summary>
    public string SortingLayerName { get => sortingLayerName; set => sortingLayerName = value ?? "Default"; }
    /// <summary>Index of the layer in <see cref="SortingLayers"/> (an unknown name sorts as "Default").</summary>
    public int SortingLayerId { get => SortingLayers.IndexOf(sortingLayerName); set => sortingLayerName = SortingLayers.Names[Math.Clamp(value, 0, SortingLayers.Names.Count - 1)]; }
    /// <summary>The order within the sorting layer; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>The topmost canvas this one sits in (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            var s = Screen.Size;
            var r = ReferenceResolution;
            if (r.X <= 0 || r.Y <= 0) return 1f;
            var logW = MathF.Log2(s.X / r.X);
            var logH = MathF.Log2(s.Y / r.Y);
            return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>Drawn through its camera (camera mode with a camera set).</summary>
    public bool UsesCamera => RootCanvas is { renderMode: RenderMode.ScreenSpaceCamera, WorldCamera: not null } root
        && (root.WorldCamera is not CameraView v || v.Camera.IsAlive());

    /// <summary>This canvas is an entry of its own in the draw order.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    private Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.IsSortingRoot) c = c.ParentCanvas!;
            return c;
        }
    }

    int IDrawable.SortingLayerIndex
    {
        get
        {
            var c = SortingCanvas;
            var layer = c.IsRootCanvas || c.OverrideSorting ? c.SortingLayerId : 1;
            return UsesCamera ? layer : SortingLayers.Names.Count + layer;
        }
    }

    int IDrawable.SortingOrder => SortingCanvas.SortingOrder;

    bool IDrawable.IsVisible => IsActiveAndEnabled && Node.ActiveInHierarchy && IsSortingRoot;

    void IDrawable.Draw(IRenderer renderer) => CanvasWalker.Draw(this, renderer);

    /// <summary>The nearest canvas on the node or above it.</summary>
    public static Canvas? FindNearest(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { Enabled: true } c) return c;
        return null;
    }

    /// <summary>The root canvas above the node.</summary>
    public static Canvas? FindRoot(Node? node) => FindNearest(node)?.RootCanvas;

    /// <summary>Brings every canvas up to date now: placement, rectangles and layout.</summary>
    public static void ForceUpdateCanvases()
    {
        if (Host.Current is { } h) UISystem.For(h).UpdateCanvases();
    }

    // ----- placement and mapping -----

    /// <summary>Places a root canvas over the screen (or the camera's view).</summary>
    internal void UpdatePlacement()
    {
        if (!IsRootCanvas || IsDestroyed) return;
        var rt = RectTransform;
        var scale = ScaleFactor;
        var screen = Screen.Size;
        rt.DrivenByCanvas = true;
        var size = screen / scale;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f) || rt.SizeDelta != size)
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, size);
        Vector2 origin, unit;
        if (UsesCamera)
        {
            var cam = WorldCamera!;
            origin = cam.ScreenToWorldPoint(screen / 2);
            var right = cam.ScreenToWorldPoint(screen / 2 + Vector2.UnitX) - origin;
            var up = origin - cam.ScreenToWorldPoint(screen / 2 + Vector2.UnitY);
            unit = new Vector2(right.Length(), up.Y >= 0 ? up.Length() : -up.Length());
        }
        else
        {
            origin = new Vector2(screen.X / 2, screen.Y / 2);
            unit = Vector2.One;
        }
        Node.Position = origin;
        Node.LocalRotation = 0;
        Node.LocalScale = unit * scale;
    }

    /// <summary>UI world point to screen point.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var root = RootCanvas;
        if (root.UsesCamera) return root.WorldCamera!.WorldToScreenPoint(world);
        return new Vector2(world.X, Screen.Height - world.Y);
    }

    /// <summary>Screen point to UI world point.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var root = RootCanvas;
        if (root.UsesCamera) return root.WorldCamera!.ScreenToWorldPoint(screen);
        return new Vector2(screen.X, Screen.Height - screen.Y);
    }

    /// <summary>The affine map from UI world to screen.</summary>
    internal Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var root = RootCanvas;
            if (!root.UsesCamera) return new Matrix3x2(1, 0, 0, -1, 0, Screen.Height);
            var cam = root.WorldCamera!;
            var o = cam.WorldToScreenPoint(Vector2.Zero);
            var x = cam.WorldToScreenPoint(Vector2.UnitX) - o;
            var y = cam.WorldToScreenPoint(Vector2.UnitY) - o;
            return new Matrix3x2(x.X, x.Y, y.X, y.Y, o.X, o.Y);
        }
    }

    // ----- lifecycle -----

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var host = Host.Current;
        if (host == null) return;
        UISystem.For(host).Add(this);
        RenderList.For(host).Add(this);
        if (IsRootCanvas) UpdatePlacement();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        var host = Host.Current;
        if (host == null) return;
        UISystem.For(host).Remove(this);
        RenderList.For(host).Remove(this);
        if (Node.GetComponent<RectTransform>() is { } rt) rt.DrivenByCanvas = false;
    }
}
