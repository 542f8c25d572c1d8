using Service.Tools;

namespace Game.Tests.Support;

/// <summary>
/// The run a test plays in. A fixture enters it when it is made and leaves it when it is disposed: the
/// first fixture in begins a fresh <see cref="GameRun"/>, fixtures made inside that one (a popup fixture
/// inside a scene fixture) share it, and the last one out ends it. A test that wants the game to start
/// again part-way calls <see cref="GameRun.Begin"/> itself.
/// </summary>
public sealed class TestRun : IDisposable
{
    private static int open;
    private bool left;

    private TestRun() { }

    public static TestRun Enter()
    {
        if (open++ == 0) GameRun.Begin();
        return new TestRun();
    }

    public void Dispose()
    {
        if (left) return;
        left = true;
        if (--open == 0) GameRun.Current.Dispose();
    }
}
