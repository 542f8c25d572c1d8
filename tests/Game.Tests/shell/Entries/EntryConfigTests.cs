/*
 * Checks how the "entry_config" text becomes the static settings of the exit offer, pendant and
 * time box, and how those settings decide what may open. Configure stores the text as a remote
 * value and has it read at once, so a test can configure twice and see what the second text
 * changed. The popup tests then press back or click, and step frames so that closing can finish. A
 * second class covers offers opened while their section is missing.
 */
using Engine;
using GameMain;

namespace Game.Tests.Entries;

public sealed class EntryConfigTests : IDisposable
{
    private readonly EntryFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The interval 45 and the time 90 differ from the default of 60, so a fall back to defaults
    /// would show in the test that expects these values to survive.
    /// </summary>
    private const string Full = """
        {"exit_pop":{"title":"T","content":"C","open_url":"https://e.example","icon_url":"https://e.example/i.png","interval":45},
         "fixed_pendant":{"open_url":"https://p.example","icon_url":"https://p.example/i.gif"},
         "time_box":{"time":90,"title":"B","content":"D","open_url":"https://t.example","icon_url":""}}
        """;

    /// <summary>
    /// An entry needs a link, and the time box also needs a time above zero: time 0 with a link
    /// hides it, and so does time 30 with an empty link. A null or missing interval or time reads
    /// as 60, and unknown members are ignored.
    /// </summary>
    [Theory]
    // text -> exit offer, pendant, time box, exit interval, time box time
    [InlineData("""{"time_box":{"time":0,"open_url":"https://t.example"}}""", false, false, false, 60, 0)]
    [InlineData("""{"time_box":{"time":30,"open_url":""}}""", false, false, false, 60, 30)]
    [InlineData("""{"time_box":null,"exit_pop":null,"fixed_pendant":{"open_url":"https://p.example"}}""", false, true, false, 60, 60)]
    [InlineData("""{"exit_pop":{"open_url":"https://e.example","interval":null,"title":null}}""", true, false, false, 60, 60)]
    [InlineData("""{"time_box":{"open_url":"https://t.example"},"unknown":[1,2]}""", false, false, true, 60, 60)]
    public void Missing_and_null_sections_and_members_keep_their_defaults(string json, bool exit, bool pendant, bool timeBox, int interval, int time)
    {
        f.Configure(json);

        Assert.Equal((exit, pendant, timeBox), (EntryCloudConfig.CanShowExitPop(), EntryCloudConfig.CanShowPendant(), EntryCloudConfig.CanShowTimeBox()));
        Assert.Equal((interval, time), (EntryCloudConfig.exitInterval, EntryCloudConfig.timeBoxTime));
        // Holds for the row with an explicit null title too, so callers get an empty string and
        // not null.
        Assert.Equal("", EntryCloudConfig.exitTitle);
    }

    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///data/data/com.tillwright.game/shared_prefs/x.xml")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData(" https://t.example")]
    [InlineData("//t.example/page")]
    public void A_link_that_is_not_an_http_or_https_address_hides_its_entry(string link)
    {
        // Quotes and escapes the link, so the JSON stays valid and the link itself is what gets
        // refused.
        var quoted = Newtonsoft.Json.JsonConvert.ToString(link);
        f.Configure("{\"exit_pop\":{\"open_url\":" + quoted + "},\"fixed_pendant\":{\"open_url\":" + quoted + "},\"time_box\":{\"open_url\":" + quoted + "}}");

        // The same link is in all three sections; the test fails if even one entry accepts it.
        Assert.False(EntryCloudConfig.CanShowExitPop() || EntryCloudConfig.CanShowPendant() || EntryCloudConfig.CanShowTimeBox());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"time_box":{"time":"soon"}}""")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void Empty_or_unreadable_text_leaves_the_entries_as_they_were(string text)
    {
        f.Configure(Full);
        // The second text must be dropped as a whole. "soon" is well-formed JSON with one wrong
        // type, and "null" parses but holds no section; neither may clear what the first text set.
        f.Configure(text);

        Assert.Equal(("T", "C", "https://e.example", 45), (EntryCloudConfig.exitTitle, EntryCloudConfig.exitContent, EntryCloudConfig.exitOpenUrl, EntryCloudConfig.exitInterval));
        Assert.Equal(("https://p.example", "https://p.example/i.gif"), (EntryCloudConfig.pendantOpenUrl, EntryCloudConfig.pendantIconUrl));
        Assert.Equal((90, "B", "D", "https://t.example"), (EntryCloudConfig.timeBoxTime, EntryCloudConfig.timeBoxTitle, EntryCloudConfig.timeBoxContent, EntryCloudConfig.timeBoxOpenUrl));
    }

    [Theory]
    // interval, seconds between the two back presses -> second offer allowed
    [InlineData(60, 10f, false)]
    [InlineData(60, 61f, true)]
    [InlineData(0, 0.5f, true)]
    public void The_exit_offer_is_allowed_once_per_interval_of_game_time_and_the_first_always(int interval, float between, bool secondAllowed)
    {
        f.Configure("{\"exit_pop\":{\"open_url\":\"https://e.example\",\"interval\":" + interval + "}}");
        // The first offer is allowed after 3 s although the interval is 60, so the interval is not
        // counted from the start of the game.
        f.Seconds(3f);

        // Asking has an effect: a true answer starts the interval. Asked again 10 s later the
        // answer is false, after 61 s it is true, and an interval of 0 does not hold the offer
        // back.
        Assert.True(EntryManager.CanShowExitRetentionPopup());
        f.Seconds(between);
        Assert.Equal(secondAllowed, EntryManager.CanShowExitRetentionPopup());
    }

    [Fact]
    public void The_back_key_on_the_home_screen_opens_the_exit_offer_once_then_the_exit_toast()
    {
        f.Configure("""{"exit_pop":{"title":"Stay","content":"A gift","open_url":"https://e.example","interval":60}}""");
        // Hooks the offer to a back press made with no popup open. If the offer is refused, the
        // manager goes on to its exit toast.
        f.Manager.OnFirstBackClick = EntryManager.OfferExitRetention;
        f.Seconds(1f);

        f.System.Popups.PressBack();
        var offer = f.Manager.GetPopupOpened<ExitRetentionPopup>();
        Assert.NotNull(offer);
        Assert.Equal(("Stay", "A gift"), (offer!.txtTitle!.Value, offer.txtDesc!.Value));
        Assert.Contains("AdentryShow(type=exit_pop)", f.System.Events);

        // With the offer open, this press closes it, and the check below shows that no closing ad
        // is requested.
        f.System.Popups.PressBack();
        f.Seconds(1f);
        Assert.False(f.Manager.IsAnyPopupOpened());
        Assert.DoesNotContain(f.System.AdRequests, r => r.StartsWith("close", StringComparison.Ordinal));

        // About a second after the offer, well inside the 60 s interval, so it is refused and the
        // toast appears instead.
        f.System.Popups.PressBack();
        Assert.False(f.Manager.IsAnyPopupOpened());
        Assert.Single(f.System.ToastTexts);
    }

    [Fact]
    public void Claiming_the_exit_offer_opens_its_page_and_closes_the_offer()
    {
        f.Configure("""{"exit_pop":{"open_url":"https://e.example/x"}}""");
        var offer = f.Manager.ShowPopup<ExitRetentionPopup>()!;
        f.Host.Step();

        offer.btnClaim!.OnClick.Invoke();
        f.Seconds(1f);

        Assert.Equal("https://e.example/x", Assert.Single(f.Web.Opened).Url);
        Assert.Null(f.Manager.GetPopupOpened<ExitRetentionPopup>());
        Assert.Contains("AdentryClick(type=exit_pop)", f.System.Events);
    }
}

/// <summary>
/// An offer counts as switched off when its section has no link. These tests configure the pendant
/// alone, then open the other two directly, without asking first whether they may be shown.
/// </summary>
public sealed class SwitchedOffOfferTests : IDisposable
{
    private readonly EntryFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("time box")]
    [InlineData("exit offer")]
    public void An_offer_opened_while_switched_off_closes_and_leaves_no_popup_on_the_stack(string which)
    {
        f.Configure("""{"fixed_pendant":{"open_url":"https://p.example"}}""");
        Service.UI.Popup? popup = which == "time box" ? f.Manager.ShowPopup<TimeBoxPopup>() : f.Manager.ShowPopup<ExitRetentionPopup>();

        // It closed as it opened: the manager answers none and never stacked it, not even for a frame.
        Assert.Null(popup);
        Assert.False(f.Manager.IsAnyPopupOpened());
        f.Seconds(1f);
        // Checked again after a second, to catch a popup that gets stacked on a later frame.
        Assert.False(f.Manager.IsAnyPopupOpened());
    }
}
