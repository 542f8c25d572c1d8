using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Platform;
using Service.Localization;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The settings page: the sound and music switches, each a tile showing its on or off picture, the
/// privacy policy and terms of use pages in the system browser, and the close button. A tap on either
/// switch locks both for 0.2 s. The two pages live on the web site whose host is the build setting
/// "website_host"; without it they are the pages the local game server serves, and without either (or
/// with a link that cannot open) the buttons show a toast instead.
/// Closing the page asks for the close-popup interstitial "inter_setting".
/// </summary>
[PopupPath(PATH)]
public sealed class Settings : BasePopup
{
    public new const string TAG = "Settings";
    public const string PATH = PopupPaths.Settings;

    /// <summary>Build setting with the web site's host ("https://example.com").</summary>
    public const string WebsiteHostSetting = "website_host";
    public const string PrivacyPolicyPath = "/privacy.html";
    public const string TermOfUsePath = "/termofservices.html";

    /// <summary>The placement of the interstitial after the page closes.</summary>
    public const string CloseInterstitialPortal = "inter_setting";

    /// <summary>Seconds during which a second tap on either switch is ignored.</summary>
    public const float ClickLockSeconds = 0.2f;

    public const string LinkUnavailableKey = "Settings/LinkUnavailable";
    private const string LinkUnavailableFallback = "This page can't be opened right now.";

    public Button? closeButton;
    public Button? privacyPolicyButton;
    public Button? termOfUseButton;
    public Button? soundToggleButton;
    public Button? musicToggleButton;

    public Texture? soundOnSprite, soundOffSprite, musicOnSprite, musicOffSprite;

    public string privacyPolicyUrl = "";
    public string termOfUseUrl = "";

    private bool _isProcessingClick;
    private readonly List<(Button Button, Action Action)> wiring = new();

    /// <summary>True while a switch tap is being held off.</summary>
    public bool IsProcessingClick => _isProcessingClick;

    /// <summary>
    /// Where the game's own pages are served when the build names no web site: the loopback address of
    /// the local game server that serves them ("http://127.0.0.1:PORT"), or "" when there is none.
    /// </summary>
    public static string LocalSiteBase { get => S.LocalSiteBase; set => S.LocalSiteBase = value; }

    private sealed class State
    {
        public string LocalSiteBase = "";
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>
    /// A page of the web site; without the site's host, the page on the local game server; "" when
    /// neither is there. Only a loopback address is taken as the local server.
    /// </summary>
    public static string SiteLink(string path)
    {
        var host = BuildSettings.Get(WebsiteHostSetting).Trim();
        if (host.Length > 0) return host.TrimEnd('/') + path;
        var local = LocalSiteBase.Trim();
        return IsLoopbackSite(local) ? local.TrimEnd('/') + path : "";
    }

    private static bool IsLoopbackSite(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.IsLoopback && uri.PathAndQuery == "/" && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        if (privacyPolicyUrl.Length == 0) privacyPolicyUrl = SiteLink(PrivacyPolicyPath);
        if (termOfUseUrl.Length == 0) termOfUseUrl = SiteLink(TermOfUsePath);
        Wire(closeButton, CloseAction);
        Wire(privacyPolicyButton, OnPrivacyPolicy);
        Wire(termOfUseButton, OnTermOfUse);
        Wire(soundToggleButton, OnSoundToggle);
        Wire(musicToggleButton, OnMusicToggle);
    }

    protected override void OnDestroy()
    {
        foreach (var (button, action) in wiring)
            if (button.IsAlive()) button.OnClick.RemoveListener(action);
        wiring.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowSwitch(soundToggleButton, AudioManager.IsSoundEnabled(), soundOnSprite, soundOffSprite);
        ShowSwitch(musicToggleButton, AudioManager.IsMusicEnabled(), musicOnSprite, musicOffSprite);
        PopupAdRequests.Preload();
    }

    public override void OnBackPressed() => CloseAction();

    public void SetPrivacyPolicyUrl(string url) => privacyPolicyUrl = url ?? "";

    public void SetTermOfUseUrl(string url) => termOfUseUrl = url ?? "";

    public void OnSoundToggle()
    {
        if (!TryLockClicks()) return;
        var on = !AudioManager.IsSoundEnabled();
        AudioManager.SetSoundEnabled(on);
        ShowSwitch(soundToggleButton, on, soundOnSprite, soundOffSprite);
        EventTracker.SoundBtnClick(on);
    }

    public void OnMusicToggle()
    {
        if (!TryLockClicks()) return;
        var on = !AudioManager.IsMusicEnabled();
        AudioManager.SetMusicEnabled(on);
        ShowSwitch(musicToggleButton, on, musicOnSprite, musicOffSprite);
        EventTracker.MusicBtnClick(on);
    }

    public void OnPrivacyPolicy()
    {
        EventTracker.PolicyBtnClick();
        OpenLink(privacyPolicyUrl);
    }

    public void OnTermOfUse()
    {
        EventTracker.TermBtnClick();
        OpenLink(termOfUseUrl);
    }

    /// <summary>The close button and the back key.</summary>
    public void CloseAction()
    {
        EventTracker.PopupCloseBtnClick(TAG);
        Close();
        PopupAdRequests.ClosePopupInterstitial(CloseInterstitialPortal);
    }

    private bool TryLockClicks()
    {
        if (_isProcessingClick) return false;
        _isProcessingClick = true;
        Invoke(UnlockClicks, ClickLockSeconds);
        return true;
    }

    private void UnlockClicks() => _isProcessingClick = false;

    private static void OpenLink(string url)
    {
        if (url.Length == 0)
            Log.Warning("Neither the web site's host nor a local game server is there; the page cannot open.", TAG);
        else if (UrlOpener.Open(url))
            return;
        var text = LocalizationUtils.GetTranslation(LinkUnavailableKey);
        ToastManager.Show(text.Length > 0 ? text : LinkUnavailableFallback);
    }

    private static void ShowSwitch(Button? button, bool on, Texture? onSprite, Texture? offSprite)
    {
        if (!button.IsAlive() || button!.TargetGraphic is not Image image) return;
        var sprite = on ? onSprite : offSprite;
        if (sprite != null) image.Texture = sprite;
    }

    private void Wire(Button? button, Action action)
    {
        if (!button.IsAlive()) return;
        button!.OnClick.AddListener(action);
        wiring.Add((button, action));
    }
}
