namespace GameMain.Platform;

/// <summary>
/// Whether this is a development build: compiled in the Debug configuration, or started with the
/// environment variable TILLWRIGHT_DEVELOPMENT=1 (to look at a Release build with its developer tools).
/// Development builds open the debug console with <see cref="ConsoleKey"/>.
/// </summary>
public static class DevelopmentBuild
{
    public const string EnvironmentVariable = "TILLWRIGHT_DEVELOPMENT";

    /// <summary>The key that shows and hides the debug console.</summary>
    public const Engine.Key ConsoleKey = Engine.Key.F1;

    public static bool IsOn =>
#if DEBUG
        true;
#else
        Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";
#endif
}
