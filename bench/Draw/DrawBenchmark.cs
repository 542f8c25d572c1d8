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
/// after it has filled; every count fits below the death line): the engine's render list walked and drawn through the window's renderer into
/// an off-screen target, against a plain raylib draw of the same pictures in the same order: the
/// textured quads through DrawTexturePro, the triangles (trails, fills) through rlgl's immediate
/// triangles with their colours and texture coordinates. Both measure what the main thread does to hand
/// the frame to the driver. Each side runs in a process of its own (the window's GL context belongs to
/// the thread that made it, and an in-process run moves each case to a thread of its own), so each
/// fills its own board: the effects are random and the counts of quads and triangles printed for the
/// two sides may differ a little. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DrawBenchmark
{
    [Params(20, 40, 60)]
    public int CoinCount { get; set; }

    private BoardScenario scenario = null!;
    private RaylibRenderer renderer = null!;
    private RenderTexture2D target;
    private RenderList list = null!;
    private Item[] plain = [];
    private int quads, triangles;

    private readonly record struct Sprite(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, RlColor Tint);

    /// <summary>Triangles as drawn: three vertices each, with texture coordinates and colours.</summary>
    private sealed record Mesh(uint Texture, Vector2[] Positions, Vector2[] Uvs, RlColor[] Colors);

    /// <summary>One drawing of the list, a quad or a mesh, in the order drawn.</summary>
    private readonly record struct Item(Sprite Sprite, Mesh? Mesh);

    /// <summary>Keeps the quads and triangles of one walk of the render list, in order.</summary>
    private sealed class Recorder : IRenderer
    {
        public readonly List<(Engine.Texture? Texture, RectF Source, Vector2[] Corners, Engine.Color Tint)> Quads = new();
        public readonly List<(Engine.Texture? Texture, Vector2[] Positions, Vector2[] Uvs, Engine.Color[] Colors)> Meshes = new();
        /// <summary>Per drawing in order: true for a quad, false for a mesh.</summary>
        public readonly List<bool> Order = new();
        public int Triangles;
        public Vector2 ScreenSize => new(540, 960);
        public void DrawQuad(Engine.Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Engine.Color tint)
        {
            if (texture is not null && texture.IsDestroyed) return;
            Quads.Add((texture, source, corners.ToArray(), tint));
            Order.Add(true);
        }
        public void DrawTriangles(Engine.Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> colors, ReadOnlySpan<int> indices)
        {
            if (texture is not null && texture.IsDestroyed) return;
            var p = new List<Vector2>();
            var u = new List<Vector2>();
            var c = new List<Engine.Color>();
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                if ((uint)indices[t] >= (uint)positions.Length || (uint)indices[t + 1] >= (uint)positions.Length || (uint)indices[t + 2] >= (uint)positions.Length) continue;
                for (var i = t; i < t + 3; i++)
                {
                    var k = indices[i];
                    p.Add(positions[k]);
                    u.Add(uvs.Length > k ? uvs[k] : Vector2.Zero);
                    c.Add(colors.Length > k ? colors[k] : Engine.Color.White);
                }
                Triangles++;
            }
            Meshes.Add((texture, p.ToArray(), u.ToArray(), c.ToArray()));
            Order.Add(false);
        }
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
        quads = recorder.Quads.Count;
        var gpu = new Dictionary<Engine.Texture, Texture2D>();
        Texture2D white = default;
        Texture2D Gpu(Engine.Texture? texture)
        {
            if (texture == null)
            {
                if (white.Id == 0) white = Upload(new Engine.Texture(1, 1, [255, 255, 255, 255]));
                return white;
            }
            if (!gpu.TryGetValue(texture, out var t)) gpu[texture] = t = Upload(texture);
            return t;
        }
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
        var items = new List<Item>();
        int q = 0, m = 0;
        foreach (var isQuad in recorder.Order)
        {
            if (isQuad) { items.Add(new Item(sprites[q++], null)); continue; }
            var (texture, positions, uvs, colors) = recorder.Meshes[m++];
            var bytes = colors.Select(k => { var (r, g, b, a) = k.ToBytes(); return new RlColor(r, g, b, a); }).ToArray();
            items.Add(new Item(default, new Mesh(Gpu(texture).Id, positions, uvs, bytes)));
        }
        plain = items.ToArray();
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
        Console.WriteLine($"// Draw of {CoinCount}: {quads} quads and {triangles} triangles of trails and fills, drawn by both sides");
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
        foreach (var item in plain)
        {
            if (item.Mesh is not { } mesh)
            {
                var s = item.Sprite;
                Raylib.DrawTexturePro(s.Texture, s.Source, s.Dest, s.Origin, s.Rotation, s.Tint);
                continue;
            }
            Rlgl.SetTexture(mesh.Texture);
            Rlgl.Begin(DrawMode.Triangles);
            for (var i = 0; i < mesh.Positions.Length; i++)
            {
                var c = mesh.Colors[i];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(mesh.Uvs[i].X, mesh.Uvs[i].Y);
                Rlgl.Vertex2f(mesh.Positions[i].X, mesh.Positions[i].Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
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
