/*
 * Follows the composition root through its life: Begin starts a run and its server, Start wires a
 * host and enters the first scene, and Dispose ends the run and puts the file writers back. Much
 * of what is checked is static state, so the tests take it before a stage and compare it
 * afterwards. The other tests cover a server that fails to start, listeners told of the start, and
 * a start without loading waits.
 */
using Engine;
using GameMain;
using Service.IAA;
using Service.Network;
using Service.Save;
using Service.Tools;
using Game.Tests.Save;

namespace Game.Tests.Shell;

/// <summary>The composition root: its run, its observer, what it puts back, and the start without waits.</summary>
public sealed class GameRootTests : IDisposable
{
    private readonly TempDataFolder data = new();

    public void Dispose()
    {
        // Starting a root sets these static callbacks; they are cleared so that a later test
        // doesn't call into a game that has ended.
        ApiManager.OnNetworkUnavailable = null;
        ApiManager.OnEnvironmentInvalid = null;
        data.Dispose();
    }

    [Fact]
    public void A_root_begins_a_fresh_run_and_ends_it_with_its_server_and_the_writers_it_set()
    {
        // Taken before Begin, which replaces the current run; once the root is gone, the writers
        // must be these same objects again.
        var before = GameRun.Current;
        var engine = EngineRun.Current;
        var (saveWriter, prefsWriter) = (SaveWrites.Writer, Prefs.Writer);
        var server = new CountingServer();
        var root = GameRoot.Begin(new GameRootOptions { StartServer = () => server, InstallPlatform = static _ => { }, SkipLoadingWaits = true });
        Assert.True(before.HasEnded);
        Assert.Same(root.Run, GameRun.Current);
        Assert.Same(server, root.Server);

        // The host is disposed first, while the root and its writers are still in place.
        using (var host = new HeadlessHost())
        {
            root.Start(host);
            Assert.Same(BackgroundFileWriter.Shared, SaveWrites.Writer);
            Assert.Same(BackgroundFileWriter.Shared, Prefs.Writer);
        }
        // The second call must have no effect: the server's count of disposals is still 1 below.
        root.Dispose();
        root.Dispose();

        Assert.True(root.Run.HasEnded);
        Assert.NotSame(root.Run, GameRun.Current);
        // The program's end: the engine's run, with its writer, ends with the root that began the run.
        Assert.True(engine.HasEnded);
        Assert.Equal(1, server.Disposed);
        Assert.Same(saveWriter, SaveWrites.Writer);
        Assert.Same(prefsWriter, Prefs.Writer);
    }

    [Fact]
    public void A_server_that_cannot_start_ends_the_run_and_reaches_the_caller()
    {
        GameRun? run = null;
        var e = Assert.Throws<ServerSettingsException>(() => GameRoot.Begin(new GameRootOptions
        {
            StartServer = () =>
            {
                // Capturing the run here shows that it has begun before the server is started, and
                // lets the test see that the failure ended it.
                run = GameRun.Current;
                throw new ServerSettingsException("no key");
            },
        }));
        Assert.Equal("no key", e.Message);
        Assert.True(run!.HasEnded);
    }

    [Fact]
    public void Tools_hear_of_the_wired_game_before_its_first_scene_and_a_throwing_one_does_not_stop_the_start()
    {
        var heard = new List<(GameRoot Root, Host? Host, string Scene, bool Wired)>();
        void Throws(GameRoot _) => throw new InvalidOperationException("a broken tool");
        // Takes the values at the moment of the call; read after Start, the scene would already be
        // the launcher.
        void Records(GameRoot r) => heard.Add((r, r.Host, SceneManager.ActiveSceneName, SaveWrites.Writer != null));
        // The throwing listener is added first, so if its exception stopped the others, Records
        // would not run and the list would stay empty.
        GameRoot.Started += Throws;
        GameRoot.Started += Records;
        try
        {
            using var root = GameRoot.Begin(new GameRootOptions { InstallPlatform = static _ => { }, SkipWarmUp = true });
            using var host = new HeadlessHost();
            root.Start(host);

            var (who, on, scene, wired) = Assert.Single(heard);
            Assert.Same(root, who);
            Assert.Same(host, on);
            Assert.NotEqual(LauncherScene.Name, scene);
            Assert.True(wired);
            Assert.Equal(LauncherScene.Name, SceneManager.ActiveSceneName);
        }
        finally
        {
            // The event is static, so listeners left on it would also be called by the starts of
            // later tests.
            GameRoot.Started -= Throws;
            GameRoot.Started -= Records;
        }
    }

    [Fact]
    public void Started_at_once_the_board_is_entered_with_the_services_of_the_ten_steps()
    {
        // Without the loading waits, Start alone runs through all ten steps; the test never steps
        // the host before it looks for the board scene.
        using var root = GameRoot.Begin(new GameRootOptions { InstallPlatform = static _ => { }, SkipLoadingWaits = true });
        using var host = new HeadlessHost();
        root.Start(host);

        Assert.Equal(GameMainScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal(10, MainClass.Step);
        Assert.True(MainClass.IsEnterGame);
        Assert.Null(MainClass.loadingPopup);
        Assert.NotNull(GameDataManager.GameData);
        Assert.NotNull(ApiManager.OnNetworkUnavailable);
        Assert.NotNull(ApiManager.OnEnvironmentInvalid);
        Assert.True(IAAManager.HasInstance);
        Assert.IsType<IAADelegate>(IAAManager.Instance.Delegate);
        Assert.NotNull(EngineObject.FindFirstOfType<GameManager>());
        Assert.NotNull(MergeSystem.Instance);
    }

    private sealed class CountingServer : IAsyncDisposable
    {
        /// <summary>
        /// A count instead of a flag, so that a second disposal would show.
        /// </summary>
        public int Disposed;

        public ValueTask DisposeAsync()
        {
            Disposed++;
            return ValueTask.CompletedTask;
        }
    }
}
