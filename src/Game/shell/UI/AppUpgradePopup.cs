using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Platform;
using Service.Localization;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The upgrade prompt. Its button opens the store's page of this app (or the configured link) and the
/// prompt stays open; a forced prompt has no close button and ignores the back key, so it stays for the
/// rest of the run.
/// </summary>
[PopupPath(PATH)]
public sealed class AppUpgradePopup : BasePopup
{
    public new const string TAG = "AppUpgradePopup";
    public const string PATH = PopupPaths.AppUpgradePopup;

    public const string TitleKey = "AppUpgrade/Title";
    public const string DescKey = "AppUpgrade/Desc";
    public const string BtnUpgradeKey = "AppUpgrade/BtnUpgrade";

    public Button? upgradeButton;
    public Button? closeButton;
    public Text? txtTitle;
    public Text? txtDesc;
    public Text? txtBtnUpgrade;

    private Action? onUpgrade, onClose;

    protected override void Awake()
    {
        base.Awake();
        onUpgrade = OnClickUpgrade;
        onClose = OnClickClose;
        if (upgradeButton.IsAlive()) upgradeButton!.OnClick.AddListener(onUpgrade);
        if (closeButton.IsAlive()) closeButton!.OnClick.AddListener(onClose);
    }

    private bool shownForced;

    /// <summary>A forced prompt is a blocking page, above the tutorial and the loading popup; an optional one is an ordinary popup.</summary>
    public override ScreenLayer ScreenLayer => shownForced ? ScreenLayer.BlockingPage : ScreenLayer.Popup;

    protected override void OnDestroy()
    {
        if (upgradeButton.IsAlive() && onUpgrade != null) upgradeButton!.OnClick.RemoveListener(onUpgrade);
        if (closeButton.IsAlive() && onClose != null) closeButton!.OnClick.RemoveListener(onClose);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var forced = AppUpgradeCloudConfig.ForceUpgrade;
        shownForced = forced;
        if (closeButton.IsAlive()) closeButton!.Node.SetActive(!forced);
        Translate(txtTitle, TitleKey);
        Translate(txtDesc, DescKey);
        Translate(txtBtnUpgrade, BtnUpgradeKey);
        EventTracker.AppUpgradePopupShow(forced);
        if (!forced) EventTracker.AppUpgradeCloseBtnShow();
    }

    /// <summary>Opens the store page or the configured link; the prompt stays open. Never throws.</summary>
    public void OnClickUpgrade()
    {
        EventTracker.AppUpgradeUpgradeBtnClick();
        StoreLinks.OpenUpgradeLink(AppUpgradeCloudConfig.UpgradeUrl);
    }

    public void OnClickClose()
    {
        EventTracker.AppUpgradeCloseBtnClick();
        Close();
    }

    /// <summary>Closes a prompt that is not forced; a forced one stays.</summary>
    public override void OnBackPressed()
    {
        if (!AppUpgradeCloudConfig.ForceUpgrade) Close();
    }

    private static void Translate(Text? text, string key)
    {
        if (!text.IsAlive()) return;
        var term = text!.Node.GetComponent<TermText>();
        if (term != null) term.Refresh();
        else
        {
            var translated = LocalizationUtils.GetTranslation(key);
            if (translated.Length > 0) text.Value = translated;
        }
    }
}

/// <summary>Where an upgrade link opens: the store app or the browser app.</summary>
public enum UpgradeLinkTarget
{
    Store,
    Browser,
}

/// <summary>
/// Opens the upgrade prompt's links. An empty link is the store page of this app
/// ("market://details?id=" and the package id); a store link ("market://details...") or the store's web
/// details page opens in the store app, any other link in the browser app. When the store app cannot
/// open it (the desktop has none), the store's web details page opens in the browser instead; when
/// nothing can open, a toast says so. On a phone the links go to the store or browser app by a view
/// intent; a link for the browser must be an http or https address the URL helper accepts. On the
/// desktop every link opens through <see cref="UrlOpener"/>.
/// </summary>
public static class StoreLinks
{
    public const string TAG = "StoreLinks";

    /// <summary>The store app's link prefix.</summary>
    public const string GP_URL_PREFIX = "market://details";

    /// <summary>Build setting with the host of the store's web pages.</summary>
    public const string StoreWebHostSetting = "store_web_host";

    public const string StorePackage = "com.android.vending";
    public const string BrowserPackage = "com.android.chrome";

    public const string OpenFailedKey = "AppUpgrade/OpenFailed";
    private const string OpenFailedFallback = "The store could not be opened. Please update the game from your app store.";

