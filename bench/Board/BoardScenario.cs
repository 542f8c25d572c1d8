using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using GameMain;

namespace Bench.Board;

/// <summary>
/// The game scene headless with a full board: 60 coins of levels 1 and 2 resting (settled with merging
/// off, then held in place) and falling coins with their trails in six lanes. Fallers are level-3
/// coins, and every third a pair of touching level-1 coins that merges in the air through the coins'
/// own merge rule (burst, experience text, combo banner, sounds); the level-2 coin it makes falls on
/// with a trail. A landed coin stays while the pile holds fewer than 60 and is taken away otherwise.
/// </summary>
public sealed class BoardScenario : IDisposable
{
    public const int RestingTarget = 60;
    public const int FallingTarget = 10;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tillwright-bench", Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    private readonly BoardDriver driver;

    public BoardScenario()
    {
        Directory.CreateDirectory(dataDir);
        AppInfo.PersistentDataPath = dataDir;
        EnvironmentChecker.ShowEffectOverride = true;
        Host = new HeadlessHost();
        GameDataManager.LoadGameData();
        GameDataManager.GameData!.HasCompletedGuideStep1 = true;
        GameDataManager.GameData.CurrentLevel = 2;
        GameStartup.Register();
        SceneManager.LoadScene(GameMainScene.Name);
        Host.Step(5);
        BuildPile();
        // Merges count for combos from the first drop of a game on; the music plays as in a round.
        MergeSystem.Instance?.OnPlayerClickCoin();
        GameMain.AudioManager.PlayBackgroundMusic(null, GameMain.AudioManager.DefaultMusicVolume);
        driver = new Node("BoardDriver").AddComponent<BoardDriver>();
    }

    /// <summary>60 coins of levels 1 and 2, settled with merging off.</summary>
    private void BuildPile()
    {
        var half = AutoBoundary.Instance?.GetGameAreaHalfWidth() ?? 2.7f;
        var bottom = AutoBoundary.Instance?.gameAreaBottom ?? -4f;
        Coin.DisableMerge = true;
        for (var i = 0; i < RestingTarget; i++)
        {
            int row = i / 9, col = i % 9;
            var x = -half + 0.35f + col * (2f * half - 0.7f) / 8f + (row % 2) * 0.12f;
            CoinPool.Instance!.Get(1 + (row + col) % 2, new Vector2(x, bottom + 0.35f + row * 0.62f), addTrail: false);
        }
        Host.Step(360);
        // Settled coins are held where they lie, so that landings do not set off merges in the pile.
        foreach (var node in CoinPool.Instance!.ActiveRoot!.Children)
        {
            if (ReferenceEquals(node, Player.Instance?.ReadyCoin) || node.GetComponent<Rigidbody2D>() is not { } body) continue;
            body.Velocity = Vector2.Zero;
            body.IsKinematic = true;
        }
        Coin.DisableMerge = false;
    }

    public int Resting => driver.Resting;
    public int Falling => driver.Falling;

    /// <summary>Coins in the air, averaged over the frames run so far.</summary>
    public double MeanFalling => driver.Frames == 0 ? 0 : (double)driver.FallingSum / driver.Frames;
    public int Merges => MergeSystem.Instance?.MergeCount ?? 0;

    /// <summary>Runs frames; answers the longest frame in stopwatch ticks.</summary>
    public long Run(int frames)
    {
        long worst = 0;
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Host.Step(1f / 60f);
            var t = Stopwatch.GetTimestamp() - t0;
            if (t > worst) worst = t;
        }
        return worst;
    }

    public void Dispose()
    {
        EnvironmentChecker.ShowEffectOverride = null;
        Host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Keeps the board full (see the scenario) without making anything per frame.</summary>
    private sealed class BoardDriver : Behaviour
    {
        private readonly HashSet<Node> fallers = new();
        private readonly Node?[] scratch = new Node?[256];
        private readonly Random random = new(11);
        private const int Lanes = 6, LaneCooldownFrames = 10;
        private readonly Node?[] lastInLane = new Node?[Lanes];
        private readonly int[] laneWait = new int[Lanes];
        private int spawns;
        private float deathLineY = 3f;
        private float halfWidth = 2.5f;

        public int Resting { get; private set; }
        public int Falling { get; private set; }
        public long FallingSum, Frames;

        protected override void Start()
        {
            if (Node.FindByName("DeathLine") is { } line) deathLineY = line.Position.Y;
            if (AutoBoundary.Instance is { } layout) halfWidth = layout.GetGameAreaHalfWidth();
        }

        protected override void Update()
        {
            if (CoinPool.Instance?.ActiveRoot is not { } root) return;
            var held = Player.Instance?.ReadyCoin;
            var resting = 0;
            var falling = 0;
            var n = 0;
            var children = root.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var node = children[i];
                if (!node.ActiveSelf || ReferenceEquals(node, held)) continue;
                if (node.GetComponent<Coin>() is not { } coin) continue;
                if (coin.CachedTrailEffect != null)
                {
                    // Still in the air (its trail goes at the first contact).
                    fallers.Add(node);
                    falling++;
                    continue;
                }
                if (fallers.Remove(node) && Resting >= RestingTarget && n < scratch.Length)
                {
                    scratch[n++] = node; // landed on a full board (as counted last frame): taken away
                    continue;
                }
                resting++;
            }
            for (var i = 0; i < n; i++) { Coin.RecycleCoin(scratch[i]); scratch[i] = null; }
            if (fallers.Count > falling) fallers.RemoveWhere(static f => !f.ActiveSelf);
            Resting = resting;
            Falling = falling;
            FallingSum += falling;
            Frames++;

            var pool = CoinPool.Instance!;
            var spawnY = deathLineY + 0.7f; // where the player's coins are let go
            for (var lane = 0; lane < Lanes && falling < FallingTarget; lane++)
            {
                // A lane takes a new faller a sixth of a second after the last, once that one (or
                // what it merged into) is a coin's height below the start.
                if (laneWait[lane] > 0) { laneWait[lane]--; continue; }
                var last = lastInLane[lane];
                if (last != null && last.ActiveSelf && last.Position.Y > spawnY - 1f) continue;
                var x = -halfWidth + 0.5f + lane * (2f * halfWidth - 1f) / (Lanes - 1);
                // Every third faller comes with a touching twin and merges in the air.
                var pair = spawns++ % 3 == 0;
                var made = pool.Get(pair ? 1 : 3, new Vector2(x, spawnY), addTrail: true);
                if (made == null) return;
                made.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, -2f);
                falling++;
                if (pair && pool.Get(1, new Vector2(x + 0.05f, spawnY + 0.5f), addTrail: true) is { } mate)
                {
                    mate.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, -2f);
                    falling++;
                }
                lastInLane[lane] = made;
                laneWait[lane] = LaneCooldownFrames;
            }
        }
    }
}
