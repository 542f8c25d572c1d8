using Engine;
using Service.CloudConfig;
using Service.Event;
using Service.IAA;
using Service.Promotion;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The app's game manager, a persistent service. It reads the coin skin (remote setting "skin") and
/// whether banners are allowed; shows and closes the loading popup around the hot-start splash; answers
/// the first back press on the empty home screen (the promotion's exit page, then the exit retention,
/// else the popup manager's own toast and double press); refuses popups opened without force while the
/// device is not eligible; asks for the banner whenever a popup opens or closes; starts the save of the
/// key-value stores when the app goes to the background, and at quit lets cross-promotion go and saves
/// them at once.
/// </summary>
public sealed class GameManager : Singleton_MB<GameManager>
{
    public const string TAG = "GameManager";
    public const string SkinConfigKey = "skin";

    /// <summary>The coin skin; read from the remote configuration when the manager initialises. The board
    /// reads it as <see cref="BoardSettings.SkinFlag"/>, where it is kept.</summary>
    public int skinFlag { get => BoardSettings.SkinFlag; set => BoardSettings.SkinFlag = value; }

    /// <summary>Whether the banner ad may be shown; read once when the manager initialises.</summary>
    public bool showBanner;

    /// <summary>
    /// Whether the exit-retention popup may open on the first back press; null (the default) skips it.
    /// The home entries set it.
    /// </summary>
    public static Func<bool>? CanShowExitRetentionPopup { get => S.CanShowExitRetentionPopup; set => S.CanShowExitRetentionPopup = value; }

    /// <summary>Where the exit-retention page's template is registered.</summary>
    internal static string ExitRetentionPath { get => S.ExitRetentionPath; set => S.ExitRetentionPath = value; }

    private sealed class State
    {
        public Func<bool>? CanShowExitRetentionPopup;
        public string ExitRetentionPath = PopupPaths.ExitRetentionPopup;
    }

    private static State S => GameRun.Current.Get<State>();

    private UIManager? _hookedPopups;
    private Func<bool>? _popupsOwnBack;

    public override void Init()
    {
        skinFlag = CloudConfigUtils.GetInt(SkinConfigKey, 0);
        showBanner = AdsCloudConfig.CanShowBanner();
        EventManager.RemoveListener(EventConstant.EVENT_SHOW_LOADING, ShowLoading);
        EventManager.RemoveListener(EventConstant.EVENT_CLOSE_LOADING, CloseLoading);
        EventManager.AddListener(EventConstant.EVENT_SHOW_LOADING, ShowLoading);
        EventManager.AddListener(EventConstant.EVENT_CLOSE_LOADING, CloseLoading);
        GameDataManager.SetAccount();
        HookPopups();
    }

    protected override void OnEnable()
    {
        HookPopups();
        Popup.OnOpenPopup += OnOpenPopup;
        Popup.OnClosePopupEnd += OnClosePopup;
    }

    protected override void OnDisable()
    {
        Popup.OnOpenPopup -= OnOpenPopup;
        Popup.OnClosePopupEnd -= OnClosePopup;
    }

    /// <summary>
    /// Puts the back-key and refusal hooks on the run's popup manager, once per manager; the scene that
    /// makes the popup root after this service calls it again.
    /// </summary>
    public void HookPopups()
    {
        var popups = UIManager.instance;
        if (popups == null || ReferenceEquals(popups, _hookedPopups)) return;
        _hookedPopups = popups;
        _popupsOwnBack = popups.OnFirstBackClick;
        popups.OnFirstBackClick = OnFirstBackClick;
        popups.ForbiddenShowPopup = static () => EnvironmentChecker.EnvironmentInvalid;
    }

    /// <summary>The first back press with no popup open; true when it was handled here.</summary>
    private bool OnFirstBackClick()
    {
        var promotion = GameTrafficDiversionService.Instance;
        if (promotion.CanShowInExistApp())
        {
            promotion.IncreaseExistAppCount();
            promotion.OpenTrafficDiversionPage(Service.Network.Api.TrafficDiversionSceneNames.Exit);
            return true;
        }
        if (CanShowExitRetentionPopup?.Invoke() == true && UIManager.instance is { } popups
            && popups.ShowPopupByPath(ExitRetentionPath) != null)
            return true;
        return _popupsOwnBack?.Invoke() ?? false;
    }

    /// <summary>The hot-start splash's loading popup, creeping to 99 over the splash loading time.</summary>
    public void ShowLoading()
    {
        var loading = UIManager.instance?.ShowPopup<Loading>();
        loading?.SetProgressWithDuration(MainClass.ColdSplashProgress, AdsCloudConfig.GetSplashLoadingTime());
    }

    public void CloseLoading() => UIManager.instance?.ClosePopup<Loading>();

    /// <summary>True when a stacked popup wants the banner.</summary>
    public bool HasShowBannerAdPopup()
    {
        if (UIManager.instance is not { } popups) return false;
        foreach (var popup in popups.popupStack)
            if (popup.IsAlive() && popup.ShouldShowBanner()) return true;
        return false;
    }

    private void OnOpenPopup(Popup popup) => AskForBanner();

    private void OnClosePopup(Popup popup) => AskForBanner();

    private void AskForBanner()
    {
        if (!showBanner || !IAAManager.HasInstance || !IAAManager.Instance.InitFinished) return;
        IAAManager.Instance.ShowBanner(IAAPortal.banner_all);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _ = KVStoreManager.SaveAllAsync();
    }

    protected override void OnApplicationQuit()
    {
        if (GameTrafficDiversionService.HasInstance) GameTrafficDiversionService.Instance.Dispose();
        KVStoreManager.SaveAll();
    }
}
