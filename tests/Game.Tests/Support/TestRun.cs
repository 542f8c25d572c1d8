using Service.Tools;

namespace Game.Tests.Support;

/// <summary>
/// The run of the game one test plays in. The first set-up of a test begins a fresh run; a set-up made
/// while that one is open (a board fixture inside a test class that prepared the run first) joins it
/// instead of dropping what was prepared; the run ends when the last of them is disposed.
/// </summary>
public sealed class TestRun : IDisposable
{
    private sealed class Scopes
    {
        public int Open;
    }

    private readonly GameRun run;
    private bool disposed;

    private TestRun(GameRun run) => this.run = run;

    /// <summary>Joins the open test run, or begins a fresh one when none is open.</summary>
    public static TestRun Enter()
    {
        var current = GameRun.Current;
        if (current.Find<Scopes>() is { Open: > 0 } open)
        {
            open.Open++;
            return new TestRun(current);
        }
        var fresh = GameRun.Begin();
        fresh.Get<Scopes>().Open = 1;
        // As the program starts: the machine's network state, vibrator and web view plugged in.
        GameMain.GameStartup.ApplySettings();
        return new TestRun(fresh);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (run.Find<Scopes>() is { } open && --open.Open > 0) return;
        run.Dispose();
    }
}
