/*
 * Drives the offline notice, the settings page and the loading overlay through their real
 * templates and checks what a player's action leaves behind. Each of the three test classes builds
 * its own fixture, whose lists record events, launched links and ad requests. A test opens a popup
 * through the manager, clears the opening events where they would be in the way, invokes a button
 * or the back key, then steps host time so that fades and locks run out. Checks that a page has
 * left read the popup stack, so they come after those steps.
 */
using Engine;
using Engine.UI;
using GameMain;
using GameMain.Platform;

namespace Game.Tests.Shell;

public sealed class NoNetworkTests : IDisposable
{
    private readonly SystemPopupFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Online the page closes and runs the callback if there is one. Offline it closes only with
    /// permission, and then leaves the callback alone; without permission it stays and shows a
    /// toast. The back key rows expect the same results as the button.
    /// </summary>
    [Theory]
    // online, callback given, may close offline, by back key -> closed, callback ran, toast
    [InlineData(true, true, false, false, true, true, false)]
    [InlineData(true, false, false, false, true, false, false)]
    [InlineData(true, true, true, true, true, true, false)]
    [InlineData(false, true, true, false, true, false, false)]
    [InlineData(false, true, false, false, false, false, true)]
    [InlineData(false, false, false, true, false, false, true)]
    public void The_close_action_follows_the_network_and_the_permission(
        bool online, bool withCallback, bool mayCloseOffline, bool byBackKey, bool closes, bool callbackRuns, bool toast)
    {
        var page = f.Manager.ShowPopup<NoNetwork>()!;
        var retries = 0;
        page.SetRetryCallback(withCallback ? () => retries++ : null, mayCloseOffline);
        // Set after the page is open, so the rows show that the network is read at the moment of
        // closing.
        f.Network.Online = online;
        f.Events.Clear();

        if (byBackKey) f.Popups.PressBack();
        else page.closeButton!.OnClick.Invoke();
        f.Seconds(0.3f);   // the page fades out before it leaves

        Assert.Equal("PopupCloseBtnClick(popup=NoNetwork)", f.Events[0]);
        Assert.Equal(closes, !f.Manager.popupStack.Contains(page));
        Assert.Equal(callbackRuns ? 1 : 0, retries);
        Assert.Equal(toast ? new[] { "Still offline" } : Array.Empty<string>(), f.ToastTexts);
    }

    [Fact]
    public void Each_attempt_while_offline_shows_the_toast_until_the_network_is_back()
    {
        var page = f.Manager.ShowPopup<NoNetwork>()!;
        f.Network.Online = false;
        page.CloseAction();
        page.CloseAction();
        Assert.Equal(2, f.ToastTexts.Count());
        Assert.Contains(page, f.Manager.popupStack);
        f.Network.Online = true;
        page.CloseAction();
        f.Seconds(0.3f);
        Assert.DoesNotContain(page, f.Manager.popupStack);
    }

    [Fact]
    public void A_failing_retry_still_closes_the_page()
    {
        var page = f.Manager.ShowPopup<NoNetwork>()!;
        // The network is online by default, so the callback does run. Its exception must not leave
        // CloseAction, or the next line would fail the test.
        page.SetRetryCallback(() => throw new InvalidOperationException("retry failed"), false);
        page.CloseAction();
        f.Seconds(0.3f);
        Assert.DoesNotContain(page, f.Manager.popupStack);
    }

    [Fact]
    public void The_settings_button_asks_for_the_wireless_settings_and_the_page_reports_itself()
    {
        var page = f.Manager.ShowPopup<NoNetwork>()!;
        f.Host.Step();
        page.settingsButton!.OnClick.Invoke();
        Assert.Equal(new[] { "android.settings.WIRELESS_SETTINGS" }, f.Network.OpenedScreens);
        // The list is compared whole: the click on the settings button adds no event of its own.
        Assert.Equal(new[] { "PageIn(page=NoNetwork)", "NoNetworkPopupShow" }, f.Events);
        Assert.True(page.ShouldShowBanner());
    }

