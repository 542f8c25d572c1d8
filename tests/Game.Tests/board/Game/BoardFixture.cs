using System.Numerics;
using Engine;
using Engine.Drawing;
using Game.Tests.Support;
using GameMain;

namespace Game.Tests.Board;

/// <summary>
/// A headless host running the real game scene (real physics), started as the program starts it, with a
/// player record of a chosen level (and whatever <c>record</c> sets) saved in a temporary data folder
/// first. Drops are made through the input, like a player's press and release. The scene's tutorial
/// controller is taken out unless <c>tutorial</c> is asked for. The board runs in a fresh run;
/// <c>prepare</c> sets values of that run before the game is started.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly string previousData;
    private readonly GameRoot game;

    public BoardFixture(int playerLevel = 3, bool guideDone = true, bool? effects = false, int seed = 1, bool tutorial = false, System.Numerics.Vector2? screen = null, Action<GameData>? record = null, Action? prepare = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tillwright-board-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        previousData = AppInfo.PersistentDataPath;
        game = Game.Tests.Shell.TestGame.Begin(Root);
        prepare?.Invoke();
        EnvironmentChecker.ShowEffectOverride = effects;
        Host = new HeadlessHost();
        if (screen is { } size)
        {
            Engine.Screen.Size = size;
            Engine.Drawing.Camera.ScreenSize = size;
        }
        var data = new GameData();
        data.CreateNew();
        data.CurrentLevel = playerLevel;
        data.HasCompletedGuideStep1 = guideDone;
        record?.Invoke(data);
        GameDataManager.GameData = data;
        GameDataManager.SaveGameData();
        game.Start(Host);
        // The board's own tests run without the tutorial, which would reset the guide flags at level 1.
        if (!tutorial && GuideController.Instance is { } guide) EngineObject.DestroyImmediate(guide.Node);
        EngineObject.FindFirstOfType<Player>()!.Random = new Random(seed);
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public string Root { get; }
    public InputState Input => InputState.For(Host);

    public Player Player => Player.Instance ?? throw new InvalidOperationException("No player controller.");
    public AutoBoundary Layout => AutoBoundary.Instance ?? throw new InvalidOperationException("No layout.");
    public MergeSystem Board => MergeSystem.Instance ?? throw new InvalidOperationException("No board controller.");
    public CoinPool Pool => CoinPool.Instance ?? throw new InvalidOperationException("No coin pool.");
    public Camera Camera => Camera.Main ?? throw new InvalidOperationException("No camera.");

    public List<Coin> ActiveCoins => EngineObject.FindAllOfType<Coin>();

    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreen(world);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    public void StepUntilMerged(int merges)
        => Assert.True(Host.StepUntil(() => Board.MergeCount >= merges, 600), $"fewer than {merges} merges happened");

    /// <summary>Presses at a world point, holds for some frames, releases.</summary>
    public void Drop(float x, int holdFrames = 12)
    {
        var at = ScreenOf(new Vector2(x, Layout.gameAreaCenterY));
        Input.PressPointer(at);
        Step();
        for (var i = 0; i < holdFrames; i++) { Input.MovePointer(at); Step(); }
        Input.ReleasePointer(at);
        Step();
    }

    /// <summary>Places a coin of a level at a point (from the pool, at rest, falling).</summary>
    public Coin Place(int level, Vector2 at)
    {
        var node = Player.New(level, at, addTrail: false) ?? throw new InvalidOperationException($"No coin of level {level}.");
        return node.GetComponent<Coin>()!;
    }

    public void Dispose()
    {
        Host.Dispose();
        game.Dispose();
        run.Dispose();
        AppInfo.PersistentDataPath = previousData;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
