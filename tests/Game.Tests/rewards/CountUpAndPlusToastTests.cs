/*
 * Checks how amounts count up on screen and how the plus toast appears, by stepping a headless
 * host 0.01 s at a time. The count-up tests get a text and its animation from Counter, start the
 * count, step frames and read the text after them. Loops that wait for the end stop at the
 * completion callback or give up after 300 frames, so a count that never ends fails an assertion
 * instead of hanging. xUnit makes a new instance for each test, so the host and the en-US culture
 * are set up afresh each time.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Records;
using GameMain;
using GameMain.UI;

namespace Game.Tests.Rewards;

public sealed class CountUpAndPlusToastTests : IDisposable
{
    /// <summary>
    /// Seconds per step; the frame counts below rest on it, so 100 steps make up a count-up of 1 s
    /// and 20 steps are 0.2 s.
    /// </summary>
    private const float Frame = 0.01f;
    private readonly HeadlessHost host = new();
    private readonly CultureScope culture = new("en-US");

    public void Dispose()
    {
        culture.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Makes a canvas of its own on each call, so two counters in one test share no node. The
    /// duration has to be set here, before the caller starts the count.
    /// </summary>
    private static (Text Text, CountUpAnimation Count) Counter(float duration = 1f)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var text = UIFactory.CreateText("Coins", canvas.Node, "");
        var count = text.Node.AddComponent<CountUpAnimation>();
        count.duration = duration;
        return (text, count);
    }

    /// <summary>The texts shown, frame by frame, until the count-up ends (at most 3 s).</summary>
    private List<string> Run(Text text, CountUpAnimation count, Func<bool> done)
    {
        // The text before the first step is kept too, so the list holds one entry more than the
        // frames stepped.
        var seen = new List<string> { text.Value };
        for (var i = 0; i < 300 && !done(); i++)
        {
            host.Step(Frame);
            seen.Add(text.Value);
        }
        return seen;
    }

    /// <summary>
    /// The last column is the expected number of frames: 1 s / 0.01 s = 100, while 0 also makes the
    /// test use a duration of zero.
    /// </summary>
    [Theory]
    [InlineData(1000, 13_345, "F0", "", "", "13345", 100)]
    [InlineData(0, 7, "F0", "+", " Koin", "+7 Koin", 100)]
    [InlineData(5, 5, "F0", "", "", "5", 100)]
    [InlineData(0, 1234, "F0", "", "", "1234", 0)]
    public void A_count_up_runs_its_duration_and_ends_on_the_exact_value(int from, int to, string format, string prefix, string suffix, string last, int frames)
    {
        var (text, count) = Counter(frames == 0 ? 0f : 1f);
        var completed = 0;

        count.PlayCountUp(from, to, format, prefix, suffix, () => completed++);
        var seen = Run(text, count, () => completed > 0);

        Assert.Equal(1, completed);
        Assert.Equal(last, seen[^1]);
        // The first frame's step already counts; the end value comes once the duration has passed.
        Assert.InRange(seen.Count - 1, frames, frames + 2);
        // Cuts the prefix and suffix off, so "+7 Koin" parses as 7. The entry from before the
        // first step is parsed as well, so PlayCountUp itself must already have written a number.
        var numbers = seen.Select(s => double.Parse(s[prefix.Length..^suffix.Length], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Equal to its own sorted copy means the numbers never fall; repeats are allowed, which
        // the row from 5 to 5 needs.
        Assert.Equal(numbers.Order(), numbers);
    }

    [Fact]
    public void Cash_counts_with_two_decimals_and_a_new_count_up_replaces_the_running_one_without_its_completion()
    {
        var (text, count) = Counter();
        var ends = new List<string>();
        count.PlayCountUp(0.0, 10.0, "F2", "Rp", "", () => ends.Add("first"));
        // 40 steps are 0.4 s of a 1 s count, so the first one is still running when the second
        // starts.
        host.Step(40, Frame);

        count.PlayCountUp(10.0, 12.5, "F2", "Rp", "", () => ends.Add("second"));
        // Waits for either completion, so a call from the replaced count would land in the list
        // and break the comparison below.
        Run(text, count, () => ends.Count > 0);

        Assert.Equal(new[] { "second" }, ends);
        // The thread's culture (US English here) does not change the style.
        Assert.Equal("Rp12,50", text.Value);
    }

    /// <summary>
    /// The decimals are settled for the whole count: 12.5 has cents, so each text of that row shows
    /// two decimals, even the end at "Rp25,00". The row from 0 to 2313 has none, so a fraction on
    /// the way must not show.
    /// </summary>
    [Theory]
    [InlineData(0, 270_770, 0.0, 2313.0, @"^Rp\d{1,3}(\.\d{3})*$", "Rp2.313")]
    [InlineData(1_000, 2_000, 12.5, 25.0, @"^Rp\d{1,3}(\.\d{3})*,\d\d$", "Rp25,00")]
    public void Every_text_of_a_reward_popup_count_up_has_the_shape_of_its_end(int fromCoin, int coin, double fromCash, double cash, string cashShape, string cashEnd)
    {
        var (coinText, coinCount) = Counter();
        var (cashText, cashCount) = Counter();
        var done = false;

        RewardPopupParts.CountAmounts(coinText, coinCount, fromCoin, coin, cashText, cashCount, fromCash, cash, () => done = true);
        var coins = new List<string> { coinText.Value };
        var money = new List<string> { cashText.Value };
        for (var i = 0; i < 300 && !done; i++)
        {
            host.Step(Frame);
            coins.Add(coinText.Value);
            money.Add(cashText.Value);
        }

        Assert.True(done);
        // No language is set in this test, so the coin word may be the English or the Indonesian
        // one.
        Assert.All(coins, t => Assert.Matches(@"^\+\d{1,3}(\.\d{3})* (coins|koin)$", t));
        Assert.All(money, t => Assert.Matches(cashShape, t));
        Assert.Equal((RewardPopupParts.CoinText(coin), cashEnd), (coins[^1], money[^1]));
    }

    /// <summary>
    /// Takes the draw calls and puts nothing out, so the render list can be run without a window;
    /// its size matches the Screen.Size set in the test.
    /// </summary>
    private sealed class NoRenderer : IRenderer
    {
        public Vector2 ScreenSize => new(540, 960);
        public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint) { }
        public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices) { }
        public void PushClip(RectF screenRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_count_up_draws_its_amounts_glyph_by_glyph_from_its_first_frame_and_renders_no_text_texture()
    {
        Screen.Size = new Vector2(540, 960);
        var (text, count) = Counter();
        text.Value = "Rp0";
        var list = RenderList.For(host);
        list.DrawAll(new NoRenderer());
        // Read after "Rp0" has been drawn once, so a texture made for that first text is not
        // charged to the count-up.
        var textures = Engine.TextRendering.TextRenderer.RenderCount;
        var done = false;

        count.PlayCountUp(0, 987_654, (double v, Span<char> into, out int n) => GameMain.Utils.CurrencyHelper.TryFormatCash(v, 0, into, out n), () => done = true);
        for (var i = 0; i < 300 && !done; i++)
        {
            host.Step(Frame);
            list.DrawAll(new NoRenderer());
        }

        Assert.True(done);
        Assert.Equal("Rp987.654", text.Value);
        Assert.Equal(textures, Engine.TextRendering.TextRenderer.RenderCount);
    }

    [Fact]
    public void Stopping_a_count_up_leaves_its_last_text_and_calls_no_completion()
    {
        var (text, count) = Counter();
        var completed = false;
        count.PlayCountUp(0, 1000, "F0", () => completed = true);
        host.Step(50, Frame);
        var shown = text.Value;

        count.StopAnimation();
        // Together with the 50 steps before the stop this makes 1.5 s, enough for a count still
        // running to reach 1000 and complete.
        host.Step(100, Frame);

        Assert.Equal(shown, text.Value);
        Assert.NotEqual("1000", shown);
        Assert.False(completed);
        Assert.False(count.IsPlaying);
    }

    [Fact]
    public void A_plus_toast_fades_in_rising_holds_and_hides_after_a_second_and_a_second_show_restarts_it()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var toast = RewardToastTemplate.AddCoinToastAt(canvas.Node, new Vector2(0.5f), new Vector2(10f, 50f));
        var rect = toast.GetComponent<RectTransform>()!;
        var group = toast.GetComponent<CanvasGroup>()!;
        Assert.False(toast.Node.ActiveSelf);

        toast.Show(1234567f);
        Assert.Equal("+1.234.567", toast.coinText!.Value);
        host.Step(20, Frame);
        // After 0.2 s the toast is fully opaque and has risen 20 units, from 50 to 70.
        Assert.Equal((1f, new Vector2(10f, 70f)), (group.Alpha, rect.AnchoredPosition));
        host.Step(30, Frame);

        toast.Show("+5");
        Assert.Equal(("+5", 0f, new Vector2(10f, 50f)), (toast.coinText.Value, group.Alpha, rect.AnchoredPosition));
        // 0.95 s after the second show but 1.45 s after the first, so a toast still active proves
        // that the hold was restarted.
        host.Step(95, Frame);
        Assert.True(toast.Node.ActiveSelf);
        // Reaches 1.05 s after the second show, just past the second after which the toast hides.
        host.Step(10, Frame);
        Assert.False(toast.Node.ActiveSelf);
        Assert.Equal(new Vector2(10f, 50f), rect.AnchoredPosition);
    }
}