    [Fact]
    public void On_the_desktop_the_settings_screen_is_a_log_line_and_a_toast()
    {
        Assert.True(new DesktopNetworkPlatform().OpenSettingsScreen("android.settings.WIRELESS_SETTINGS"));
        Assert.Single(f.ToastTexts);
    }
}

public sealed class SettingsTests : IDisposable
{
    private readonly SystemPopupFixture f = new();

    public void Dispose() => f.Dispose();

    private static Texture? Shown(Button? toggle) => ((Image)toggle!.TargetGraphic!).Texture;

    [Fact]
    public void The_switches_show_the_state_at_opening_and_flip_with_a_shared_lock()
    {
        // Must come before the page opens, which picks its pictures from the state at that moment.
        // Sound is left at its initial on state, so the two switches start out different.
        AudioManager.SetMusicEnabled(false);
        var page = f.Manager.ShowPopup<Settings>()!;
        Assert.Same(page.soundOnSprite, Shown(page.soundToggleButton));
        Assert.Same(page.musicOffSprite, Shown(page.musicToggleButton));
        f.Host.Step();
        f.Events.Clear();

        page.soundToggleButton!.OnClick.Invoke();
        Assert.False(AudioManager.IsSoundEnabled());
        Assert.Same(page.soundOffSprite, Shown(page.soundToggleButton));

        // Within 0.2 s of a tap on either switch, taps on both are ignored.
        f.Seconds(0.1f);
        page.musicToggleButton!.OnClick.Invoke();
        page.soundToggleButton.OnClick.Invoke();
        Assert.False(AudioManager.IsMusicEnabled());
        Assert.False(AudioManager.IsSoundEnabled());

        // The lock is over 0.1 + 0.12 = 0.22 s after the sound tap. The ignored taps at 0.1 s
        // didn't extend it, or this tap, 0.12 s after them, would be ignored too.
        f.Seconds(0.12f);
        page.musicToggleButton.OnClick.Invoke();
        Assert.True(AudioManager.IsMusicEnabled());
        Assert.Same(page.musicOnSprite, Shown(page.musicToggleButton));
        Assert.Equal(new[] { "SoundBtnClick(status=off)", "MusicBtnClick(status=on)" }, f.Events);
    }

    /// <summary>
    /// Both links get the same address, so a row expects either two launches or two toasts. An
    /// empty address and the script and file schemes are turned down before the launcher is called,
    /// while the click events are reported in either case.
    /// </summary>
    [Theory]
    [InlineData("https://tillwright.example/privacy.html", "https://tillwright.example/privacy.html", false)]
    [InlineData("", null, true)]
    [InlineData("javascript:alert(1)", null, true)]
    [InlineData("file:///etc/passwd", null, true)]
    public void The_links_open_in_the_browser_or_show_a_toast(string url, string? launched, bool toast)
    {
        var page = f.Manager.ShowPopup<Settings>()!;
        page.SetPrivacyPolicyUrl(url);
        page.SetTermOfUseUrl(url);
        f.Events.Clear();

        page.privacyPolicyButton!.OnClick.Invoke();
        page.termOfUseButton!.OnClick.Invoke();

        Assert.Equal(new[] { "PolicyBtnClick", "TermBtnClick" }, f.Events);
        Assert.Equal(launched == null ? Array.Empty<string>() : new[] { launched, launched }, f.Launched);
        Assert.Equal(toast ? new[] { "No page", "No page" } : Array.Empty<string>(), f.ToastTexts);
    }

