using Engine;
using Service.Network;
using Service.Promotion;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// What the app shell does when the game scene starts, until the game manager takes it over. Once per
/// run: the eligibility switches are read, the game server's verdict (result code 600) goes to the
/// gate, popups are refused while the gate blocks, the back key on the empty home screen opens the
/// promotion's exit page while its daily limit allows, the promoted games are fetched (the image loader
/// is set up for their icons when nothing set it up), and at quit the promotion service is let go and
/// the key-value stores are saved. At every scene start (the behaviour's start, before the first
/// frame): the gate's device checks, then the upgrade prompt, opened forced and skipped at level 1.
/// </summary>
public sealed class ShellSceneStart : Behaviour
{
    public const string NodeName = "ShellSceneStart";

    private static Host? _runHost;

    /// <summary>Adds the scene-start checks to the scene being built; they run when it starts, the run's hooks the first time.</summary>
    public static void AddToScene() => new Node(NodeName).AddComponent<ShellSceneStart>();

    protected override void Start()
    {
        if (UIManager.instance is { } popups) PrepareRun(popups);
        EnvironmentChecker.Check();
        CheckUpgrade();
    }

    /// <summary>The upgrade check of a scene start: skipped at level 1, else the forced prompt when this version must upgrade.</summary>
    public static void CheckUpgrade()
    {
        if (GameDataManager.GameData?.IsInGuideStep1() ?? true) return;
        AppUpgradeCloudConfig.Init();
        if (AppUpgradeCloudConfig.NeedUpgrade()) UIManager.instance?.ShowPopup<AppUpgradePopup>(forceShow: true);
    }

    private static void PrepareRun(UIManager popups)
    {
        popups.ForbiddenShowPopup ??= static () => EnvironmentChecker.EnvironmentInvalid;
        if (ReferenceEquals(_runHost, Host.Current)) return;
        _runHost = Host.Current;
        _ = ActionHandler.Instance; // the main-thread queue the SDK threads post to
        EnvironmentCloudConfig.UpdateCloudConfig();
        ApiManager.OnEnvironmentInvalid ??= EnvironmentChecker.OnServerCheckInvalid;
        var exitToast = popups.OnFirstBackClick;
        popups.OnFirstBackClick = () => OpenExitPromotion() || (exitToast?.Invoke() ?? false);
        Application.Quitting += OnQuit;
        if (!Network.ImageLoader.IsInitialized) ImageLoaderManager.Init();   // the icons load with the game's settings
        _ = GameTrafficDiversionService.Instance.HandleTrafficDiversionAsync();
    }

    /// <summary>The first back press on the empty home screen: the promotion's exit page while today's limit allows.</summary>
    private static bool OpenExitPromotion()
    {
        var promotion = GameTrafficDiversionService.Instance;
        if (!promotion.CanShowInExistApp()) return false;
        promotion.IncreaseExistAppCount();
        promotion.OpenTrafficDiversionPage(Service.Network.Api.TrafficDiversionSceneNames.Exit);
        return true;
    }

    private static void OnQuit()
    {
        if (GameTrafficDiversionService.HasInstance) GameTrafficDiversionService.Instance.Dispose();
        KVStoreManager.SaveAll();
    }
}
