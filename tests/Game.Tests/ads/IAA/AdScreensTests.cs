/*
 * Exercises the web fallback page, the no-network popup and the loading popup, together with
 * AdDelegate, which opens them or hands over to the game's own screens. Time moves only through
 * kit.Play, so countdowns and delayed starts are stepped by the tests and not waited for. A close
 * callback's argument, true for rewarded, is collected in a list, which shows both the result and
 * how often it was reported. The popup templates must be registered before a popup opens, and the
 * static NeverInitialise flag must be reset around each test.
 */
using AD.Runtime;
using Engine;
using GameMain;
using GameMain.Platform;
using Service.IAA;
using Service.UI;

namespace Game.Tests.Ads.IAA;

/// <summary>The web fallback page and the service's own loading and no-network popups, with their real templates.</summary>
public class AdScreensTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the kit exists when the constructor
    /// asks it for the popup manager.
    /// </summary>
    private readonly IAATestKit kit = new();
    private readonly UIManager popups;

    /// <summary>
    /// Runs once, before the first instance is created, so the templates are there for all the
    /// tests in the class.
    /// </summary>
    static AdScreensTests() => IAAPopupTemplates.Register();

    public AdScreensTests()
    {
        popups = kit.AddPopupManager();
        // The flag is static and outlives the test instance, so it is cleared here and again in
        // Dispose; left true, it would keep later pages from initialising.
        DesktopWebView.NeverInitialise = false;
    }

    public void Dispose()
    {
        DesktopWebView.NeverInitialise = false;
        kit.Dispose();
    }

    /// <summary>
    /// Starts the page directly, without the half-second wait that ShowH5Ad adds, so the countdown
    /// begins at time zero. Each callback adds one entry to the list: true when rewarded, false
    /// when not.
    /// </summary>
    private (ADWebView Page, List<bool> Closes) OpenPage(AdType type)
    {
        var closes = new List<bool>();
        var page = popups.ShowPopup<ADWebView>()!;
        Assert.True(page.OpenWebView("https://ads.example.com/page", type, null, closes.Add, null));
        return (page, closes);
    }

    // The label of every frame, each new text once, and whether the close button showed with it.
    private static List<string> Labels(ADWebView page, IATestStep step, double seconds)
    {
        // Samples the label and then steps, four times a second, and keeps an entry only when it
        // differs from the last one. A label that stays for a second is seen four times and listed
        // once; "|x" marks that the close button shows.
        var seen = new List<string>();
        // 0.25 is exact in binary, so the sum does not drift: 10 seconds make exactly 40 samples.
        for (var t = 0.0; t < seconds; t += 0.25)
        {
            var entry = page.LabelText + (page.IsCloseShown ? "|x" : "");
            if (page.IsAlive() && (seen.Count == 0 || seen[^1] != entry)) seen.Add(entry);
            step(0.25);
        }
        return seen;
    }

    private delegate void IATestStep(double seconds);

    [Fact]
    public void An_interstitial_page_counts_10_to_1_then_shows_its_close_and_reports_rewarded()
    {
        var (page, closes) = OpenPage(AdType.Inter);
        var labels = Labels(page, s => kit.Play(s), 10);
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => n + "s"), labels);
        // The samples end with "1s" on show; this extra quarter second carries the page past the
        // end of its count.
        kit.Play(0.25);
        Assert.True(page.IsCloseShown);
        Assert.True(page.IsRewarded);

        page.CloseWebView();
        // The second close must not report again, so the list below holds a single true.
        page.CloseWebView();
        kit.Play(0.5);
        Assert.Equal(new[] { true }, closes);
        Assert.Null(popups.GetPopupOpened<ADWebView>());
    }

    [Fact]
    public void A_reward_page_counts_from_20_without_a_close_button()
    {
        var (page, closes) = OpenPage(AdType.Reward);
        var labels = Labels(page, s => kit.Play(s), 20);
        Assert.Equal(Enumerable.Range(1, 20).Reverse().Select(n => "Reward " + n + "s"), labels);
        kit.Play(0.25);
        Assert.True(page.IsCloseShown);
        // Reaching the end of the count reports nothing by itself; a reward page waits to be
        // closed.
        Assert.Empty(closes);
    }

    [Fact]
    public void A_splash_page_can_be_closed_in_its_last_five_seconds_without_reward()
    {
        var (page, closes) = OpenPage(AdType.Splash);
        // Eight seconds cover the labels 10 down to 3, and the close button joins them from 5 on.
        var labels = Labels(page, s => kit.Play(s), 8);
        Assert.Equal(new[] { "10s", "9s", "8s", "7s", "6s", "5s  |x", "4s  |x", "3s  |x" }, labels);
        page.CloseWebView();
        // Checked without playing any time, so the result is reported during CloseWebView itself.
        // The count had not ended, hence false.
        Assert.Equal(new[] { false }, closes);
    }

    [Fact]
    public void A_splash_page_left_alone_closes_itself_rewarded()
    {
        var (page, closes) = OpenPage(AdType.Splash);
        // Half a second beyond the count of 10, and nobody calls CloseWebView: the splash page
        // closes itself.
        kit.Play(10.5);
        Assert.Equal(new[] { true }, closes);
        Assert.Null(popups.GetPopupOpened<ADWebView>());
    }

    [Fact]
    public void A_web_view_that_never_initialises_still_offers_the_close_at_the_end_but_no_reward()
    {
        // Set before the page opens, so its web view never becomes active.
        DesktopWebView.NeverInitialise = true;
        var (page, closes) = OpenPage(AdType.Inter);
        kit.Play(10.5);
        Assert.False(page.IsWebViewActive);
        Assert.True(page.IsCloseShown);
        // The count has ended, but the reward also needs an active web view, so closing reports
        // false.
        Assert.False(page.IsRewarded);
        page.CloseWebView();
        Assert.Equal(new[] { false }, closes);
    }

    [Fact]
    public void The_page_shows_the_address_below_its_title_bar_and_ignores_a_second_page_and_the_back_key()
    {
        var (page, _) = OpenPage(AdType.Reward);
        // InitFrames is a number of frames, turned into seconds here at a quarter second each.
        kit.Play(DesktopWebView.InitFrames * 0.25);
        var view = Assert.IsType<DesktopWebView>(page.WebView);
        Assert.True(view.IsInitialized);
        Assert.True(view.IsVisible);
        Assert.Equal("https://ads.example.com/page", view.Url);
        Assert.Equal(IAAPopupTemplates.TitleBarHeight, view.Margins.Top);
        // The page is already running, so a second address is refused and false is returned.
        Assert.False(page.OpenWebView("https://other.example.com", AdType.Inter, null, null, null));

        page.OnBackPressed();
        kit.Play(0.5);
        Assert.NotNull(popups.GetPopupOpened<ADWebView>());
    }

    /// <summary>
    /// The seconds are the total time played. 21 is past the reward count of 20, so closing is
    /// rewarded; 6 falls within a splash page's last five seconds, where the button shows but the
    /// count has not ended.
    /// </summary>
    [Theory]
    [InlineData(AdType.Reward, 21, true)]
    [InlineData(AdType.Splash, 6, false)]
    public void Once_its_close_button_shows_the_back_key_closes_the_page_as_the_button_does(AdType type, double seconds, bool rewarded)
    {
        var (page, closes) = OpenPage(type);
        kit.Play(1);
        // Too early for both formats: after one second no close button shows, so the back key must
        // do nothing.
        page.OnBackPressed();
        kit.Play(0.5);
        Assert.NotNull(popups.GetPopupOpened<ADWebView>());

        // One and a half seconds have been played already, so this brings the total to the given
        // number.
        kit.Play(seconds - 1.5);
        Assert.True(page.IsCloseShown);
        page.OnBackPressed();
        kit.Play(0.5);
        Assert.Null(popups.GetPopupOpened<ADWebView>());
        Assert.Equal(new[] { rewarded }, closes);
    }

    [Fact]
    public void The_page_out_event_carries_whole_seconds()
    {
        var page = popups.ShowPopup<ADWebView>()!;
        // Played in steps of a tenth. The 12.7 seconds are reported as 12, so the duration is cut
        // and not rounded to 13.
        kit.Play(12.7, 0.1f);
        page.CloseWebView();
        kit.Play(0.5);
        Assert.Contains("PageIn(page=ADWebView)", kit.Events);
        Assert.Contains("PageOut(page=ADWebView,duration=12)", kit.Events);
    }

    [Fact]
    public void A_refused_fallback_page_reports_not_rewarded_at_once()
    {
        // True makes the popup manager refuse to show anything. The callback is checked with no
        // time played, so it must run before ShowH5Ad returns.
        popups.ForbiddenShowPopup = () => true;
        var closes = new List<bool>();
        new AdDelegate().ShowH5Ad(AdType.Reward, "p", "rv_box_coin", "https://ads.example.com", closes.Add);
        Assert.Equal(new[] { false }, closes);
    }

    [Fact]
    public void A_fallback_popup_gone_before_its_page_starts_reports_not_rewarded_once()
    {
        var closes = new List<bool>();
        new AdDelegate().ShowH5Ad(AdType.Reward, "p", "rv_box_coin", "https://ads.example.com", closes.Add);
        // Closes the popup within the half second before its page starts. Playing a full second
        // afterwards passes the planned start, which must not report a second time.
        popups.CloseAllPopups();
        kit.Play(1);
        Assert.Equal(new[] { false }, closes);
    }

    [Fact]
    public void A_fallback_page_starts_half_a_second_after_its_popup_and_reports_its_reward()
    {
        var closes = new List<bool>();
        new AdDelegate().ShowH5Ad(AdType.Inter, "p", "inter_game", "https://ads.example.com", closes.Add);
        var page = popups.GetPopupOpened<ADWebView>()!;
        // Still inside the half-second wait, so there is no web view yet; the next step brings the
        // total to 0.75 seconds.
        kit.Play(0.25);
        Assert.Null(page.WebView);
        kit.Play(0.5);
        Assert.NotNull(page.WebView);
        // Longer than the interstitial count of 10, so the close below is rewarded.
        kit.Play(11);
        page.CloseWebView();
        kit.Play(0.5);
        Assert.Equal(new[] { true }, closes);
    }

    [Fact]
    public void The_no_network_page_runs_each_close_callback_once_and_at_once_when_no_page_can_show()
    {
        var calls = new List<string>();
        popups.ForbiddenShowPopup = () => true;
        new AdDelegate().ShowNoNetPage(() => calls.Add("refused"));
        Assert.Equal(new[] { "refused" }, calls);

        popups.ForbiddenShowPopup = null;
        new AdDelegate().ShowNoNetPage(() => calls.Add("first"));
        // The second request comes while the first page is open. Its callback joins the first one
        // and waits for the same page to close.
        new AdDelegate().ShowNoNetPage(() => calls.Add("second"));
        kit.Play(0.5);
        Assert.Equal(new[] { "refused" }, calls);
        var page = popups.GetPopupOpened<NetworkPopup>()!;
        // The back key does not close this popup; it takes a call to Close.
        page.OnBackPressed();
        kit.Play(0.5);
        Assert.NotNull(popups.GetPopupOpened<NetworkPopup>());

        page.Close();
        // Closing twice still runs each waiting callback once, in the order they were added.
        page.Close();
        kit.Play(0.5);
        Assert.Equal(new[] { "refused", "first", "second" }, calls);
    }

    [Fact]
    public void Without_a_popup_manager_the_no_network_close_runs_at_once()
    {
        // Destroys the manager's node at once, so AdDelegate finds nowhere to show the page and
        // has to run the callback itself.
        EngineObject.DestroyImmediate(popups.Node);
        var calls = 0;
        new AdDelegate().ShowNoNetPage(() => calls++);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_games_own_screens_come_first()
    {
        var screens = new GameScreens();
        // While a delegate is set, its true answers mean that the game has shown the screen, so
        // neither built-in popup opens.
        kit.Manager.Delegate = screens;
        var closed = 0;
        var policy = new AdDelegate();
        policy.ShowNoNetPage(() => closed++);
        policy.ShowLoading();
        kit.Play(0.5);
        Assert.Null(popups.GetPopupOpened<NetworkPopup>());
        Assert.Null(popups.GetPopupOpened<GlobalLoading>());
        screens.Close!();
        // GameScreens keeps the action exactly as it received it, so the count of 1 shows that
        // AdDelegate hands over an action that runs only once.
        screens.Close!();
        Assert.Equal(1, closed);

        // Without a delegate the built-in loading popup is used: it is open as soon as ShowLoading
        // returns, while closing needs some time to play.
        kit.Manager.Delegate = null;
        policy.ShowLoading();
        Assert.NotNull(popups.GetPopupOpened<GlobalLoading>());
        policy.HideLoading();
        kit.Play(0.5);
        Assert.Null(popups.GetPopupOpened<GlobalLoading>());
    }

    [Fact]
    public void The_network_button_asks_for_the_wireless_settings()
    {
        var network = new Game.Tests.Shell.SwitchableNetwork();
        var old = Service.Tools.NetworkUtils.Platform;
        // Platform is static, so the finally block puts the old one back even when an assertion
        // fails.
        Service.Tools.NetworkUtils.Platform = network;
        try
        {
            popups.ShowPopup<NetworkPopup>()!.CheckNetButton!.OnClick.Invoke();
            Assert.Equal(new[] { NetworkPopup.WirelessSettingsAction }, network.OpenedScreens);
        }
        finally { Service.Tools.NetworkUtils.Platform = old; }
    }

    /// <summary>
    /// Splash ads pass only for the two portals splash_startapp and splash_backapp; another splash
    /// name or a reward portal is refused. The other formats in the table pass with their own
    /// portals.
    /// </summary>
    [Theory]
    [InlineData(AdType.Splash, "splash_startapp", true)]
    [InlineData(AdType.Splash, "splash_backapp", true)]
    [InlineData(AdType.Splash, "splash_load", false)]
    [InlineData(AdType.Splash, "rv_box_coin", false)]
    [InlineData(AdType.Reward, "rv_box_coin", true)]
    [InlineData(AdType.Inter, "inter_game", true)]
    [InlineData(AdType.Banner, "banner_game", true)]
    public void Shows_are_allowed_by_format_and_splash_portal(AdType type, string portal, bool allowed)
    {
        kit.InstalledHoursAgo(2);
        AdsCloudConfig.Init();
        Assert.Equal(allowed, new AdDelegate().CanShowAd(type, "pid", portal));
    }

    [Theory]
    [InlineData("done", "\"done\"")]
    [InlineData("line\n[Error] forged", "\"line\\u000a[Error] forged\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("", "\"\"")]
    public void A_pages_message_is_logged_as_quoted_text_that_cannot_forge_a_line(string message, string logged)
        => Assert.Equal(logged, WebViews.Untrusted(message));

    /// <summary>
    /// The surrounding quotes count towards the 203, which leaves 201 characters between them out
    /// of the 5000 given.
    /// </summary>
    [Fact]
    public void A_long_page_message_is_cut()
        => Assert.Equal(203, WebViews.Untrusted(new string('a', 5000)).Length);

    /// <summary>
    /// A game that shows its own loading and no-network screens: true tells the caller that it need
    /// not open a popup.
    /// </summary>
    private sealed class GameScreens : IIAADelegate
    {
        /// <summary>
        /// Holds the action from ShowNoNetPage so that the test decides when, and how often, the
        /// page closes.
        /// </summary>
        public Action? Close;
        public bool ShowLoading() => true;
        public bool HideLoading() => true;
        public bool ShowNoNetPage(Action onClose) { Close = onClose; return true; }
        public bool CanShowClosePopupInterAd() => false;
    }
}
