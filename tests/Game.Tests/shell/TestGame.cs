using GameMain;

namespace Game.Tests.Shell;

/// <summary>
/// The game started for a test through the program's own composition, in the test's run (the fixture
/// enters its <see cref="Support.TestRun"/> first and ends it): the loading steps at once and the board
/// entered before <see cref="GameRoot.Start"/> returns. The SDK doubles the test puts in place stay
/// (the desktop stand-ins are not installed).
/// </summary>
internal static class TestGame
{
    public static GameRoot Begin(string? dataDir = null) => GameRoot.Begin(new GameRootOptions
    {
        Run = Service.Tools.GameRun.Current,
        DataDir = dataDir,
        SkipLoadingWaits = true,
        InstallPlatform = static _ => { },
    });
}
