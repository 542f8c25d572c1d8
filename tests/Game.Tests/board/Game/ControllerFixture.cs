using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Records;
using Game.Tests.Support;
using GameMain;
using GameMain.Analytics;
using GameMain.Config;
using Network;
using Service.Network.Api;
using Service.Promotion;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace Game.Tests.Controller;

/// <summary>The promotion page the level-up may open.</summary>
public sealed class TestNewGamePopup : Popup { }

/// <summary>
/// A headless host with the board controller on its own (no scene): fresh player and statistics records
/// in a temporary data folder, a stepped wall clock, board audio, and a trace of what the controller
/// hands on (analytics events, sounds, combo toasts, experience texts, file writes with their game time).
/// Optionally a level manager with a given table and a popup manager with the level-up popups.
/// </summary>
public sealed class ControllerFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    public static readonly DateTimeOffset Start = new(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);

    private readonly List<IDisposable> templates = new();

    public ControllerFixture(LevelUpgradeConfig? levels = null, bool popups = false, int playerLevel = 3)
    {
        Root = Path.Combine(Path.GetTempPath(), "tillwright-controller-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppInfo.PersistentDataPath = Root;
        FileManager.Operator = Files;
        MergeSystem.Clock = Clock;
        LevelUpgradeManager.Clock = Clock;
        GameTrafficDiversionService.Clock = Clock;
        EventTracker.Hub = (name, parameters) => Events.Add((name, parameters ?? NoParameters));
        BoardFeedback.ShowComboToast = count => Toasts.Add(count);
        BoardFeedback.ShowExpText = (at, exp) => ExpTexts.Add((at, exp));
        MergeSystem.LevelUpReporter = ecpm => Server(ecpm);
        AudioManager.EffectPlayed += OnSound;

        Host = new HeadlessHost();
        var data = new GameData();
        data.CreateNew();
        data.CurrentLevel = playerLevel;
        data.HasCompletedGuideStep1 = true;
        GameDataManager.GameData = data;
        var stats = new GameStatsData();
        stats.CreateNew();
        GameDataManager.StatsData = stats;

        if (popups)
        {
            // Bare popups stand in for the real ones while this fixture lives; the real templates come back after.
            templates.Add(Templates.Replace(LevelUpReward.PATH, root => { root.AddComponent<RectTransform>(); root.AddComponent<LevelUpReward>(); }));
            templates.Add(Templates.Replace(GameTrafficDiversionService.PopupPath, root => { root.AddComponent<RectTransform>(); root.AddComponent<TestNewGamePopup>(); }));
            var ui = new Node("UIRoot");
            ui.AddComponent<Canvas>();
            Popups = ui.AddComponent<UIManager>();
        }
        if (levels != null)
        {
            Levels = new Node("LevelUpgradeManager").AddComponent<LevelUpgradeManager>();
            // The table is given here; the manager does not go looking for the configuration.
            Levels.StopAllRoutines();
            Levels.Initialize(levels);
        }
        new Node("BoardAudio").AddComponent<AudioManager>();
        UserDataManager.Instance.UserInfoRequest = _ => { Refreshes++; return Task.FromResult(Support.AccountFakes.EchoOfRecord()); };
        Board = new Node("MergeSystem").AddComponent<MergeSystem>();
        Host.Step(Frame);
    }

    /// <summary>Frame length: an exact binary fraction, so game times add up without rounding.</summary>
    public const float Frame = 0.125f;

    public HeadlessHost Host { get; }
    public string Root { get; }
    public MergeSystem Board { get; }
    public LevelUpgradeManager? Levels { get; }
    public UIManager? Popups { get; }
    public SteppedClock Clock { get; } = new(Start, TimeZoneInfo.Utc);
    public TimedOperator Files { get; } = new();

    public GameData Data => GameDataManager.GameData!;
    public GameStatsData Stats => GameDataManager.StatsData!;

    private static readonly IReadOnlyDictionary<string, string> NoParameters = new Dictionary<string, string>();

    /// <summary>The events sent, in order; an event sent without a map is recorded with an empty one.</summary>
    public List<(string Name, IReadOnlyDictionary<string, string> Parameters)> Events { get; } = new();
    public List<string> Sounds { get; } = new();
    public List<int> Toasts { get; } = new();
    public List<(Vector2 At, int Exp)> ExpTexts { get; } = new();
    public int Refreshes { get; private set; }

    /// <summary>The game server's answer to a level-up report; a success without an ad by default.</summary>
    public Func<double, Task<Result<LevelUpData>>> Server { get; set; } = _ => Task.FromResult(Answer(needAd: false));

    public static Result<LevelUpData> Answer(bool needAd) => new() { result_code = Result.SuccessCode, data = new LevelUpData { level = 2, need_ad = needAd } };

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public float Now => Engine.Time.GameTime;

    /// <summary>Steps frames until the game time is <paramref name="time"/>, moving the wall clock along.</summary>
    public void AdvanceTo(float time)
    {
        while (Now < time - 1e-4f)
        {
            var dt = MathF.Min(Frame, time - Now);
            Clock.UtcNow += TimeSpan.FromSeconds(dt);
            Host.Step(dt);
        }
    }

    public void Advance(float seconds) => AdvanceTo(Now + seconds);

    /// <summary>A coin object at rest on the board, without gravity.</summary>
    public Coin PlaceCoin(int level, Vector2 at, float rotation = 0f)
    {
        var node = new Node("Coin" + level) { Position = at, Rotation = rotation };
        var body = node.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        node.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var coin = node.AddComponent<Coin>();
        coin.Level = level;
        return coin;
    }

    public int WritesOf(string dirName) => Files.Writes.Count(w => w.Path.Contains(dirName, StringComparison.Ordinal));

    public GameStateData? StoredSnapshot()
    {
        var path = SaveManager<GameStateData>.GetFilePath(MergeSystem.GAME_STATE_KEY);
        return File.Exists(path) ? SaveManager<GameStateData>.Load(MergeSystem.GAME_STATE_KEY) : null;
    }

    private void OnSound(string path) => Sounds.Add(path);

    public void Dispose()
    {
        Host.Dispose();
        foreach (var replaced in templates) replaced.Dispose();
        run.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The device's file operator, recording each whole-file write with the game time; writes to
/// paths containing a given text can be made to fail.</summary>
public sealed class TimedOperator : FileOperator_Android
{
    public List<(string Path, float Time)> Writes { get; } = new();

    public string? FailWritesContaining { get; set; }

    public override void WriteAllBytes(string path, byte[] bytes)
    {
        if (FailWritesContaining != null && path.Contains(FailWritesContaining, StringComparison.Ordinal))
            throw new IOException("Simulated disk failure.");
        Writes.Add((path, Engine.Time.GameTime));
        base.WriteAllBytes(path, bytes);
    }
}

/// <summary>A level table with small experience steps: levels 1-9 need 10 experience each; a level-1
/// merge gives 6, a level-2 merge 10.</summary>
public static class SmallLevels
{
    public static LevelUpgradeConfig Table()
    {
        var config = new LevelUpgradeConfig
        {
            fixedLevelThreshold = 100,
            mergeExpConfigs = new[] { new MergeExpConfig { coinValue = 4, expValue = 6 }, new MergeExpConfig { coinValue = 8, expValue = 10 } },
            levelConfigs = Enumerable.Range(1, 9).Select(l => new LevelConfig { level = l, conditionType = LevelConfig.ConditionExp, requiredValue = 10 }).ToArray(),
        };
        return config;
    }
}
