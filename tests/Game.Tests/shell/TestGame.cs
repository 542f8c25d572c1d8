using GameMain;

namespace Game.Tests.Shell;

/// <summary>
/// The game started for a test through the program's own composition: a fresh run, the loading steps
/// at once and the board entered before <see cref="GameRoot.Start"/> returns. The SDK doubles the test
/// puts in place stay (the desktop stand-ins are not installed).
/// </summary>
internal static class TestGame
{
    public static GameRoot Begin(string? dataDir = null) => GameRoot.Begin(new GameRootOptions
    {
        DataDir = dataDir,
        SkipLoadingWaits = true,
        InstallPlatform = static _ => { },
    });
}
