/*
 * Registers scene builders that throw, wrapped by SceneFailureScreen, and checks what the player
 * is left with. One builder runs in a single call, the other is an iterator spread over frames. In
 * both cases the nodes already built must be gone, the failure screen must be among the scene's
 * roots, and Failure must hold the scene name and the exception message.
 */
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
        run.Dispose();
    }

    [Fact]
    public void A_builder_that_throws_leaves_an_error_screen_not_a_blank_window()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("BrokenForTests", SceneFailureScreen.Guard("BrokenForTests", () =>
        {
            // Creating the node is enough to put it in the scene; it is there so that the guard
            // has something to take down.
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
        // The screen shows the bare message, while Failure puts the scene name and a colon in
        // front of it.
        Assert.Equal("BrokenForTests: GameData/5f3c... cannot be read", SceneFailureScreen.Failure);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// An iterator body runs only as it is stepped: the first step builds FirstPart, the second
    /// throws. The exception therefore comes after the load has begun, not when this method is
    /// called.
    /// </summary>
    private static System.Collections.IEnumerable BrokenInParts()
    {
        new Node("FirstPart");
        yield return null;
        throw new IOException("the second part failed");
#pragma warning disable CS0162 // the part after the failure must never be reached
        new Node("ThirdPart");
#pragma warning restore CS0162
    }

    [Fact]
    public void A_builder_in_parts_that_throws_over_frames_takes_down_the_parts_built_and_shows_the_error()
    {
        using var host = new HeadlessHost();
        SceneManager.RegisterSteps("BrokenInParts", SceneFailureScreen.GuardSteps("BrokenInParts", BrokenInParts));

        var load = SceneManager.LoadSceneAsync("BrokenInParts");
        // The load has to count as done even though its builder failed; the frame limit turns a
        // load that hangs into a failed assertion.
        Assert.True(host.StepUntil(() => load.IsDone, maxFrames: 10));

        var roots = SceneManager.ActiveScene.RootNodes;
        Assert.DoesNotContain(roots, n => n.Name is "FirstPart" or "ThirdPart");
        Assert.Single(roots, n => n.Name == SceneFailureScreen.RootName);
        Assert.Equal("BrokenInParts: the second part failed", SceneFailureScreen.Failure);
    }
}
