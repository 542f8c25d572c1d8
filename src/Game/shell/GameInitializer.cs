using Engine;
using GameMain.Config;
using Service.Event;
using Service.IAA;
using Service.UI;

namespace GameMain;

/// <summary>
/// Finishes the start when the game scene is built: the configuration manager, the background music
/// and the banner (at once, or once the ad SDK has started); then, when the scene starts, the
/// eligibility check, the start of the interstitial clock and the upgrade prompt (skipped at level 1,
/// opened forced so that it shows while popups are refused). "OnGameInitialized" follows once the
/// configuration is in place, with whether it has a reward section.
/// </summary>
public sealed class GameInitializer : Behaviour
{
    public const string TAG = "GameInitializer";
    public const string NodeName = "GameInitializer";
    public const string GameInitializedEvent = "OnGameInitialized";

    /// <summary>Seconds after creation before the numeric strategy manager is ensured and the configuration validated.</summary>
    public float numericManagerDelay = 0.2f;

    /// <summary>Adds the initializer to the scene being built; its creation step runs at once.</summary>
    public static GameInitializer AddToScene() => new Node(NodeName).AddComponent<GameInitializer>();

    protected override void Awake()
    {
        if (ConfigManager.Instance == null) new Node("ConfigManager").AddComponent<ConfigManager>();
        Invoke(EnsureNumericStrategyManager, numericManagerDelay);
        AudioManager.PlayBackgroundMusic(null, AudioManager.DefaultMusicVolume);
        if (IAAManager.HasInstance)
        {
            var ads = IAAManager.Instance;
            if (ads.InitFinished) ads.ShowBanner();
            else ads.OnInitFinishedAction += ads.ShowBanner;
        }
    }

    protected override void Start()
    {
        EnvironmentChecker.Check();
        AdsCloudConfig.UpdateShowInterAdTime();
        CheckUpgrade();
    }

    /// <summary>The upgrade check of a scene start: skipped at level 1, else the forced prompt when this version must upgrade.</summary>
    public static void CheckUpgrade()
    {
        if (GameDataManager.GameData?.IsInGuideStep1() ?? true) return;
        AppUpgradeCloudConfig.Init();
        if (AppUpgradeCloudConfig.NeedUpgrade()) UIManager.instance?.ShowPopup<AppUpgradePopup>(forceShow: true);
    }

    /// <summary>Creates the numeric strategy manager when the scene has none, then validates the configuration.</summary>
    public void EnsureNumericStrategyManager()
    {
        if (NumericStrategyManager.Instance == null) new Node("NumericStrategyManager").AddComponent<NumericStrategyManager>();
        ValidateConfiguration();
    }

    /// <summary>"OnGameInitialized" when both managers exist and a configuration is in force; true when it has a reward section.</summary>
    public void ValidateConfiguration()
    {
        if (NumericStrategyManager.Instance == null) return;
        if (ConfigManager.Instance?.GetConfig() is not { } config) return;
        EventManager.DispatchEvent(GameInitializedEvent, config.rewardConfig != null);
    }

    /// <summary>Reads the remote configuration again and validates it 0.5 s later.</summary>
    public void ReinitializeConfigSystem()
    {
        if (ConfigManager.Instance is not { } manager) return;
        manager.StartRoutine(manager.LoadRemoteConfigCoroutine());
        Invoke(ValidateConfiguration, 0.5f);
    }

    public bool IsInitialized() => NumericStrategyManager.Instance != null && ConfigManager.Instance is { IsConfigLoaded: true };
}
