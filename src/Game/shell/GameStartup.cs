using Engine;

namespace GameMain;

/// <summary>
/// Starts the game: tells the engine the game's names and layers. The desktop program, the tests and
/// the benchmarks all start through here.
/// </summary>
public static class GameStartup
{
    /// <summary>Environment variable that may name the data folder.</summary>
    public const string DataDirEnvironmentVariable = "TILLWRIGHT_DATA_DIR";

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
}
