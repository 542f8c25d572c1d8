/*
 * Flies single boxes, without a manager, to check their path, pausing, taps and speech bubble.
 * Launch builds a box on a layer stretched over the canvas and starts it; FlightTime then advances
 * the clock until the box stops floating, calling back after each step so that a test can sample
 * positions on the way.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain;

namespace Game.Tests.Rewards;

public sealed class FloatingTreasureBoxTests
{
    private static FloatingTreasureBox Launch(BoxBankFixture f, float duration, bool fromLeft = false)
    {
        var layer = UIFactory.CreateNode("Layer", f.Canvas.Node).Stretch();
        var box = Templates.Get(FloatingBoxTemplate.TemplatePath)!.Instantiate(layer.Node).GetComponent<FloatingTreasureBox>()!;
        box.StartFloating(fromLeft, duration);
        return box;
    }

    /// <summary>Steps until the box leaves its flight; answers the flight's length.</summary>
    private static float FlightTime(BoxBankFixture f, FloatingTreasureBox box, Action<float>? each = null)
    {
        // The 40 s cap ends the loop for a box that never finishes, and the length returned then
        // fails the caller's range.
        var start = f.Board.Now;
        while (box.IsFloating && f.Board.Now - start < 40f)
        {
            f.Advance(0.125f);
            each?.Invoke(f.Board.Now - start);
        }
        return f.Board.Now - start;
    }

    [Fact]
    public void On_a_1080_by_1920_canvas_the_box_rises_from_below_the_bottom_drifts_and_turns_50_units_from_the_sides()
    {
        using var f = new BoxBankFixture();
        var box = Launch(f, 10f);
        // Half the canvas size, measured from its centre. The start at -1010 is 50 units below the
        // bottom edge at -960.
        Assert.Equal(new Vector2(540f, 960f), box.ScreenBounds);
        Assert.Equal(new Vector2(0f, -1010f), box.CanvasPosition);
        // In 10 s the box climbs 2070 units, from -1010 to 1060, which is 100 above the top edge.
        Assert.Equal(207f, box.UpwardSpeed, 3);
        Assert.Equal(135f, box.HorizontalSpeed, 3);
        Assert.Equal(0f, box.Alpha);

        var widest = 0f;
        var turns = 0;
        var direction = box.HorizontalDirection;
        var flight = FlightTime(f, box, _ =>
        {
            widest = MathF.Max(widest, MathF.Abs(box.CanvasPosition.X));
            if (box.HorizontalDirection != direction) turns++;
            direction = box.HorizontalDirection;
        });

        // 540 less the 50 unit margin. At 135 units a second the box travels 1350 sideways: 490 to
        // the first side, then 860 back, short of the 980 to the other side, hence a single turn.
        Assert.Equal(490f, widest, 3);
        Assert.Equal(1, turns);
        Assert.InRange(flight, 9.9f, 10.2f);
        f.Advance(0.5f);
        Assert.Equal(0f, box.Alpha);
    }

    /// <summary>
    /// A duration of zero falls back to 10 s. A pause only lengthens the flight: 10 s flown plus 5
    /// s paused ends after 15 s.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f)]
    [InlineData(0f, 0f, 10f)]
    [InlineData(10f, 5f, 15f)]
    public void Time_paused_does_not_count_and_a_duration_of_zero_flies_ten_seconds(float duration, float paused, float expected)
    {
        using var f = new BoxBankFixture();
        var box = Launch(f, duration);
        var completed = 0;
        box.OnBoxCompleted = _ => completed++;
        f.Advance(3f);
        var y = box.CanvasPosition.Y;
        box.Pause();
        f.Advance(paused);
        Assert.Equal(y, box.CanvasPosition.Y);
        box.Resume();
        // FlightTime starts its own clock at the call, so the 3 s already flown and the pause are
        // added by hand.
        var flight = 3f + paused + FlightTime(f, box);
        Assert.InRange(flight, expected - 0.15f, expected + 0.2f);
        f.Advance(0.5f);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bubble_stays_between_the_screen_sides_over_the_whole_flight(bool fromLeft)
    {
        using var f = new BoxBankFixture();
        var box = Launch(f, 10f, fromLeft);
        var bubble = box.bubble!.Node.GetComponent<RectTransform>()!;
        // Starting from the opposite extremes lets the first sample set both values.
        float left = float.MaxValue, right = float.MinValue;
        FlightTime(f, box, _ =>
        {
            var r = bubble.ScreenRect;
            left = MathF.Min(left, r.X);
            right = MathF.Max(right, r.XMax);
        });
        // These are screen coordinates, with the sides at 0 and 540, unlike CanvasPosition, which
        // is measured from the canvas centre.
        Assert.InRange(left, 0f, 540f);
        Assert.InRange(right, 0f, 540f);
        // The flight reaches a side, so the bubble was held against it.
        Assert.True(left < 0.5f || right > 539.5f, $"the bubble went from {left:0} to {right:0}");
    }

    [Fact]
    public void Only_the_first_tap_in_flight_counts()
    {
        using var f = new BoxBankFixture();
        var box = Launch(f, 10f);
        var taps = 0;
        box.OnBoxClicked = _ => taps++;
        f.Advance(1f);
        box.OnClick();
        // The second tap comes in the same frame, so the box must refuse it at once and not on its
        // next update. The third comes after further steps.
        box.OnClick();
        Assert.True(box.IsClicked);
        Assert.False(box.IsFloating);
        f.Advance(0.1f);
        box.OnClick();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void The_bubble_shows_an_amount_from_the_configured_range_with_the_currency()
    {
        using var f = new BoxBankFixture();
        var box = Launch(f, 10f);
        f.Advance(0.125f);
        var bubble = box.bubble!;
        Assert.InRange(bubble.Amount, 168170, 500520);
        // The amount is random, so the expected text is built from the value the bubble reports.
        Assert.Equal("Up to Rp" + GameMain.Utils.CurrencyHelper.FormatCashNumber(bubble.Amount) + "!", bubble.amountText!.Value);
    }
}
