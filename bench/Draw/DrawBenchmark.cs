using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bench.Board;
using Engine;
using Engine.Rendering;
using Engine.Windowing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bench.Draw;

/// <summary>
/// One frame's drawing of the full board of <see cref="CoinCount"/> coins (the board scenario, stopped
/// after it has filled): the engine's render list walked and drawn through the window's renderer into
/// an off-screen target, against a plain raylib draw (DrawTexturePro) of the same textured quads in the
/// same order. Both measure what the main thread does to hand the frame to the driver. Needs a display:
/// run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DrawBenchmark
{
    [Params(20, 40, 60, 80)]
    public int CoinCount { get; set; }

    private BoardScenario scenario = null!;
    private RaylibRenderer renderer = null!;
    private RenderTexture2D target;
    private RenderList list = null!;
    private Sprite[] plain = [];
    private int triangles;

    private readonly record struct Sprite(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, RlColor Tint);

    /// <summary>Keeps the quads of one walk of the render list.</summary>
    private sealed class Recorder : IRenderer
    {
        public readonly List<(Engine.Texture? Texture, RectF Source, Vector2[] Corners, Engine.Color Tint)> Quads = new();
        public int Triangles;
        public Vector2 ScreenSize => new(540, 960);
        public void DrawQuad(Engine.Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Engine.Color tint)
        {
            if (texture is not null && texture.IsDestroyed) return;
            Quads.Add((texture, source, corners.ToArray(), tint));
        }
        public void DrawTriangles(Engine.Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> colors, ReadOnlySpan<int> indices)
            => Triangles += indices.Length / 3;
        public void PushClip(RectF screenRect) { }
        public void PopClip() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the draw benchmark needs a display; run it under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "draw benchmark");
        target = Raylib.LoadRenderTexture(540, 960);
        scenario = new BoardScenario(CoinCount);
        scenario.Run(1800);
        list = RenderList.For(scenario.Host);
        renderer = new RaylibRenderer(new Vector2(540, 960));

        var recorder = new Recorder();
        list.DrawAll(recorder);
        triangles = recorder.Triangles;
        var gpu = new Dictionary<Engine.Texture, Texture2D>();
        Texture2D white = default;
        var sprites = new List<Sprite>();
        foreach (var (texture, source, c, tint) in recorder.Quads)
        {
            Texture2D t;
            Rectangle src;
            if (texture == null)
            {
                if (white.Id == 0) white = Upload(new Engine.Texture(1, 1, [255, 255, 255, 255]));
                (t, src) = (white, new Rectangle(0, 0, 1, 1));
            }
            else
            {
                if (!gpu.TryGetValue(texture, out t)) gpu[texture] = t = Upload(texture);
                src = new Rectangle(source.X, source.Y, source.Width, source.Height);
            }
            var centre = (c[0] + c[1] + c[2] + c[3]) / 4f;
            var w = Vector2.Distance(c[0], c[1]);
            var h = Vector2.Distance(c[0], c[3]);
            var angle = MathF.Atan2(c[1].Y - c[0].Y, c[1].X - c[0].X) * 180f / MathF.PI;
            var (r, g, b, a) = tint.ToBytes();
            sprites.Add(new Sprite(t, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2f, h / 2f), angle, new RlColor(r, g, b, a)));
        }
        plain = sprites.ToArray();
    }

    private static unsafe Texture2D Upload(Engine.Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Draw of {CoinCount}: {plain.Length} quads (and {triangles} triangles of trails and fills, drawn by the engine only)");
        renderer.Dispose();
        scenario.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibDraw()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.Black);
        foreach (var s in plain) Raylib.DrawTexturePro(s.Texture, s.Source, s.Dest, s.Origin, s.Rotation, s.Tint);
        Raylib.EndTextureMode();
    }

    [Benchmark]
    public void EngineDraw()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.Black);
        renderer.BeginFrame();
        list.DrawAll(renderer);
        renderer.EndFrame();
        Raylib.EndTextureMode();
    }
}
