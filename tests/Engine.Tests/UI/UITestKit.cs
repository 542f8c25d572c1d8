/*
 * Gives the UI tests a scripted screen and a renderer whose output can be inspected. UITestBase
 * begins an engine run, makes a headless host and sets a 540x960 screen; tests then feed pointer
 * input and step frames through Frame, Tap and Drag. Draw updates the canvases and sends the
 * host's render list to a new RecordingRenderer, which lists the calls and clip rectangles and
 * also paints into a bitmap. The test disposes the renderer it got from Draw, and disposing the
 * test itself ends the run.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

/// <summary>Records what a canvas draws, and paints it into a bitmap so tests can look at pixels.</summary>
public sealed class RecordingRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Corners is a copy, since the caller's span does not outlive the draw call. For triangles
    /// Source stays at its default and Tint is the first vertex colour, or white without colours.
    /// </summary>
    public readonly record struct Call(Texture? Texture, RectF Source, Vector2[] Corners, Color Tint, bool Triangles);

    private readonly SKBitmap bitmap;
    private readonly SKCanvas canvas;
    /// <summary>
    /// Holds the version each texture was copied at, so a texture whose Version has changed is
    /// copied again.
    /// </summary>
    private readonly Dictionary<Texture, (int Version, SKBitmap Bitmap)> uploads = new();
    private readonly Stack<RectF> clips = new();

    public RecordingRenderer(int width = 540, int height = 960)
    {
        ScreenSize = new Vector2(width, height);
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(30, 40, 70));
    }

    public Vector2 ScreenSize { get; }
    public List<Call> Calls { get; } = new();
    public int MaxClipDepth { get; private set; }
    /// <summary>
    /// Clip rectangles in push order, each already cut to the ones around it; popping removes
    /// nothing here.
    /// </summary>
    public List<RectF> ClipsSeen { get; } = new();

    public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint)
    {
        // A destroyed texture returns before the call is recorded, so it leaves no trace in Calls.
        if (texture is { IsDestroyed: true }) return;
        Calls.Add(new Call(texture, source, corners.ToArray(), tint, false));
        using var paint = Paint(tint);
        if (texture == null)
        {
            using var path = new SKPath();
            path.MoveTo(corners[0].X, corners[0].Y);
            for (var i = 1; i < 4; i++) path.LineTo(corners[i].X, corners[i].Y);
            path.Close();
            paint.Color = Sk(tint);
            canvas.DrawPath(path, paint);
            return;
        }
        var bmp = Upload(texture);
        // Affine map from the source rectangle to the quad (top-left, top-right, bottom-left).
        var sx = (corners[1] - corners[0]) / MathF.Max(1e-6f, source.Width);
        var sy = (corners[3] - corners[0]) / MathF.Max(1e-6f, source.Height);
        // A source point (u, v) lands at corner 0 + sx * (u - X) + sy * (v - Y), with the constant
        // part gathered in the translation. For an upright quad with source X 10 and width 20
        // drawn from x 50 to 90, sx.X is 2 and the translation is 50 - 2 * 10 = 30, so 10 maps to
        // 50 and 30 to 90.
        var m = new SKMatrix(sx.X, sy.X, corners[0].X - sx.X * source.X - sy.X * source.Y,
                             sx.Y, sy.Y, corners[0].Y - sx.Y * source.X - sy.Y * source.Y, 0, 0, 1);
        canvas.Save();
        canvas.Concat(in m);
        // Set after the matrix, so it is in texture coordinates. DrawBitmap draws the whole
        // bitmap, and this keeps the parts outside the source rectangle out of the picture.
        canvas.ClipRect(new SKRect(source.X, source.Y, source.XMax, source.YMax));
        canvas.DrawBitmap(bmp, 0, 0, paint);
        canvas.Restore();
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        Calls.Add(new Call(texture, default, positions.ToArray(), colors.Length > 0 ? colors[0] : Color.White, true));
        using var paint = Paint(colors.Length > 0 ? colors[0] : Color.White);
        paint.Color = Sk(colors.Length > 0 ? colors[0] : Color.White);
        // A trailing one or two indices form no triangle: seven indices paint two.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            using var path = new SKPath();
            path.MoveTo(positions[indices[i]].X, positions[indices[i]].Y);
            path.LineTo(positions[indices[i + 1]].X, positions[indices[i + 1]].Y);
            path.LineTo(positions[indices[i + 2]].X, positions[indices[i + 2]].Y);
            path.Close();
            canvas.DrawPath(path, paint);
        }
    }

    public void PushClip(RectF screenRect)
    {
        // Clips nest by intersection: pushing (50, 50, 100, 100) inside (0, 0, 100, 100) gives
        // (50, 50, 50, 50).
        var r = clips.Count > 0 ? clips.Peek().Intersect(screenRect) : screenRect;
        clips.Push(r);
        ClipsSeen.Add(r);
        MaxClipDepth = Math.Max(MaxClipDepth, clips.Count);
        canvas.Save();
        canvas.ClipRect(new SKRect(r.X, r.Y, r.XMax, r.YMax));
    }

    public void PopClip()
    {
        // Pop and Restore undo one PushClip; with no clip open, Pop throws before the canvas is
        // touched.
        clips.Pop();
        canvas.Restore();
    }

    public int ClipDepth => clips.Count;

    public Color PixelAt(int x, int y)
    {
        var c = bitmap.GetPixel(x, y);
        return Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void SavePng(string path)
    {
        using var img = SKImage.FromBitmap(bitmap);
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    private SKBitmap Upload(Texture t)
    {
        if (uploads.TryGetValue(t, out var u) && u.Version == t.Version) return u.Bitmap;
        var bmp = new SKBitmap(new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Copies raw memory with no check against the bitmap's size, so Pixels must be tightly
        // packed RGBA, four bytes a pixel, for Width * Height pixels.
        System.Runtime.InteropServices.Marshal.Copy(t.Pixels, 0, bmp.GetPixels(), t.Pixels.Length);
        uploads[t] = (t.Version, bmp);
        return bmp;
    }

    private static SKPaint Paint(Color tint)
    {
        var p = new SKPaint { IsAntialias = true };
        // Modulate multiplies colour channels by the tint, so a white tint leaves a texture's
        // colours unchanged.
        p.ColorFilter = SKColorFilter.CreateBlendMode(Sk(tint), SKBlendMode.Modulate);
        return p;
    }

    private static SKColor Sk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    public void Dispose()
    {
        canvas.Dispose();
        bitmap.Dispose();
        foreach (var u in uploads.Values) u.Bitmap.Dispose();
    }
}

/// <summary>A headless host with a screen, drawing into a recording renderer and tapping by script.</summary>
public abstract class UITestBase : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    /// <summary>
    /// Field initialisers run in order, so the host is made after the run above has begun; keep it
    /// below.
    /// </summary>
    protected readonly HeadlessHost Host = new();
    protected InputState InputFeed => InputState.For(Host);

    protected UITestBase()
    {
        Screen.Size = new Vector2(540, 960);
    }

    /// <summary>
    /// An override has to call this, or the run outlives the test.
    /// </summary>
    public virtual void Dispose() => run.Dispose();

    /// <summary>A 1080x1920 canvas at scale 0.5: canvas units are half screen pixels.</summary>
    protected Canvas NewCanvas(string name = "Canvas", int order = 0, string layer = "UI") => UIFactory.CreateCanvas(name, order, layer);

    protected void Frame(int n = 1) => Host.Step(n);

    /// <summary>Press and release at a screen point, a frame each.</summary>
    protected void Tap(Vector2 screen)
    {
        InputFeed.PressPointer(screen);
        Frame();
        InputFeed.ReleasePointer(screen);
        Frame();
    }

    protected void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        InputFeed.PressPointer(from);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            // The cast avoids whole-number division, which would hold the pointer at the start
            // until the last step. At i = steps it reaches the end point, so the release adds no
            // movement.
            InputFeed.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        InputFeed.ReleasePointer(to);
        Frame();
    }

    protected RecordingRenderer Draw()
    {
        // Canvases are updated before the list is drawn, so a test may change the UI and draw
        // without stepping a frame.
        Canvas.ForceUpdateCanvases();
        var r = new RecordingRenderer();
        RenderList.For(Host).DrawAll(r);
        return r;
    }

    /// <summary>Screen centre of a rectangle.</summary>
    protected static Vector2 CenterOf(RectTransform rt) => rt.ScreenRect.Center;
}
