/*
 * Checks the home screen's progress bar, and the text and fraction helpers used by the account bar
 * and the level badge. The bar tests build a real bar on a 1000-unit track in a headless host and
 * read the fill's width after an update or after fixed frame steps. The other tests call static
 * helpers directly, one of them comparing the versions that return strings with those that write
 * into a character buffer. The class runs under en-US, so the dots expected between thousands
 * cannot come from the current culture.
 */
using Engine;
using Engine.UI;
using Game.Tests.Records;
using GameMain;

namespace Game.Tests.Shell;

public sealed class AccountBarTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CultureScope culture = new("en-US");

    public void Dispose()
    {
        culture.Dispose();
        host.Dispose();
    }

    /// <summary>A 1000-unit bar with its fill, stepped once so its first frame has run.</summary>
    private ProgressBar Bar(bool animate = true)
    {
        var canvas = UIFactory.CreateCanvas("Home");
        var track = UIFactory.CreateNode("Bar", canvas.Node);
        // The node stays inactive until its fill exists and animateProgress is set, so the bar
        // does not start up half built.
        track.Node.SetActive(false);
        track.Center(new System.Numerics.Vector2(1000f, 40f));
        var fill = UIFactory.CreateNode(ProgressBar.InnerName, track.Node);
        fill.Set(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(0f, 0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        var bar = track.Node.AddComponent<ProgressBar>();
        bar.animateProgress = animate;
        track.Node.SetActive(true);
        host.Step();
        return bar;
    }

    /// <summary>
    /// The width is 100 plus 900 times the clamped share: 50 of 100 gives 100 + 450 = 550, and 1 of
    /// 3 gives 100 + 300 = 400. A value above the maximum fills the track and a negative one leaves
    /// the base. A maximum of zero or less also leaves only the base, even with a value of 5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 100f)]
    [InlineData(150f, 100f, 1000f)]
    [InlineData(-5f, 100f, 100f)]
    [InlineData(50f, 100f, 550f)]
    [InlineData(1f, 3f, 400f)]
    [InlineData(5f, -20f, 100f)]
    public void The_fill_is_the_base_part_plus_the_value_share_of_the_rest(float value, float max, float width)
    {
        var bar = Bar();

        bar.UpdateProgress(value, max, true);

        Assert.Equal(width, bar.progressBarInner!.Width, 2);
        Assert.InRange(bar.currentValue, 0f, bar.maxValue);
        Assert.True(bar.maxValue >= 0.01f);
    }

    [Fact]
    public void An_animated_change_eases_toward_the_target_and_lands_on_it_after_the_catch_up_time()
    {
        var bar = Bar();
        bar.UpdateProgress(0f, 100f, true);

        bar.UpdateProgress(100f, 100f, false);
        // Read before any frame is stepped: passing false leaves the fill where it was until the
        // host advances.
        Assert.Equal(100f, bar.progressBarInner!.Width, 2);
        var widths = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            host.Step(1f / 60f);
            widths.Add(bar.progressBarInner.Width);
        }

        Assert.True(widths[0] > 100f && widths[0] < 1000f);
        // Equal to its own sorted copy means the width never shrinks from one frame to the next.
        Assert.Equal(widths, widths.OrderBy(w => w).ToList());
        // The catch-up stops within a tenth of a unit of the target.
        Assert.InRange(widths[^1], 999.9f, 1000f);
    }

    /// <summary>
    /// Without a placeholder the number goes in front, followed by a space, which is why an empty
    /// label yields "0 " with a trailing space.
    /// </summary>
    [Theory]
    [InlineData("{0} coins", 1234567, "1.234.567 coins")]
    [InlineData("Coins", 1234, "1.234 Coins")]
    [InlineData("", 0, "0 ")]
    public void The_coin_text_puts_the_grouped_number_in_the_label_or_before_it(string label, int coins, string expected) =>
        Assert.Equal(expected, AccountStatusBar.CoinsLine(label, coins));

    /// <summary>
    /// Placeholder 0 takes the currency mark and 1 the amount, in whatever order the label has
    /// them. A label with no placeholders is dropped altogether, so "Cash" with 7 reads "Rp7".
    /// Small amounts have the same short form as the full one.
    /// </summary>
    [Theory]
    [InlineData("{0}{1}", 25000, "Rp25.000", "Rp25K")]
    [InlineData("Cash: {0} {1}!", 7, "Cash: Rp 7!", "Cash: Rp 7!")]
    [InlineData("Cash", 7, "Rp7", "Rp7")]
    [InlineData("{1} {0}", 1_250_000, "1.250.000 Rp", "1,2M Rp")]
    public void The_cash_text_and_its_short_form_follow_the_label(string label, int cash, string text, string shortened)
    {
        Assert.Equal(text, AccountStatusBar.CashLine(label, cash));
        Assert.Equal(shortened, AccountStatusBar.CashLineShort(label, cash));
    }

    // What a count-up writes into characters for its frames reads as the lines the bar puts as strings.
    [Theory]
    [InlineData("{0}{1}", 25000.0)]
    [InlineData("Cash: {0} {1}! {0}", 7.0)]
    [InlineData("{1} {0} {2} {", 1_250_000.0)]
    [InlineData("Cash", 999_999.0)]
    [InlineData("{0} coins", -1234.5)]
    [InlineData("", 0.0)]
    [InlineData("{0} koin {0}", 2_147_483_648.0)]
    public void The_lines_written_into_characters_read_as_the_strings(string label, double amount)
    {
        var buffer = new char[256];
        string Written(bool ok, int n) { Assert.True(ok); return new string(buffer, 0, n); }
        Assert.Equal(AccountStatusBar.CoinsLine(label, amount), Written(AccountStatusBar.TryCoinsLine(label, amount, buffer, out var a), a));
        Assert.Equal(AccountStatusBar.CoinsLineShort(label, amount), Written(AccountStatusBar.TryCoinsLineShort(label, amount, buffer, out var b), b));
        Assert.Equal(AccountStatusBar.CashLine(label, amount), Written(AccountStatusBar.TryCashLine(label, amount, buffer, out var c), c));
        Assert.Equal(AccountStatusBar.CashLineShort(label, amount), Written(AccountStatusBar.TryCashLineShort(label, amount, buffer, out var d), d));
        // The variable c holds the exact length of the cash line, so a span one character shorter
        // must be refused.
        Assert.False(AccountStatusBar.TryCashLine(label, amount, buffer.AsSpan(0, c - 1), out _));
    }

    /// <summary>
    /// The requirement is raised to at least 1 and the result kept within 0 and 1: 5 of 0 becomes 5
    /// / 1 and is cut to 1, while 1 of 3 stays a fraction where integer division would give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 0, 1f)]
    [InlineData(1, 3, 0.3333f)]
    [InlineData(-2, 3, 0f)]
    [InlineData(9, 3, 1f)]
    public void The_level_share_is_a_floating_point_fraction_with_a_requirement_of_at_least_one(int value, int required, float expected) =>
        Assert.Equal(expected, LevelProgressCircle.Progress(value, required), 3);
}
