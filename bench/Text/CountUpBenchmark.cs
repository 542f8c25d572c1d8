using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using GameMain.UI;
using GameMain.Utils;

namespace Bench.Text;

/// <summary>
/// One frame of a label counting up, as a reward popup's amount counts: the count-up's step sets the
/// label's next amount ("Rp1.234.567"), then the canvas is drawn, the label glyph by glyph (it turns to
/// that after its first quick changes). The count runs linearly from 0 to a trillion rupiah over a day of
/// game time, so every frame shows a new amount. <c>Writer = chars</c> counts as the game does, writing
/// each amount into the count-up's buffer; <c>Writer = string</c> formats a string for every frame, as
/// the count-ups did before. Headless: the drawing goes to a renderer that keeps nothing, so the
/// figures are the main thread's text work.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CountUpBenchmark
{
    [Params("chars", "string")]
    public string Writer { get; set; } = "chars";

    private HeadlessHost host = null!;
    private RenderList list = null!;
    private readonly NullRenderer renderer = new();

    private sealed class NullRenderer : IRenderer
    {
        public Vector2 ScreenSize => new(540, 960);
        public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint) { }
        public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices) { }
        public void PushClip(RectF screenRect) { }
        public void PopClip() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Screen.Size = new Vector2(540, 960);
        var canvas = UIFactory.CreateCanvas("Canvas", 0, "UI");
        var label = UIFactory.CreateText("CashAmount", canvas.Node, "Rp0", 56, new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleCenter);
        label.RectTransform.Center(new Vector2(700, 160));
        label.OutlineWidth = 2;
        var count = label.Node.AddComponent<CountUpAnimation>();
        count.duration = 24 * 3600;
        count.curve = AnimationCurve.Linear();
        if (Writer == "chars")
            count.PlayCountUp(0, 1e12, (double value, Span<char> into, out int written) => CurrencyHelper.TryFormatCash(value, 0, into, out written));
        else
            count.PlayCountUp(0, 1e12, value => CurrencyHelper.FormatCash(value, 0));
        list = RenderList.For(host);
        // Past the label's first changes, drawn as rendered textures, into glyph drawing.
        for (var i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        host.Step();
        list.DrawAll(renderer);
    }
}
