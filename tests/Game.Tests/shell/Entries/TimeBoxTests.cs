/*
 * Follows the time box on the home screen: the countdown, the popup at its end, what can hold that
 * popup back, and how claiming or closing it starts the count again. Tests configure a time, build
 * the entries with Entries(), which also starts the count, and advance game time with Seconds. The
 * last tests cover the pendant and the pictures of the entries, including animated ones.
 */
using Engine;
using GameMain;
using Game.Tests.PartnerPage;
using Network;

namespace Game.Tests.Entries;

public sealed class TimeBoxTests : IDisposable
{
    private readonly EntryFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// extra is pasted in after open_url, inside the time_box object. It can add a member with a
    /// leading comma, or close the object and open another section, which the final braces then
    /// close.
    /// </summary>
    private void TimeBox(int seconds, string extra = "")
        => f.Configure("{\"time_box\":{\"time\":" + seconds + ",\"title\":\"Box\",\"content\":\"Inside\",\"open_url\":\"https://t.example/go\"" + extra + "}}");

    private TimeBoxPopup? OpenBox() => f.Manager.GetPopupOpened<TimeBoxPopup>();

    /// <summary>
    /// 3700 s is 1 h 1 min 40 s. The reset label shows the hour, while the running label shows
    /// minutes and seconds alone, so the same time reads 01:01:40 and then 01:40.
    /// </summary>
    [Fact]
    public void A_time_of_3700_shows_hours_on_reset_then_counts_minutes_and_seconds_down_to_00_00()
    {
        TimeBox(3700);
        var entries = f.Entries();
        Assert.Equal("01:40", entries.TimeBoxLabel);

        entries.ResetCountdown();
        Assert.Equal("01:01:40", entries.TimeBoxLabel);
        entries.StartCountdown();
        Assert.Equal("01:40", entries.TimeBoxLabel);

        f.Seconds(1f);
        Assert.Equal("01:39", entries.TimeBoxLabel);
        f.Seconds(2f);
        Assert.Equal("01:37", entries.TimeBoxLabel);
        Assert.False(entries.IsCountdownFinished);

        // 3697 s are left here, so this runs past the end: the label stops at 00:00 and the popup
        // opens.
        f.Seconds(3700f);
        Assert.Equal("00:00", entries.TimeBoxLabel);
        Assert.True(entries.IsCountdownFinished);
        Assert.NotNull(OpenBox());
    }

    [Fact]
    public void Tapping_the_time_box_before_the_end_shows_the_toast_and_opens_nothing()
    {
        TimeBox(30);
        var entries = f.Entries();
        f.Seconds(5f);

        entries.btnTimeBox!.OnClick.Invoke();
        f.Host.Step();

        // The text is the one the fixture imports for the toast's localization key.
        Assert.Equal(new[] { "Not yet" }, f.System.ToastTexts);
        Assert.Null(OpenBox());
    }

    [Fact]
    public void The_end_of_the_count_waits_while_withdraw_is_open_and_while_the_tutorial_still_is()
    {
        TimeBox(5);
        var entries = f.Entries();
        var withdraw = f.Manager.ShowPopup<Withdraw>()!;
        var guide = f.Manager.ShowPopup<GuidePopup>()!;
        // One second past the end of the count. NeedShowTimeBox remembers that the popup is due
        // while something holds it back.
        f.Seconds(6f);
        Assert.True(entries.NeedShowTimeBox);
        Assert.Null(OpenBox());

        // Another popup closing changes nothing; withdraw closing leaves the tutorial open.
        f.Manager.ShowPopup<PlainOther>()!.Close();
        withdraw.Close();
        f.Seconds(0.5f);
        Assert.Null(OpenBox());

        // With the last holder gone the waiting popup opens, and opening it clears the flag.
        guide.Close();
        f.Seconds(0.5f);
        Assert.NotNull(OpenBox());
        Assert.False(entries.NeedShowTimeBox);
    }

    [Fact]
    public void The_end_of_the_count_waits_while_the_exit_offer_is_open()
    {
        // Closes time_box early and adds an exit_pop section; without a link there, the offer
        // would close as it opened.
        TimeBox(5, "},\"exit_pop\":{\"open_url\":\"https://e.example\"");
        var entries = f.Entries();
        var offer = f.Manager.ShowPopup<ExitRetentionPopup>()!;
        Assert.NotNull(offer);
        f.Seconds(6f);
        Assert.True(entries.NeedShowTimeBox);
        Assert.Null(OpenBox());

        offer.Close();
        f.Seconds(1f);
        Assert.NotNull(OpenBox());
    }

