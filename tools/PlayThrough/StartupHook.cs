/// <summary>
/// Loaded by the runtime into the game's own process before its <c>Main</c> (the play-through starts the
/// program with DOTNET_STARTUP_HOOKS naming this assembly): when the run variables are set, the
/// play-through's session attaches to the game once the game is wired.
/// </summary>
internal static class StartupHook
{
    public static void Initialize() => PlayThrough.Session.AttachFromEnvironment();
}
