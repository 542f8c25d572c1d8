using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Windowing;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = EngineSettings.Current.AppName;
    /// <summary>Quit after this many frames (0 or less: run until closed).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Save the last frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames per second while the window is minimised or without focus (the game is then paused
    /// or in the background), instead of <see cref="Time.TargetFrameRate"/>.</summary>
    public int IdleFrameRate { get; init; } = 10;
    /// <summary>Write the frame times here as CSV when the window closes (one row per frame shown).</summary>
    public string? FrameTimesPath { get; init; }
    /// <summary>While the window is exactly the logical size, draw each game frame (and the screen overlays
    /// over it) straight into the window instead of into the off-screen target and then copying it over.</summary>
    public bool DrawIntoWindowAtLogicalSize { get; init; } = true;
}

/// <summary>
/// The window host: a resizable portrait window over raylib. Each frame is drawn at the logical size
/// (540x960 by default) into an off-screen target, which is then scaled to fit the window with bars,
/// so the game's layout never changes with the window size. While the window is exactly the logical
/// size, a game frame is drawn straight into the window and the screen overlays over it, the same
/// pixels without the copies; the off-screen target is then drawn again from the same state only when
/// its picture is needed (the game suspended under a covering overlay, a screenshot, a read-back).
/// </summary>
public sealed class WindowHost : Host
{
    private readonly WindowOptions options;
    private RenderTexture2D target;
    private readonly RaylibRenderer renderer;
    private readonly OverlayCompositor overlayLayer = new();
    private bool windowOpen;
    // This frame is being drawn straight into the window (between BeginDrawing and the present).
    private bool drawingIntoWindow;
    // The last frame went straight into the window: the off-screen target holds an older picture.
    private bool targetStale;
    private bool everFocused;
    private readonly FrameTimeLog? frameTimes;
    private readonly NativeHeapTrim heapTrim = new();
    private readonly Engine.Rendering.TextureUploads uploads;
    private readonly DrawStateWarmUp warmUp = new(BeginGameBlend);

    public WindowHost(WindowOptions options) : base(new StopwatchClock())
    {
        this.options = options;
        LogicalWidth = options.Width;
        LogicalHeight = options.Height;
        AppInfo.Platform = PlatformKind.Desktop;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (options.FrameTimesPath != null) frameTimes = new FrameTimeLog(options.FrameTimesPath);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        PointerButtonEvents.Listen();
        KeyboardEvents.Listen();
        target = Raylib.LoadRenderTexture(LogicalWidth, LogicalHeight);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        windowOpen = true;
        renderer = new RaylibRenderer(new Vector2(LogicalWidth, LogicalHeight)) { CountsPixels = frameTimes != null };
        uploads = Engine.Rendering.TextureUploads.For(this);
        AddSystem(FramePhase.Render, 0, RenderFrame);
        var input = InputState.For(this);
        var devices = new RaylibInput();
        AddSystem(FramePhase.BeginFrame, -2000, () => devices.Feed(this, input));
        Engine.Screen.Size = new Vector2(LogicalWidth, LogicalHeight);
        // A screen of new labels is rendered over a few frames rather than in one long one.
        Engine.TextRendering.TextRenderer.FrameBudgetMs = TextBudgetMs;
        Engine.Audio.AudioSystem.DeviceFactory = RaylibAudio.TryOpen;
        Engine.Audio.AudioSystem.For(this);
    }

    /// <summary>Milliseconds of text rendering a window frame may spend (see <see cref="Engine.TextRendering.TextRenderer.FrameBudgetMs"/>).</summary>
    public const double TextBudgetMs = 6;

    /// <summary>The window host in use (null when headless).</summary>
    public static new WindowHost? Current => Host.Current as WindowHost;

    public int LogicalWidth { get; }
    public int LogicalHeight { get; }
    public Engine.Color BackgroundColor { get; set; } = new(0.12f, 0.16f, 0.28f);

    /// <summary>The renderer that draws the host's render list.</summary>
    public Engine.Rendering.IRenderer Renderer => renderer;

    /// <summary>Draw callbacks, run inside the off-screen target in order, after the render list.</summary>
    public event Action? Draw;

    /// <summary>Where the logical picture sits in the window (letterboxed).</summary>
    public Rectangle ViewportRect
    {
        get
        {
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var scale = MathF.Min(w / LogicalWidth, h / LogicalHeight);
            var vw = LogicalWidth * scale; var vh = LogicalHeight * scale;
            return new Rectangle((w - vw) / 2f, (h - vh) / 2f, vw, vh);
        }
    }