    /// <summary>
    /// A loopback base, IPv4 or IPv6, with or without a closing slash, gives both page addresses.
    /// Another host, a path or a user name in the base leaves both empty, and the clicks then
    /// launch nothing.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123/privacy.html", "http://127.0.0.1:5123/termofservices.html")]
    [InlineData("http://127.0.0.1:5123/", "http://127.0.0.1:5123/privacy.html", "http://127.0.0.1:5123/termofservices.html")]
    [InlineData("http://[::1]:5123", "http://[::1]:5123/privacy.html", "http://[::1]:5123/termofservices.html")]
    [InlineData("http://example.com:5123", null, null)]
    [InlineData("http://127.0.0.1:5123/other", null, null)]
    [InlineData("http://user@127.0.0.1:5123", null, null)]
    public void Without_a_web_site_host_the_links_open_the_local_game_servers_pages(string localSite, string? privacy, string? terms)
    {
        // The packaged build settings leave the host unset.
        Settings.LocalSiteBase = localSite;
        var page = f.Manager.ShowPopup<Settings>()!;
        Assert.Equal((privacy ?? "", terms ?? ""), (page.privacyPolicyUrl, page.termOfUseUrl));
        page.privacyPolicyButton!.OnClick.Invoke();
        page.termOfUseButton!.OnClick.Invoke();
        Assert.Equal(privacy == null ? Array.Empty<string>() : new[] { privacy, terms! }, f.Launched);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_reports_closes_and_then_asks_for_the_settings_interstitial(bool byBackKey)
    {
        var page = f.Manager.ShowPopup<Settings>()!;
        f.Host.Step();
        Assert.Equal(new[] { "preload" }, f.AdRequests);
        Assert.Equal(new[] { "PageIn(page=Settings)", "SettingsPageIn" }, f.Events);
        f.Events.Clear();

        if (byBackKey) f.Popups.PressBack();
        else page.closeButton!.OnClick.Invoke();
        f.Seconds(0.3f);

        Assert.Equal("PopupCloseBtnClick(popup=Settings)", f.Events[0]);
        // The page-out event carries the time the page was open, which isn't fixed here, so only
        // its start is compared.
        Assert.StartsWith("PageOut(page=Settings,duration=", f.Events[1]);
        Assert.DoesNotContain(page, f.Manager.popupStack);
        Assert.Equal(new[] { "preload", "close inter_setting" }, f.AdRequests);
    }
}

public sealed class LoadingOverlayTests : IDisposable
{
    private readonly SystemPopupFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Opens the overlay with the given number of pictures and records each picture and animation shown.</summary>
    private (List<int> Pictures, List<int> Animations) Run(int pictures, int seed, int switches)
    {
        // Seeded before the popup opens, because activating the node makes a draw.
        LoadingOverlay.RandomSource = new Random(seed);
        var overlay = f.Manager.ShowPopup<LoadingOverlay>()!;
        // Reopened with the test's pictures, so the first draw is made from them.
        overlay.Node.SetActive(false);
        overlay.fruitSprites = Enumerable.Range(0, pictures).Select(i => new Texture(2, 2, new byte[16], "p" + i)).ToList();
        overlay.Node.SetActive(true);
        var shownPictures = new List<int> { overlay.CurrentSpriteIndex };
        var shownAnimations = new List<int> { overlay.currentAnimIndex };
        for (var i = 0; i < switches; i++)
        {
            // 41 frames make 0.82 s. The surplus adds up to 24 * 0.02 = 0.48 s over the longest
            // run, less than one 0.8 s interval, so no round holds two switches.
            f.Host.Step(41, 0.02f);   // a little over the 0.8 s between pictures
            // With several pictures a round is recorded even if nothing changed, so a missed
            // switch shows up as a repeat. With one picture only changes are recorded, and a list
            // of one entry proves there were none.
            if (overlay.CurrentSpriteIndex != shownPictures[^1] || overlay.currentAnimIndex != shownAnimations[^1] || pictures > 1)
            {
                shownPictures.Add(overlay.CurrentSpriteIndex);
                shownAnimations.Add(overlay.currentAnimIndex);
            }
        }
        return (shownPictures, shownAnimations);
    }

