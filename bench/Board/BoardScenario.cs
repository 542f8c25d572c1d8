using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using GameMain;

namespace Bench.Board;

/// <summary>
/// The game scene headless with a full board, drawn every frame through the render list into a
/// counting renderer: a dynamic pile of coins (levels 1 and 2 at first, settled with merging off, then
/// left to the physics and the merge rule) and falling coins with their trails in six lanes. Fallers
/// are level-3 coins, and every third a pair of touching level-1 coins that merges in the air through
/// the coins' own merge rule (burst, experience text, combo banner, sounds); the level-2 coin it makes
/// falls on with a trail. The pile's own coins take no part in merges (so the pile keeps its size while
/// it moves); a landed coin stays while the pile holds fewer than its target and is taken away
/// otherwise; a resting coin above the keep line (a coin's height below the death line) or of level 5
/// and up is taken away too, so the pile stays below the death line. The pile's coins are kept awake.
/// </summary>
public sealed class BoardScenario : IDisposable
{
    public const int DefaultRestingTarget = 60;
    public const int FallingTarget = 10;
    public const int MaxPileLevel = 5;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tillwright-bench", Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    private readonly GameRoot game;
    private readonly BoardDriver driver;
    private readonly Engine.Rendering.CountingRenderer renderer = new(new Vector2(540, 960));
    private long quadSum, triangleSum, drawnFrames;

    /// <summary>Coins the pile is kept at.</summary>
    public int RestingTarget { get; }

    public BoardScenario(int restingTarget = DefaultRestingTarget)
    {
        RestingTarget = restingTarget;
        Directory.CreateDirectory(dataDir);
        // The game as the program puts it together, with the loading waits skipped and no SDK stand-ins.
        game = GameRoot.Begin(new GameRootOptions { DataDir = dataDir, SkipLoadingWaits = true, InstallPlatform = static _ => { } });
        EnvironmentChecker.ShowEffectOverride = true;
        Host = new HeadlessHost();
        GameDataManager.LoadGameData();
        GameDataManager.GameData!.HasCompletedGuideStep1 = true;
        GameDataManager.GameData.CurrentLevel = 2;
        GameDataManager.SaveGameData();
        game.Start(Host);
        Host.Step(5);
        BuildPile();
        // Merges count for combos from the first drop of a game on; the music plays as in a round.
        MergeSystem.Instance?.OnPlayerClickCoin();
        GameMain.AudioManager.PlayBackgroundMusic(null, GameMain.AudioManager.DefaultMusicVolume);
        driver = new Node("BoardDriver").AddComponent<BoardDriver>();
        driver.RestingTarget = restingTarget;
        // The window's render step: the whole draw list walked, every frame.
        Host.AddSystem(FramePhase.Render, 0, DrawFrame);
    }

    private void DrawFrame()
    {
        renderer.Reset();
        Engine.Rendering.RenderList.For(Host).DrawAll(renderer);
        quadSum += renderer.Quads;
        triangleSum += renderer.Triangles;
        drawnFrames++;
    }

    /// <summary>Quads drawn per frame, on average.</summary>
    public double MeanQuads => drawnFrames == 0 ? 0 : (double)quadSum / drawnFrames;

    /// <summary>Triangles drawn per frame, on average.</summary>
    public double MeanTriangles => drawnFrames == 0 ? 0 : (double)triangleSum / drawnFrames;

    /// <summary>Pile bodies (coins neither held nor in the air) awake in the physics world now.</summary>
    public int AwakePile
    {
        get
        {
            var awake = 0;
            if (CoinPool.Instance?.ActiveRoot is not { } root) return 0;
            var held = Player.Instance?.ReadyCoin;
            foreach (var node in root.Children)
                if (!ReferenceEquals(node, held) && node.GetComponent<Coin>() is { CachedTrailEffect: null } && node.GetComponent<Rigidbody2D>() is { IsAwake: true, IsKinematic: false }) awake++;
            return awake;
        }
    }

    /// <summary>The pile's coins of levels 1 and 2, settled with merging off; they stay dynamic.</summary>
    private void BuildPile()
    {
        var half = AutoBoundary.Instance?.GetGameAreaHalfWidth() ?? 2.7f;
        var bottom = AutoBoundary.Instance?.gameAreaBottom ?? -4f;
        Coin.DisableMerge = true;
        for (var i = 0; i < RestingTarget; i++)
        {
            int row = i / 9, col = i % 9;
            var x = -half + 0.35f + col * (2f * half - 0.7f) / 8f + (row % 2) * 0.12f;
            var coin = CoinPool.Instance!.Get(1 + (row + col) % 2, new Vector2(x, bottom + 0.35f + row * 0.62f), addTrail: false);
            // A coin marked as merging is passed over by the merge rule; the pool clears the mark when it
            // takes the coin back.
            if (coin?.GetComponent<Coin>() is { } c) MergingMark.SetValue(c, true);
        }
        Host.Step(360);
        Coin.DisableMerge = false;
    }

    private static readonly System.Reflection.FieldInfo MergingMark =
        typeof(Coin).GetField("_isMerging", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
        ?? throw new InvalidOperationException("Coin has no merging mark");

    public int Resting => driver.Resting;
    public int Falling => driver.Falling;

    /// <summary>Coins in the air, averaged over the frames run so far.</summary>
    public double MeanFalling => driver.Frames == 0 ? 0 : (double)driver.FallingSum / driver.Frames;
    public int Merges => MergeSystem.Instance?.MergeCount ?? 0;

    /// <summary>Frames run so far that allocated no managed memory at all.</summary>
    public long FramesWithoutAllocation { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Runs frames; answers the longest frame in stopwatch ticks.</summary>
    public long Run(int frames)
    {
        long worst = 0;
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            Host.Step(1f / 60f);
            var t = Stopwatch.GetTimestamp() - t0;
            if (GC.GetAllocatedBytesForCurrentThread() == allocated) FramesWithoutAllocation++;
            FramesRun++;
            if (t > worst) worst = t;
        }
        return worst;
    }

    public void Dispose()
    {
        EnvironmentChecker.ShowEffectOverride = null;
        Host.Dispose();
        game.Dispose();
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
        private float keepLineY = 2f;
        private float halfWidth = 2.5f;
        public int RestingTarget = DefaultRestingTarget;

        public int Resting { get; private set; }
        public int Falling { get; private set; }
        public long FallingSum, Frames;

        protected override void Start()
        {
            if (Node.FindByName("DeathLine") is { } line) deathLineY = line.Position.Y;
            keepLineY = deathLineY - 1f;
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
                if ((node.Position.Y > keepLineY || coin.Level >= MaxPileLevel) && n < scratch.Length)
                {
                    scratch[n++] = node; // the pile stays below the death line and of small coins
                    continue;
                }
                // The pile stays awake, as a pile being played on is.
                node.GetComponent<Rigidbody2D>()?.WakeUp();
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
