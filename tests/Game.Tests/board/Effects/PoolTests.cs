/*
 * Checks the pools for merge bursts and for experience texts, together with the life of what they
 * hand out. Both start with ten idle items, grow on demand up to a cap and then answer null. A
 * burst or text that has been started goes back to its pool by itself, so the tests move time on
 * through the shared fixture and read the idle and active counts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain;

namespace Game.Tests.Effects;

public class PoolTests : IDisposable
{
    private readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Init fills the pool and must run before the first Get; a repeated call adds nothing.
    /// </summary>
    private static MergeEffectPool Bursts()
    {
        var pool = MergeEffectPool.Instance;
        pool.Init();
        return pool;
    }

    /// <summary>
    /// Unlike the burst pool, this one needs no Init call here: adding the component under the
    /// canvas already leaves ten texts waiting.
    /// </summary>
    private ExpFloatingTextPool Texts()
    {
        var node = Engine.UI.UIFactory.CreateNode("ExpFloatingTextPool", fx.Canvas.Node).Stretch().Node;
        var pool = node.AddComponent<ExpFloatingTextPool>();
        return pool;
    }

    [Fact]
    public void The_burst_pool_starts_with_ten_and_answers_none_for_a_31st_at_once()
    {
        var pool = Bursts();
        Assert.Equal(10, pool.IdleCount);
        pool.Init(); // a second game scene does not grow the pool
        Assert.Equal(10, pool.IdleCount);
        var got = new List<CoinMergeEffect>();
        for (var i = 0; i < 30; i++)
        {
            // The first ten come from the idle ones, and the next twenty make the pool grow to its
            // cap of 30.
            var b = pool.Get(new Vector2(i * 0.1f, 0f));
            Assert.NotNull(b);
            b!.PlayEffect(new Vector2(i * 0.1f, 0f), true);
            got.Add(b);
        }
        Assert.Null(pool.Get(Vector2.Zero));
        Assert.Equal(30, got.Distinct().Count());

        pool.Recycle(got[0]);
        pool.Recycle(got[0]); // no longer in use: ignored
        Assert.Equal(29, pool.ActiveCount);
        // All 30 were in use, so the one recycled burst is the only idle one and has to come back.
        Assert.Same(got[0], pool.Get(Vector2.One));
    }

    [Fact]
    public void A_burst_returns_itself_after_its_longest_part_and_half_a_second_of_real_time()
    {
        var pool = Bursts();
        var burst = pool.Get(new Vector2(1f, 2f))!;
        burst.PlayEffect(new Vector2(1f, 2f), true);
        Assert.Equal(new Vector2(1f, 2f), burst.Node.Position);
        Time.TimeScale = 0f; // the return follows real time, not the game's clock
        var wait = burst.LongestPart + CoinMergeEffect.RecycleMargin;
        // Stops 0.1 s short of the return time; the next 0.2 s carries the clock 0.1 s past it.
        fx.Seconds(wait - 0.1f);
        Assert.Equal(1, pool.ActiveCount);
        fx.Seconds(0.2f);
        Assert.Equal(0, pool.ActiveCount);
        Assert.False(burst.Node.ActiveSelf);
    }

    [Fact]
    public void A_merge_burst_is_one_and_a_half_times_a_clearing_burst()
    {
        var pool = Bursts();
        var merge = pool.Get(Vector2.Zero)!;
        var clear = pool.Get(Vector2.Zero)!;
        // The template sizes are read before PlayEffect, which enlarges the particles of a merge
        // burst.
        var templateSmoke = clear.smokeParticle!.StartSize;
        var templateDots = clear.dotParticle!.StartSize;
        merge.PlayEffect(Vector2.Zero, isSpawn: true);
        clear.PlayEffect(Vector2.Zero, isSpawn: false);
        Assert.True(merge.isSpawnEffect);
        Assert.Equal(1.5f * templateSmoke, merge.smokeParticle!.StartSize, 4);
        Assert.Equal(1.5f * templateDots, merge.dotParticle!.StartSize, 4);
        Assert.Equal(templateSmoke, clear.smokeParticle.StartSize, 4);
        Assert.True(merge.smokeParticle.ParticleCount > 0 && merge.dotParticle.ParticleCount > 0);

        // Runs just past the end of the ripple, when both sprites have their final scale and the
        // merge ripple has faded out.
        fx.Seconds(merge.rippleDuration + 0.05f);
        Assert.Equal(1.5f * clear.rippleSprite!.Node.LocalScale.X, merge.rippleSprite!.Node.LocalScale.X, 3);
        Assert.Equal(0f, merge.rippleSprite.Color.A, 3);

        // The size must go back to the template's, or a reused burst would start from the enlarged
        // one.
        merge.ResetAllStates();
        Assert.Equal(templateSmoke, merge.smokeParticle.StartSize, 4);
        Assert.Equal(0, merge.smokeParticle.ParticleCount);
        Assert.False(merge.isSpawnEffect);
    }

    [Fact]
    public void The_text_pool_starts_with_ten_and_skips_the_21st_text_at_once()
    {
        var pool = Texts();
        Assert.Equal(10, pool.IdleCount);
        for (var i = 0; i < 20; i++)
        {
            var t = pool.Get(new Vector2(0f, i * 0.1f));
            Assert.NotNull(t);
            // Initialize starts the text's run; each of the twenty is back in the pool 1.05 s
            // later.
            t!.Initialize(i + 1);
        }
        Assert.Null(pool.Get(Vector2.Zero));
        fx.Seconds(1.05f);
        Assert.Equal(0, pool.ActiveCount);
        Assert.Equal(20, pool.IdleCount);
        Assert.NotNull(pool.Get(Vector2.Zero));
    }

    [Fact]
    public void An_experience_text_shows_its_amount_above_the_merge_rises_pops_and_fades()
    {
        var pool = Texts();
        var text = pool.Get(Vector2.Zero)!;
        text.Initialize(64);
        Assert.Equal("+64Exp", text.DisplayText);
        Assert.NotNull(text.expText!.Texture);

        // 50 screen pixels above the merge point.
        var screen = fx.Camera.WorldToScreen(Vector2.Zero);
        var shown = Engine.UI.RectTransformUtility.WorldToScreenPoint(null, text.Node.Position);
        // Screen Y grows downwards, so a point above the merge has the smaller Y.
        Assert.Equal(screen.Y - ExpFloatingTextPool.ScreenOffsetUp, shown.Y, 1);

        var start = text.Node.Position;
        var group = text.Node.GetComponent<Engine.UI.CanvasGroup>()!;
        // The three waits add up to 1.05 s: the text is at its 1.2 pop after 0.3 s, partly faded
        // and over 80% of the way up after 0.7 s, and finished at the end.
        fx.Seconds(0.3f);
        Assert.Equal(1.2f, text.Node.LocalScale.X, 2);
        Assert.Equal(1f, group.Alpha, 3);
        fx.Seconds(0.4f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.True(text.Node.Position.Y > start.Y + 0.8f * text.floatDistance);
        fx.Seconds(0.35f);
        Assert.False(text.IsPlaying);
        // Scale and alpha are back at 1 once the text has ended, so its next use starts clean.
        Assert.Equal(1f, text.Node.LocalScale.X, 3);
        Assert.Equal(1f, group.Alpha, 3);
    }
}
