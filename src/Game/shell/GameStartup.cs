using Engine;
using Service.Audio;
using Service.Network;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Starts the game: tells the engine the game's names and layers, registers the game's scenes,
/// templates, pictures and sounds, and wires the services. The desktop program starts through
/// <see cref="Start"/>; the tests and the benchmarks register through <see cref="Register"/> and load
/// the scene themselves.
/// </summary>
public static class GameStartup
{
    /// <summary>Environment variable that may name the data folder.</summary>
    public const string DataDirEnvironmentVariable = "TILLWRIGHT_DATA_DIR";

    /// <summary>The scene the game opens into.</summary>
    public const string FirstScene = GameMainScene.Name;

    /// <summary>What the engine is told about the game.</summary>
    public static readonly EngineSettings EngineSettings = new()
    {
        AppName = "Tillwright",
        DataFolderName = "Tillwright",
        DataDirEnvironmentVariable = DataDirEnvironmentVariable,
        PackageId = "com.tillwright.game",
        SortingLayers = GameLayers.All,
    };

    /// <summary>Gives the engine the game's settings; call before anything else touches the engine.</summary>
    public static void ApplySettings() => EngineSettings.Apply(EngineSettings);

    /// <summary>
    /// Registers what the game's scenes load by name (the game's sounds, the board scene with its
    /// pictures, templates, effects and popup root) on the current host. Safe to call again.
    /// </summary>
    public static void Register()
    {
        ApplySettings();
        GameSounds.Register();
        GameMainScene.Register();
    }

    /// <summary>
    /// Starts the game on the current host: registers it, loads the first scene (or the one named),
    /// lets file loads run across frames, sets up the game-server client and the desktop stand-ins of the
    /// phone SDKs, and starts the account sync when the game itself is opened.
    /// </summary>
    public static void Start(string? firstScene = null)
    {
        Platform.DesktopStandIns.Install();
        // The remote configuration (the data folder's CloudConfig.json on the desktop), read before the first scene.
        Service.CloudConfig.CloudConfigUtils.Init();
        Register();
        SceneManager.LoadScene(firstScene ?? FirstScene);
        FileOperator.StartRoutine = routine => CoroutineUtils.Instance.StartRoutine(routine);
        ApiManager.Init();
        Platform.DesktopAdSdk.Install(new Platform.WindowAdPresenter(Host.Current!));
        Platform.DesktopWebView.RegisterKnobs();
        // The monetisation service reads its policy from the remote configuration and starts the ad SDK.
        if (!Service.CloudConfig.CloudConfigUtils.IsInit()) Service.CloudConfig.CloudConfigUtils.Init();
        Service.IAA.IAAManager.Instance.Init();
        Platform.AdDebugActions.Register();
        // The account sync at start-up: balances, configuration and withdraw tiers from the game server.
        if (firstScene == null) _ = UserDataManager.Instance.Init();
    }
}