    /// <summary>The mouse position in logical pixels.</summary>
    public Vector2 MouseLogical => ToLogical(Raylib.GetMousePosition());

    /// <summary>A point of the window in logical pixels.</summary>
    public Vector2 ToLogical(Vector2 window)
    {
        var vp = ViewportRect;
        return new Vector2((window.X - vp.X) * LogicalWidth / vp.Width, (window.Y - vp.Y) * LogicalHeight / vp.Height);
    }

    /// <summary>Shows a picture of <see cref="BackgroundColor"/> at once, before the first frame has been
    /// built, so the window is never an empty frame while the game starts. It counts as no frame.</summary>
    public void PresentBackground()
    {
        Raylib.BeginTextureMode(target);
        var (r, g, b, a) = BackgroundColor.ToBytes();
        Raylib.ClearBackground(new RlColor(r, g, b, a));
        Raylib.EndTextureMode();
        targetStale = false;
        Present();
        frameTimes?.Add(System.Diagnostics.Stopwatch.GetTimestamp(), System.Diagnostics.Stopwatch.GetTimestamp(), renderer.UploadedCount, renderer.UploadedBytes);
        CountPictureWithoutFrame();
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        var frames = 0;
        while (!QuitRequested && !Raylib.WindowShouldClose())
        {
            RunFrame(frames == 0);
            frames++;
            if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
        }
        if (options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
    }

    /// <summary>One turn of the loop: window state, the frame, the picture shown, then the window's events.</summary>
    internal void RunFrame(bool first = false)
    {
        SetPaused(Raylib.IsWindowMinimized());
        // Without a window manager (Xvfb) the window never gets focus: count it as focused until
        // focus has been seen once.
        var focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        SetFocused(focused || !everFocused);
        // In the background the picture changes little and nobody looks at it: a few frames a second.
        // A full-window ad suspends the game but is itself in front, so it keeps the display's rate.
        Raylib.SetTargetFPS(FrameRateFor(IsInBackground, Time.TargetFrameRate, options.IdleFrameRate));
        var dt = first ? 1f / Time.TargetFrameRate : Raylib.GetFrameTime();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Frame(dt);
        Present();
        var pixels = renderer.TakePixelsDrawn();
        frameTimes?.Add(started, System.Diagnostics.Stopwatch.GetTimestamp(), renderer.UploadedCount, renderer.UploadedBytes, pixels);
    }

    /// <summary>Every draw state the host uses has been drawn once (<see cref="DrawStateWarmUp"/>).</summary>
    internal bool DrawStatesWarmed => warmUp.Done;

    /// <summary>The last frame was drawn straight into the window, not through the off-screen target.</summary>
    internal bool LastFrameIntoWindow => targetStale;

    /// <summary>The frame rate to run at: the target rate in front, the idle rate (never above the target)
    /// while minimised or without focus.</summary>
    internal static int FrameRateFor(bool inBackground, int target, int idle)
        => inBackground && idle > 0 ? Math.Min(idle, target <= 0 ? idle : target) : target;

    /// <summary>The window is of the logical size and frames are drawn straight into it.</summary>
    private bool DrawsIntoWindow => options.DrawIntoWindowAtLogicalSize && Raylib.GetScreenWidth() == LogicalWidth && Raylib.GetScreenHeight() == LogicalHeight;

    private void RenderFrame()
    {
        if (DrawsIntoWindow)
        {
            Raylib.BeginDrawing();
            warmUp.Step();
            drawingIntoWindow = true;
            DrawGame();
            return;
        }
        DrawGameIntoTarget();
    }

    /// <summary>Draws the game's picture into the target when the last frame went straight into the
    /// window: the game's state is the same, so it draws the same picture.</summary>
    private void RedrawTargetIfStale()
    {
        if (targetStale) DrawGameIntoTarget();
    }

    private void DrawGameIntoTarget()
    {
        Raylib.BeginTextureMode(target);
        DrawGame();
        Raylib.EndTextureMode();
        targetStale = false;
    }

    private void DrawGame()
    {
        var (r, g, b, a) = BackgroundColor.ToBytes();
        Raylib.ClearBackground(new RlColor(r, g, b, a));
        BeginGameBlend();
        renderer.BeginFrame();
        Engine.Rendering.RenderList.For(this).DrawAll(renderer);
        try { Draw?.Invoke(); } catch (Exception e) { Log.Exception(e, "Draw"); }
        renderer.EndFrame();
        Raylib.EndBlendMode();
    }

    /// <summary>Colour blends as usual; alpha adds up towards opaque, so the frame stays as opaque as its
    /// background wherever translucent art lands on it.</summary>
    private static void BeginGameBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Bytes of queued pictures (<see cref="Engine.Rendering.TextureUploads"/>) uploaded a frame at most;
    /// a bigger picture goes up alone in a frame of its own.</summary>
    public const long UploadBytesPerFrame = 1 << 20;

    private void UploadAhead()
    {
        long bytes = 0;
        while (bytes < UploadBytesPerFrame && uploads.TryTake(out var texture))
        {
            renderer.Upload(texture);
            bytes += texture.ByteSize;
        }
    }

    private void Present()
    {
        // Before the frame's picture is handed on: it also runs while an ad suspends the game.
        UploadAhead();
        if (drawingIntoWindow)
        {
            drawingIntoWindow = false;
            targetStale = true;
            // The overlays over the game's frame, as the compositor draws them over its copy.
            EndFrameDrawnStraight();
            return;
        }
        // No game frame was drawn (the game is suspended under an overlay): the game's last picture,
        // with the overlays over it.
        var intoWindow = DrawsIntoWindow;
        if (intoWindow && !AnyCovering())
        {
            // The covering overlay went in this frame's step: the game's picture is drawn straight from
            // the same state, the other overlays over it, as in the game's frames.
            Raylib.BeginDrawing();
            warmUp.Step();
            DrawGame();
            targetStale = true;
            EndFrameDrawnStraight();
            return;
        }
        // An overlay that hides the game leaves its picture unseen: none is drawn or copied under it
        // (a screenshot draws it when it needs it).
        var gameShows = !(intoWindow && Overlays.GameHidden);
        if (gameShows) RedrawTargetIfStale();
        Raylib.BeginDrawing();
        warmUp.Step();
        Raylib.ClearBackground(RlColor.Black);
        var src = new Rectangle(0, 0, LogicalWidth, -LogicalHeight);
        if (intoWindow)
        {
            // The game's last picture is copied into the window and the overlays are drawn over it there,
            // as over a game frame, without a second target (a screenshot puts them together anew).
            if (gameShows) CopyIntoWindow(target.Texture, src);
            EndFrameDrawnStraight();
            return;
        }
        var picture = overlayLayer.Compose(this, target, renderer, LogicalWidth, LogicalHeight);
        CopyIntoWindow(picture, src);
        frameTimes?.WorkDone();
        Raylib.EndDrawing();
    }

    /// <summary>Draws the overlays straight over what the window holds and presents the frame.</summary>
    private void EndFrameDrawnStraight()
    {
        if (Overlays.Count > 0)
        {
            renderer.BeginFrame();
            Overlays.DrawAll(renderer);
            renderer.EndFrame();
        }
        overlayLayer.PresentedStraight();
        frameTimes?.WorkDone();
        Raylib.EndDrawing();
    }

    private bool AnyCovering()
    {
        var items = Overlays.Items;
        for (var i = 0; i < items.Count; i++)
            if (items[i].CoversScreen) return true;
        return false;
    }

    private void CopyIntoWindow(Texture2D picture, Rectangle src)
    {
        // The frame is copied as it is: blending it onto the black bars' colour would darken every
        // pixel whose alpha is below one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var viewport = ViewportRect;
        Raylib.DrawTexturePro(picture, src, viewport, Vector2.Zero, 0f, RlColor.White);
        renderer.CountPixels((long)(viewport.Width * viewport.Height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Saves the last drawn logical frame as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        RedrawTargetIfStale();
        // A frame drawn straight into the window had its overlays drawn there: they are put over the
        // game's picture again.
        var picture = overlayLayer.Last.Id != 0 ? overlayLayer.Last
            : Overlays.Count > 0 ? overlayLayer.Compose(this, target, renderer, LogicalWidth, LogicalHeight)
            : target.Texture;
        var image = Raylib.LoadImageFromTexture(picture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }

    /// <summary>The last drawn logical frame as RGBA bytes, top row first.</summary>
    internal unsafe byte[] ReadFrame()
    {
        RedrawTargetIfStale();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public override void Dispose()
    {
        base.Dispose();
        frameTimes?.Write();
        Engine.TextRendering.TextRenderer.FrameBudgetMs = 0;
        if (!windowOpen) return;
        windowOpen = false;
        renderer.Dispose();
        warmUp.Dispose();
        overlayLayer.Dispose();
        heapTrim.Dispose();
        Raylib.UnloadRenderTexture(target);
        PointerButtonEvents.Stop();
        KeyboardEvents.Stop();
        Raylib.CloseWindow();
    }
}
