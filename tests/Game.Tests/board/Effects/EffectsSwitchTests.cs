/*
 * Starts the real game scene under a chosen system memory size and checks that the trail and burst
 * effects follow that size while falling and merging still work. The constructor begins the game
 * and clears the effects override, and the test sets the memory before it starts the scene. Two
 * equal coins are then dropped, and the test watches the upper one's trail, the merge count and
 * the burst count.
 */
using System.Numerics;
using Engine;
using Game.Tests.Save;
using Game.Tests.Support;
using GameMain;

namespace Game.Tests.Effects;

/// <summary>The game scene with the machine's memory on either side of the effects threshold.</summary>
public class EffectsSwitchTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly TempDataFolder data = new();
    private readonly HeadlessHost host = new();
    private readonly GameRoot game;

    public EffectsSwitchTests()
    {
        game = Game.Tests.Shell.TestGame.Begin();
        EnvironmentChecker.ShowEffectOverride = null;
    }

    public void Dispose()
    {
        host.Dispose();
        game.Dispose();
        data.Dispose();
        run.Dispose();
    }

    [Theory]
    [InlineData(2048, false)]
    [InlineData(3499, false)]
    [InlineData(3500, true)]
    [InlineData(16384, true)]
    public void Trails_and_bursts_exist_only_from_3500_MB_and_the_board_plays_on_without_them(int memoryMB, bool effects)
    {
        // Set before the scene starts, because whether a trail pool exists is already checked a
        // few frames after the start.
        AppInfo.SystemMemoryMB = memoryMB;
        Assert.Equal(effects, EnvironmentChecker.ShowEffect());
        game.Start(host);
        host.Step(5);
        Assert.Equal(effects, CoinTrailEffectPool.Instance != null);

        // Two level-1 coins dropped one onto the other beside the tutorial's column: a fall, a landing and a merge.
        CoinPool.Instance!.Get(1, new Vector2(2f, -2f), addTrail: true);
        var high = CoinPool.Instance.Get(1, new Vector2(2f, 0.5f), addTrail: true)!;
        Assert.Equal(effects, high.GetComponent<Coin>()!.CachedTrailEffect != null);
        var merges = MergeSystem.Instance!.MergeCount;
        var bursts = 0;
        var sawTrail = false;
        // Ends at the first merge, so the burst is counted while it is still playing, or after 240
        // frames if no merge comes.
        for (var i = 0; i < 240 && MergeSystem.Instance.MergeCount == merges; i++)
        {
            host.Step();
            // The flag stays true once set, since the trail may already be gone from the coin when
            // the loop ends.
            sawTrail |= high.GetComponent<Coin>()?.CachedTrailEffect?.isDropping == true;
        }
        Assert.Equal(merges + 1, MergeSystem.Instance.MergeCount);
        if (MergeEffectPool.HasInstance) bursts = MergeEffectPool.Instance.ActiveCount;
        Assert.Equal(effects ? 1 : 0, bursts);
        Assert.Equal(effects, sawTrail);
    }
}