    [Fact]
    public void Claiming_opens_the_page_and_closes_the_popup_and_closing_the_page_counts_again_from_the_full_time()
    {
        TimeBox(5);
        var entries = f.Entries();
        f.Seconds(6f);
        var box = OpenBox()!;
        Assert.Equal(("Box", "Inside"), (box.txtTitle!.Value, box.txtDesc!.Value));
        Assert.Contains("AdentryShow(type=time_pop)", f.System.Events);

        box.btnClaim!.OnClick.Invoke();
        f.Seconds(1f);
        var (url, callback) = Assert.Single(f.Web.Opened);
        Assert.Equal("https://t.example/go", url);
        Assert.Null(OpenBox());
        Assert.Contains("AdentryClick(type=time_pop)", f.System.Events);
        // Claiming also closes the popup, but must not ask for the interstitial that the close
        // button asks for.
        Assert.DoesNotContain(f.System.AdRequests, r => r.StartsWith("close", StringComparison.Ordinal));

        f.Seconds(2f);
        // The count has been running again since the popup closed, so it stands at 00:03 before
        // the page is closed. OnClose must set it back to the full 5 s.
        Assert.Equal("00:03", entries.TimeBoxLabel);
        // Invoked from a pool thread, so a frame is stepped before the label is read.
        Task.Run(callback.OnClose).Settle();
        f.Seconds(0.25f);
        Assert.Equal("00:05", entries.TimeBoxLabel);
        Assert.False(entries.IsCountdownFinished);
    }

    [Fact]
    public void Closing_the_popup_asks_for_the_timed_box_interstitial_and_restarts_the_count()
    {
        TimeBox(5);
        var entries = f.Entries();
        f.Seconds(6f);

        OpenBox()!.btnClose!.OnClick.Invoke();
        f.Seconds(1.5f);

        Assert.Null(OpenBox());
        // The close button, unlike a claim, asks for an ad and opens no page. The count restarts
        // here too: 1.5 s later it reads 00:04.
        Assert.Contains("close inter_adtimedbox", f.System.AdRequests);
        Assert.Equal("00:04", entries.TimeBoxLabel);
        Assert.Empty(f.Web.Opened);
    }

    [Fact]
    public void A_pendant_without_a_picture_keeps_the_template_picture_and_reports_its_show_and_its_click()
    {
        f.Configure("""{"fixed_pendant":{"open_url":"https://p.example/page"}}""");
        var entries = f.Entries();
        // Taken before the click and compared by reference at the end: with no icon_url the
        // template's texture must stay in place.
        var picture = entries.pendantImage!.Texture;

        Assert.True(entries.pendantImage.Node.ActiveInHierarchy);
        Assert.False(entries.timeBoxGO!.ActiveInHierarchy);
        Assert.Contains("AdentryShow(type=fixed_pendant)", f.System.Events);
        entries.btnPendant!.OnClick.Invoke();
        Assert.Equal("https://p.example/page", Assert.Single(f.Web.Opened).Url);
        Assert.Contains("AdentryClick(type=fixed_pendant)", f.System.Events);
        Assert.Same(picture, entries.pendantImage.Texture);
    }

    /// <summary>
    /// Two by one pixels, which gives the aspect ratio of 2 expected from the fitter.
    /// </summary>
    private static Texture Frame(string name) => new(2, 1, name);

    [Fact]
    public void A_gif_cycles_its_frames_with_their_own_delays_and_a_gif_without_frames_is_not_cycled()
    {
        var frames = new[] { Frame("a"), Frame("b"), Frame("c") };
        // One usable delay, one zero and one NaN. The last two must neither stall the cycle nor
        // skip their frames.
        var gif = new GifAnimation { Frames = frames, FrameDelays = new[] { 0.5f, 0f, float.NaN } };
        // The link's ending picks the result. "empty.gif" claims to be animated but has no frames,
        // so its still picture is what can be shown.
        EntryPicture.Loader = url => Task.FromResult<ImageLoadResult?>(url.EndsWith("empty.gif", StringComparison.Ordinal)
            ? new ImageLoadResult { IsAnimated = true, StaticTexture = Frame("still"), Animation = new GifAnimation() }
            : new ImageLoadResult { IsAnimated = true, StaticTexture = frames[0], Animation = gif });
        TimeBox(60, ",\"icon_url\":\"https://t.example/box.gif\"");
        var box = f.Manager.ShowPopup<TimeBoxPopup>()!;
        f.Host.Step(0.1f);

        var seen = new List<string>();
        // At 0.1 s a step, a full round is five samples of a, one of b and one of c. One step has
        // passed before sampling, so the first run of a has four: 4 + 1 + 1 + 5 + 1 = 12.
        for (var i = 0; i < 12; i++)
        {
            seen.Add(box.rawImage!.Texture!.Name);
            f.Host.Step(0.1f);
        }
        Assert.True(box.rawImage!.Node.ActiveSelf);
        Assert.Equal(2f, box.imgRatioFitter!.AspectRatio);
        // Frame a for its half second, then b and c for one frame each (no usable delay), and round again.
        Assert.True(seen.Take(12).SequenceEqual("a a a a b c a a a a a b".Split(' ')), string.Join(" ", seen));

        box.Close();
        f.Seconds(0.5f);
        TimeBox(60, ",\"icon_url\":\"https://t.example/empty.gif\"");
        var empty = f.Manager.ShowPopup<TimeBoxPopup>()!;
        f.Seconds(1f, 0.1f);
        Assert.True(empty.rawImage!.Node.ActiveSelf);
        // The picture is visible, yet no cycling may start, since there is no frame to move to.
        Assert.False(empty.Picture!.IsAnimating);
    }
}