    /// <summary>The host of the store's web pages: the build setting unless a test sets another.</summary>
    internal static Func<string> WebHost { get => S.WebHost; set => S.WebHost = value; }

    private sealed class State
    {
        public Func<string> WebHost = static () => BuildSettings.Get(StoreWebHostSetting);
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The store's web details page: https, the store's web host, "/store/apps/details".</summary>
    public static string GP_WEB_PREFIX => "https://" + WebHost().Trim() + "/store/apps/details";

    /// <summary>The link to open for the configured one, and where it opens.</summary>
    public static (string Url, UpgradeLinkTarget Target) Route(string? configured)
    {
        var url = configured ?? "";
        if (url.Length == 0) return (GP_URL_PREFIX + "?id=" + AppInfo.PackageId, UpgradeLinkTarget.Store);
        if (url.StartsWith(GP_URL_PREFIX, StringComparison.Ordinal) || url.StartsWith(GP_WEB_PREFIX, StringComparison.Ordinal))
            return (url, UpgradeLinkTarget.Store);
        return (url, UpgradeLinkTarget.Browser);
    }

    /// <summary>
    /// The store's https details page for a store link: "market://details?id=X" gives the web prefix and
    /// "?id=X"; a web details link is itself; anything else has none.
    /// </summary>
    public static string? WebPageOf(string url)
    {
        if (url.StartsWith(GP_WEB_PREFIX, StringComparison.Ordinal)) return url;
        if (!url.StartsWith(GP_URL_PREFIX, StringComparison.Ordinal)) return null;
        var rest = url[GP_URL_PREFIX.Length..];
        return rest.Length == 0 || rest[0] == '?' ? GP_WEB_PREFIX + rest : null;
    }

    /// <summary>Opens the configured upgrade link (empty: this app's store page). Never throws.</summary>
    public static void OpenUpgradeLink(string? configured)
    {
        try
        {
            var (url, target) = Route(configured);
            if (target == UpgradeLinkTarget.Store)
            {
                if (TryStoreApp(url)) return;
                if (WebPageOf(url) is { } page && TryBrowser(page)) return;
            }
            else if (TryBrowser(url))
            {
                return;
            }
        }
        catch (Exception e)
        {
            Log.Warning("The upgrade link could not be opened: " + e.Message, TAG);
        }
        var text = LocalizationUtils.GetTranslation(OpenFailedKey);
        ToastManager.Show(text.Length > 0 ? text : OpenFailedFallback);
    }

    /// <summary>The store app on a phone; false on the desktop, for a link that is not a store link, or when it failed.</summary>
    private static bool TryStoreApp(string url)
    {
        if (JavaBridge.Current is not { } bridge) return false;
        if (!IsPlainLink(url) || WebPageOf(url) == null) return false;
        return StartView(bridge, url, StorePackage);
    }

    /// <summary>The browser: a view intent for the browser app on a phone, the URL helper on the desktop.</summary>
    private static bool TryBrowser(string url)
    {
        if (JavaBridge.Current is not { } bridge) return UrlOpener.Open(url);
        if (!UrlOpener.IsOpenable(url))
        {
            Log.Warning("Refused to open a link that is not an absolute http or https address.", TAG);
            return false;
        }
        return StartView(bridge, url, BrowserPackage);
    }

    /// <summary>
    /// A view intent for the link, restricted to one app, started from the host activity. The Java
    /// objects made for it are released after the call, whether it started or not.
    /// </summary>
    private static bool StartView(IJavaBridge bridge, string url, string package)
    {
        object? action = null, uri = null;
        JavaObject? intent = null;
        try
        {
            var activity = bridge.HostActivity;
            if (activity == null) return false;
            action = bridge.GetStatic("android.content.Intent", "ACTION_VIEW");
            uri = bridge.CallStatic("android.net.Uri", "parse", url);
            intent = bridge.NewObject("android.content.Intent", action, uri);
            bridge.Call(intent, "setPackage", package);
            bridge.Call(activity, "startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"{package} could not open the link: {(e.InnerException ?? e).Message}", TAG);
            return false;
        }
        finally
        {
            foreach (var made in new[] { intent, uri as JavaObject, action as JavaObject })
                if (made != null) Release(bridge, made);
        }
    }

    private static void Release(IJavaBridge bridge, JavaObject obj)
    {
        try
        {
            bridge.Release(obj);
        }
        catch (Exception e)
        {
            Log.Warning($"A Java object was not released: {e.Message}", TAG);
        }
    }

    private static bool IsPlainLink(string url)
    {
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return true;
    }
}
