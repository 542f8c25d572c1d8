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
/// One frame of a reward popup's amounts counting up: the count-ups' step sets each label's next amount
/// ("+1.234.567 coins", "Rp1.234.567"), then the canvas is drawn, the labels glyph by glyph. The counts
/// run linearly over a day of game time (to two billion coins and a trillion rupiah), so every frame
/// shows new amounts. <c>Writer = chars</c> counts as the popups do
/// (<see cref="RewardPopupParts.CountAmounts"/>, each amount written into its count-up's buffer);
/// <c>Writer = string</c> counts the same texts with a string formatted for every frame. Headless: the
/// drawing goes to a renderer that keeps nothing, so the figures are the main thread's text work.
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
        var (coinText, coins) = Counter(canvas, "CoinAmount", 0);
        var (cashText, cash) = Counter(canvas, "CashAmount", -120);
        if (Writer == "chars")
        {
            coins.PlayCountUp(0, 2e9, AmountTexts.TryPlusCoins);
            cash.PlayCountUp(0, 1e12, (double value, Span<char> into, out int written) => CurrencyHelper.TryFormatCash(value, 0, into, out written));
        }
        else
        {
            coins.PlayCountUp(0, 2e9, AmountTexts.PlusCoins);
            cash.PlayCountUp(0, 1e12, value => CurrencyHelper.FormatCash(value, 0));
        }
        list = RenderList.For(host);
        // Past the first frames (the glyphs rendered once into the atlas).
        for (var i = 0; i < 120; i++) Frame();
    }

    private static (Engine.UI.Text, CountUpAnimation) Counter(Canvas canvas, string name, float y)
    {
        var label = UIFactory.CreateText(name, canvas.Node, "", 56, new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleCenter);
        label.RectTransform.Center(new Vector2(900, 100));
        label.RectTransform.AnchoredPosition = new Vector2(0, y);
        label.OutlineWidth = 2;
        var count = label.Node.AddComponent<CountUpAnimation>();
        count.duration = 24 * 3600;
        count.curve = AnimationCurve.Linear();
        return (label, count);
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
