/*
 * Checks when the upgrade prompt is due and where its button leads, on the desktop and on a phone.
 * Remote writes the configuration file, reads it through a new desktop provider and installs that
 * provider; a test then calls AppUpgradeCloudConfig.Init, which takes the values into static state
 * that the later checks and the popup depend on. The link tests go to StoreLinks directly, with a
 * recorded launcher in place of the desktop browser and a recorded Java bridge in place of the
 * phone.
 */
using ConfigPlugin;
using Engine;
using Game.Tests.Support;
using GameMain;
using GameMain.Platform;
using Service.CloudConfig;

namespace Game.Tests.Shell;

public sealed class UpgradePromptTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private const string WebPrefix = "https://play.google.com/store/apps/details";
    private const string OwnStorePage = "market://details?id=com.tillwright.game";

    private readonly ShellFixture f = new();

    public UpgradePromptTests()
    {
        AppInfo.PackageId = "com.tillwright.game";
        StoreLinks.WebHost = () => "play.google.com";
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    private static void Remote(string? upgradeJson)
    {
        Directory.CreateDirectory(AppInfo.PersistentDataPath);
        // The text is pasted in as raw JSON, so the argument is an object or a string in its own
        // quotes. With null the file holds an empty object and the key is missing.
        File.WriteAllText(DesktopCloudConfig.ValuesPath, upgradeJson == null ? "{}" : "{\"app_upgrade_config\":" + upgradeJson + "}");
        // The service itself starts once a run; a new stand-in read here takes the file in its place.
        var values = new DesktopCloudConfig();
        values.Init("", "", "");
        CloudConfigManager.CloudConfig = values;
        CloudConfigUtils.Init();
    }

    /// <summary>
    /// A list of versions limits the prompt to those in it: with 120 and 121 listed, 121 is asked
    /// and 122 isn't. An empty or null list, or no list beside another known key, leaves the
    /// version unrestricted. A value without a known key, a text that isn't an object, or a list
    /// holding a word asks nobody.
    /// </summary>
    [Theory]
    // remote value, this version -> prompt, forced
    [InlineData(null, 121, false, false)]
    [InlineData("{\"forceUpgrade\": true}", 121, true, true)]
    [InlineData("{\"upgradeVersions\": [120, 121]}", 121, true, false)]
    [InlineData("{\"upgradeVersions\": [120, 121]}", 122, false, false)]
    [InlineData("{\"upgradeVersions\": []}", 5, true, false)]
    [InlineData("{\"upgradeVersions\": null, \"forceUpgrade\": false}", 5, true, false)]
    [InlineData("{\"upgradeUrl\": \"https://example.com/new\"}", 5, true, false)]
    [InlineData("{\"other\": 1}", 5, false, false)]
    [InlineData("\"forceUpgrade, but not JSON\"", 5, false, false)]
    [InlineData("{\"upgradeVersions\": [\"soon\"]}", 5, false, false)]
    public void The_configuration_decides_by_version_code(string? json, int version, bool prompt, bool forced)
    {
        Remote(json);
        AppUpgradeCloudConfig.VersionCode = () => version;
        AppUpgradeCloudConfig.Init();
        Assert.Equal(prompt, AppUpgradeCloudConfig.NeedUpgrade());
        Assert.Equal(forced, AppUpgradeCloudConfig.ForceUpgrade);
    }

    [Fact]
    public void A_configuration_once_read_stays_when_a_later_text_is_empty_unrelated_or_broken()
    {
        Remote("{\"forceUpgrade\": true, \"upgradeUrl\": \"https://example.com/a\"}");
        AppUpgradeCloudConfig.Init();
        // These are a missing key, an object without a known key and a text that names a key but
        // doesn't parse. After each one the force flag and the address from the first read must
        // still be there.
        foreach (var later in new[] { null, "{\"other\": 1}", "\"upgradeUrl: broken\"" })
        {
            Remote(later);
            AppUpgradeCloudConfig.Init();
            Assert.True(AppUpgradeCloudConfig.ForceUpgrade);
            Assert.Equal("https://example.com/a", AppUpgradeCloudConfig.UpgradeUrl);
        }
    }

    /// <summary>
    /// In these rows the market details form and the store's https details page go to the store
    /// app; the same page over http and a market search go to the browser. An empty link becomes
    /// the store page of this package.
    /// </summary>
    [Theory]
    // configured link -> link opened, where
    [InlineData("", OwnStorePage, UpgradeLinkTarget.Store)]
    [InlineData("market://details?id=com.other.app", "market://details?id=com.other.app", UpgradeLinkTarget.Store)]
    [InlineData(WebPrefix + "?id=com.other.app", WebPrefix + "?id=com.other.app", UpgradeLinkTarget.Store)]
    [InlineData("https://example.com/download", "https://example.com/download", UpgradeLinkTarget.Browser)]
    [InlineData("http://play.google.com/store/apps/details?id=x", "http://play.google.com/store/apps/details?id=x", UpgradeLinkTarget.Browser)]
    [InlineData("market://search?q=tillwright", "market://search?q=tillwright", UpgradeLinkTarget.Browser)]
    public void Links_route_to_the_store_app_or_the_browser(string configured, string url, UpgradeLinkTarget target)
        => Assert.Equal((url, target), StoreLinks.Route(configured));

    /// <summary>
    /// The query is carried over as it is, and a link without one gets none. A user and host form
    /// in place of the plain details part gives null, as does a web page outside the store.
    /// </summary>
    [Theory]
    [InlineData(OwnStorePage, WebPrefix + "?id=com.tillwright.game")]
    [InlineData("market://details", WebPrefix)]
    [InlineData("market://details?id=a&referrer=b", WebPrefix + "?id=a&referrer=b")]
    [InlineData(WebPrefix + "?id=a", WebPrefix + "?id=a")]
    [InlineData("market://details@evil.example/x", null)]
    [InlineData("https://example.com/", null)]
    public void A_store_link_maps_to_the_stores_web_details_page(string url, string? page)
        => Assert.Equal(page, StoreLinks.WebPageOf(url));

    /// <summary>
    /// Market links reach the browser as the store's web page. In the fourth row the launcher is
    /// called and reports failure, hence both a launch and a toast; in the last three the link is
    /// turned down before the launcher, hence only a toast.
    /// </summary>
    [Theory]
    // desktop: configured link, the opener starts -> what the browser was given ("" nothing), toast
    [InlineData("", true, WebPrefix + "?id=com.tillwright.game", false)]
    [InlineData("market://details?id=com.other.app", true, WebPrefix + "?id=com.other.app", false)]
    [InlineData("https://example.com/download", true, "https://example.com/download", false)]
    [InlineData("https://example.com/download", false, "https://example.com/download", true)]
    [InlineData("javascript:alert(1)", true, "", true)]
    [InlineData("file:///etc/passwd", true, "", true)]
    [InlineData("market://details@evil.example", true, "", true)]
    public void On_the_desktop_every_link_opens_through_the_url_helper_else_a_toast(string configured, bool starts, string launched, bool toast)
    {
        global::GameMain.Platform.UrlOpener.Launcher = start => { f.System.Launched.Add(string.Join(" ", start.ArgumentList)); return starts; };
        StoreLinks.OpenUpgradeLink(configured);
        Assert.Equal(launched.Length == 0 ? Array.Empty<string>() : new[] { launched }, f.System.Launched);
        Assert.Equal(toast, f.System.ToastTexts.Any());
    }

    /// <summary>
    /// A store link that the store app can't open is tried once more in the browser app as a web
    /// page; if that fails too, a toast follows. The link in the last row is handed to neither app.
    /// </summary>
    [Theory]
    // phone: configured link, store fails, browser fails -> apps asked (in order), toast
    [InlineData("", false, false, "com.android.vending:" + OwnStorePage, false)]
    [InlineData("https://example.com/download", false, false, "com.android.chrome:https://example.com/download", false)]
    [InlineData("", true, false, "com.android.vending:" + OwnStorePage + "|com.android.chrome:" + WebPrefix + "?id=com.tillwright.game", false)]
    [InlineData("", true, true, "com.android.vending:" + OwnStorePage + "|com.android.chrome:" + WebPrefix + "?id=com.tillwright.game", true)]
    [InlineData("intent://evil#Intent;end", false, false, "", true)]
    public void On_a_phone_the_links_go_to_the_store_or_browser_app_with_fallbacks(string configured, bool storeFails, bool browserFails, string asked, bool toast)
    {
        var java = new RecordingJavaBridge();
        java.StaticFields["android.content.Intent.ACTION_VIEW"] = "android.intent.action.VIEW";
        java.Results["android.net.Uri.parse"] = args => new JavaObject("android.net.Uri", args[0]);
        java.Results["android.content.Intent.setPackage"] = args => null;
        // Throwing here plays an app that can't be started. The package is looked up in the
        // recorded calls, so setPackage has to be called on the intent before startActivity.
        java.Results["android.app.Activity.startActivity"] = args =>
        {
            var package = Package(java, (JavaObject)args[0]!);
            if ((package == StoreLinks.StorePackage && storeFails) || (package == StoreLinks.BrowserPackage && browserFails))
                throw new InvalidOperationException("ActivityNotFoundException");
            return null;
        };
        JavaBridge.Current = java;

        StoreLinks.OpenUpgradeLink(configured);

        var started = java.Calls.Where(c => c.Method == "startActivity")
            .Select(c => Package(java, (JavaObject)c.Args[0]!) + ":" + UrlOf(java, (JavaObject)c.Args[0]!));
        Assert.Equal(asked, string.Join("|", started));
        Assert.Equal(toast, f.System.ToastTexts.Any());

        // Each intent and parsed link is released after its try, started or not.
        var made = java.Calls.Where(c => c.Kind == "new").Count();
        // One intent and one parsed link belong to a try: two tries release two of each, and the
        // refused link makes and releases none.
        Assert.Equal(made, java.Released.Count(o => o.ClassName == "android.content.Intent"));
        Assert.Equal(made, java.Released.Count(o => o.ClassName == "android.net.Uri"));
    }

    private static string Package(RecordingJavaBridge java, JavaObject intent)
        => (string)java.Calls.Last(c => c.Method == "setPackage" && ReferenceEquals(c.Target, intent)).Args[0]!;

    /// <summary>The link parsed for the intent: the last parse before the intent's package was set.</summary>
    private static string UrlOf(RecordingJavaBridge java, JavaObject intent)
    {
        // A fallback leaves two parses in the list, so the search goes back from this intent's own
        // setPackage call to the nearest one.
        var index = java.Calls.ToList().FindIndex(c => c.Method == "setPackage" && ReferenceEquals(c.Target, intent));
        var parse = java.Calls.Take(index).Last(c => c.Method == "parse");
        return (string)parse.Args[0]!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forced_prompt_cannot_be_closed_and_the_upgrade_button_keeps_it_open(bool forced)
    {
        Remote(forced ? "{\"forceUpgrade\": true}" : "{\"forceUpgrade\": false}");
        AppUpgradeCloudConfig.Init();
        var popup = f.Manager.ShowPopup<AppUpgradePopup>(forceShow: true)!;
        f.Host.Step();
        Assert.Equal(!forced, popup.closeButton!.Node.ActiveSelf);
        var shown = forced
            ? new[] { "PageIn(page=AppUpgradePopup)", "AppUpgradePopupShow(force_upgrade=true)" }
            : new[] { "PageIn(page=AppUpgradePopup)", "AppUpgradePopupShow(force_upgrade=false)", "AppUpgradeCloseBtnShow" };
        Assert.Equal(shown, f.Events);

        popup.upgradeButton!.OnClick.Invoke();
        f.Seconds(0.3f);
        // The popup is still there after the time a fade would take. With no address configured,
        // the button opens this package's own store page on the web.
        Assert.Same(popup, f.Manager.GetPopupOpened<AppUpgradePopup>());
        Assert.Equal(new[] { WebPrefix + "?id=com.tillwright.game" }, f.System.Launched);

        f.System.Popups.PressBack();
        f.Seconds(0.3f);
        Assert.Equal(forced, f.Manager.GetPopupOpened<AppUpgradePopup>() != null);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_scene_start_skips_the_prompt_in_the_first_tutorial_step_and_opens_it_forced_otherwise(int level, bool opens)
    {
        // An empty version list makes the prompt due for the running version, so the level alone
        // decides.
        Remote("{\"upgradeVersions\": []}");
        GameDataManager.GameData = new GameData { CurrentLevel = level };
        f.Manager.ForbiddenShowPopup = () => true;   // as while the gate blocks

        // Popups are forbidden at this point, so the one that opens at level 2 must have been
        // shown by force.
        GameInitializer.CheckUpgrade();

        Assert.Equal(opens, f.Manager.GetPopupOpened<AppUpgradePopup>() != null);
    }
}
