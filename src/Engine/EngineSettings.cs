using Engine.Rendering;

namespace Engine;

/// <summary>
/// What a program tells the engine about itself at start: its name (the window title), where its
/// data lives, its package id and its sorting layers. The engine's defaults are neutral; a program
/// gives its own through <see cref="Apply"/> before it creates a host.
/// </summary>
public sealed class EngineSettings
{
    private string? dataFolderName;

    /// <summary>The program's name, shown as the window title.</summary>
    public string AppName { get; init; } = "Engine";

    /// <summary>Folder under the user's local data folder for saves and settings; the app name unless set.</summary>
    public string DataFolderName { get => dataFolderName ?? AppName; init => dataFolderName = value; }

    /// <summary>Environment variable that may name the data folder instead; none unless set.</summary>
    public string? DataDirEnvironmentVariable { get; init; }

    /// <summary>The application's package id (<see cref="AppInfo.PackageId"/>).</summary>
    public string PackageId { get; init; } = "com.example.engine";

    /// <summary>The sorting layers, back to front; must include "Default".</summary>
    public IReadOnlyList<string> SortingLayers { get; init; } = Rendering.SortingLayers.DefaultNames;

    /// <summary>The settings in force: the engine's defaults until a program applies its own.</summary>
    public static EngineSettings Current { get; private set; } = new();

    /// <summary>
    /// Makes <paramref name="settings"/> the settings in force: the sorting layers, the package id and
    /// the data folder's default follow them. A data folder the program has set stays.
    /// </summary>
    public static void Apply(EngineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrWhiteSpace(settings.AppName)) throw new ArgumentException("The app needs a name.", nameof(settings));
        if (string.IsNullOrWhiteSpace(settings.DataFolderName)) throw new ArgumentException("The data folder needs a name.", nameof(settings));
        Rendering.SortingLayers.Use(settings.SortingLayers);
        Current = settings;
        AppInfo.PackageId = settings.PackageId;
    }
}