    /// <summary>
    /// The 25 entries are the first draw and 24 rounds. With 3 pictures and 0 shown first, the next
    /// two entries must be 1 and 2 in some order, and the last of them is what the next cycle
    /// leaves out. With 6 pictures four full cycles of 5 are compared; the last 4 entries are only
    /// checked against repeats.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 7)]
    [InlineData(5, 42)]
    [InlineData(6, 3)]
    public void Pictures_and_animations_run_in_cycles_without_repeats(int pictures, int seed)
    {
        var (shown, animations) = Run(pictures, seed, 24);
        Assert.Equal(25, shown.Count);
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.NotEqual(shown[i - 1], shown[i]);
            Assert.NotEqual(animations[i - 1], animations[i]);
        }
        // After the first draw each cycle holds every picture but the one shown before it, once.
        for (var start = 1; start + pictures - 1 <= shown.Count; start += pictures - 1)
            Assert.Equal(Enumerable.Range(0, pictures).Where(p => p != shown[start - 1]), shown.Skip(start).Take(pictures - 1).Order());
        // The four animations follow the same rule in cycles of three, whatever the number of
        // pictures: 24 / 3 = 8 cycles.
        for (var start = 1; start + 3 <= animations.Count; start += 3)
            Assert.Equal(Enumerable.Range(0, 4).Where(a => a != animations[start - 1]), animations.Skip(start).Take(3).Order());
        // Two pictures leave one choice per draw, so they alternate: starting at 0 the list runs
        // 0, 1, 0, 1, and starting at 1 the reverse.
        if (pictures == 2) Assert.All(shown, (p, i) => Assert.Equal(shown[0] == 0 ? i % 2 : 1 - i % 2, p));
    }

    [Fact]
    public void With_one_picture_neither_the_picture_nor_the_animation_ever_changes()
    {
        var (shown, animations) = Run(1, 5, 6);
        Assert.Equal(new[] { 0 }, shown);
        Assert.Single(animations);
    }

    [Fact]
    public void It_covers_everything_takes_every_tap_ignores_back_and_is_shared()
    {
        var below = f.Manager.ShowPopup<Settings>()!;
        var overlay = f.Manager.ShowPopup<LoadingOverlay>()!;
        var later = f.Manager.ShowPopup<NoNetwork>()!;
        Assert.Equal(LoadingOverlay.SortingOrder, overlay.Node.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(overlay.Node.GetComponent<Canvas>()!.SortingOrder > later.Node.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(overlay.Node.GetComponent<GraphicRaycaster>());
        var veil = overlay.Node.Find("Veil")!.GetComponent<Image>()!;
        Assert.True(veil.RaycastTarget);
        Assert.Equal(Vector2Stretch, (veil.RectTransform.AnchorMin, veil.RectTransform.AnchorMax));
        Assert.True(overlay.ShouldBlockGameInput());
        Assert.False(overlay.ShouldShowBanner());

        // The popup opened last has to go first so that the back key is aimed at the overlay.
        later.Close();
        f.Host.Step();
        f.Popups.PressBack();
        f.Host.Step();
        Assert.Contains(overlay, f.Manager.popupStack);

        Assert.Same(overlay, f.Manager.ShowPopup<LoadingOverlay>());
        overlay.Close();
        f.Host.Step();
        Assert.Null(f.Manager.GetPopupOpened<LoadingOverlay>());
        Assert.Contains(below, f.Manager.popupStack);
    }

    private static readonly (System.Numerics.Vector2, System.Numerics.Vector2) Vector2Stretch = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);

    [Fact]
    public void Closing_stops_the_animation_and_puts_the_picture_back()
    {
        var overlay = f.Manager.ShowPopup<LoadingOverlay>()!;
        var picture = overlay.displayImage!.Node;
        var (scale, position) = (picture.LocalScale, picture.LocalPosition);
        f.Host.Step(10, 0.02f);
        // The animation is drawn at random, so a change in scale, position or rotation counts as
        // movement.
        Assert.True(picture.LocalScale != scale || picture.LocalPosition != position || picture.LocalRotation != 0f);
        // Deactivating the node, not closing the popup, triggers the cleanup, which leaves the
        // picture's node at hand for the checks.
        overlay.Node.SetActive(false);
        Assert.Equal(scale, picture.LocalScale);
        Assert.Equal(position, picture.LocalPosition);
        Assert.Equal(0f, picture.LocalRotation);
        Assert.Null(overlay.animSequence);
    }
}
