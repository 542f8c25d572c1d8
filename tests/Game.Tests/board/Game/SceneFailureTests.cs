using Engine;
using Engine.UI;
using Service.UI;

namespace Game.Tests.Wiring;

/// <summary>A scene whose builder throws shows the error in the window and is remembered for the exit status.</summary>
public sealed class SceneFailureTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly MemoryLogSink log = new();

    public SceneFailureTests()
    {
        Log.Sink = log;
    }

    public void Dispose()
    {
        Log.Sink = new ConsoleLogSink();
        run.Dispose();
    }

    [Fact]
    public void A_builder_that_throws_leaves_an_error_screen_not_a_blank_window()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("BrokenForTests", SceneFailureScreen.Guard("BrokenForTests", () =>
        {
            new Node("HalfBuilt");
            throw new IOException("GameData/5f3c... cannot be read");
        }));

        SceneManager.LoadScene("BrokenForTests");
        host.Step(2);

        var roots = SceneManager.ActiveScene.RootNodes;
        Assert.DoesNotContain(roots, n => n.Name == "HalfBuilt");
        var screen = Assert.Single(roots, n => n.Name == SceneFailureScreen.RootName);
        var texts = screen.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("GameData/5f3c... cannot be read", texts);
        Assert.Equal("BrokenForTests: GameData/5f3c... cannot be read", SceneFailureScreen.Failure);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be read", StringComparison.Ordinal));
    }
}
