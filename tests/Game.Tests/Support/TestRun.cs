using Service.Tools;

namespace Game.Tests.Support;

/// <summary>
/// The run of the game one test plays in, with the engine's run under it. The first set-up of a test
/// begins a fresh run of each; a set-up made while that one is open (a board fixture inside a test class
/// that prepared the run first) joins it instead of dropping what was prepared; the runs end when the
/// last of them is disposed.
/// </summary>
public sealed class TestRun : IDisposable
{
    private sealed class Scopes
    {
        public int Open;
        public Engine.EngineRun? Engine;
    }

    private readonly GameRun run;
    private readonly Scopes scopes;
    private bool disposed;

    private TestRun(GameRun run, Scopes scopes) => (this.run, this.scopes) = (run, scopes);

    /// <summary>Joins the open test run, or begins a fresh one when none is open.</summary>
    public static TestRun Enter()
    {
        var current = GameRun.Current;
        if (current.Find<Scopes>() is { Open: > 0 } open)
        {
            open.Open++;
            return new TestRun(current, open);
        }
        // A host the fixture made before entering (a field set up ahead of the base class) is the
        // test's already: its engine run is the test's. Otherwise the test's engine run starts fresh.
        var engine = Engine.EngineRun.Current.Host != null ? Engine.EngineRun.Current : Engine.EngineRun.Begin();
        var fresh = GameRun.Begin();
        var scopes = fresh.Get<Scopes>();
        (scopes.Open, scopes.Engine) = (1, engine);
        // As the program starts: the machine's network state, vibrator and web view plugged in.
        GameMain.GameStartup.ApplySettings();
        return new TestRun(fresh, scopes);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (--scopes.Open > 0) return;
        run.Dispose();
        scopes.Engine?.Dispose();
    }
}
