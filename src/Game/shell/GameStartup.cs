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

    /// <summary>The scene the game opens into: the launcher, which enters the board through the loading bar.</summary>
    public const string FirstScene = LauncherScene.Name;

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
    /// Starts the game on the current host: the desktop stand-ins of the phone SDKs, the registrations,
    /// file loads across frames, and then the first scene. The game opens into the launcher's scene,
    /// whose entry point starts the services step by step behind the loading bar and enters the board;
    /// a named scene (a sample) is loaded directly with the remote configuration, the game-server client
    /// and the monetisation service started at once.
    /// </summary>
    public static void Start(string? firstScene = null)
    {
        Platform.DesktopStandIns.Install();
        Register();
        LauncherScene.Register();
        FileOperator.StartRoutine = routine => CoroutineUtils.Instance.StartRoutine(routine);
        Platform.DesktopAdSdk.Install(new Platform.WindowAdPresenter(Host.Current!));
        Platform.DesktopWebView.RegisterKnobs();
        Platform.AdDebugActions.Register();
        if (firstScene == null)
        {
            SceneManager.LoadScene(LauncherScene.Name);
            return;
        }
        Service.CloudConfig.CloudConfigUtils.Init();
        SceneManager.LoadScene(firstScene);
        ApiManager.Init();
        Service.IAA.IAAManager.Instance.Init();
    }
}
