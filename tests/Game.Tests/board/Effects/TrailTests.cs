/*
 * Checks the trail drawn behind a falling coin and the pool that lends trails out. The constructor
 * gives the pool its template; TrailOn then attaches a trail to a coin's node, and each Tick reads
 * the coin's velocity and gravity scale to show, size and colour it. Most tests set the velocity
 * and call Tick by hand, while one lets the physics make the fall.
 */
using System.Numerics;
using Engine;
using GameMain;

namespace Game.Tests.Effects;

public class TrailTests : IDisposable
{
    private readonly EffectsFixture fx = new();
    private readonly CoinTrailEffectPool pool;

    public TrailTests()
    {
        pool = new Node("CoinTrailEffectPool").AddComponent<CoinTrailEffectPool>();
        pool.Init(Templates.Get(BoardTemplates.TrailPath));
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The pool returns a node placed under the coin, and the trail component is read from it.
    /// </summary>
    private CoinTrailEffect TrailOn(Engine.Physics.Rigidbody2D coin)
        => pool.Get(coin.Node)!.GetComponent<CoinTrailEffect>()!;

    /// <summary>Base length: one and a half coin diameters.</summary>
    private static float BaseScaleY(CoinTrailEffect t) => t.coinDiameter * t.trailLengthMultiplier / t.cachedSpriteHeight;

    /// <summary>
    /// The visible rows fit an alpha of speed / 10 capped at 1, and a length of speed / 5 held
    /// between 0.8 and 2. A speed of 7.5 gives 0.75 and 1.5; a speed of 2 would give a length of
    /// 0.4 and is raised to 0.8.
    /// </summary>
    [Theory]
    // vertical velocity, gravity scale, shows, alpha factor, length factor
    [InlineData(0f, 1f, false, 0f, 0f)]       // resting
    [InlineData(3f, 1f, false, 0f, 0f)]       // moving up
    [InlineData(-0.5f, 1f, false, 0f, 0f)]    // not faster than the threshold
    [InlineData(-10f, 0f, false, 0f, 0f)]     // no gravity (a held coin)
    [InlineData(-2f, 1f, true, 0.2f, 0.8f)]   // length never below 0.8
    [InlineData(-4f, 1f, true, 0.4f, 0.8f)]
    [InlineData(-7.5f, 1f, true, 0.75f, 1.5f)]
    [InlineData(-10f, 1f, true, 1f, 2f)]
    [InlineData(-25f, 1f, true, 1f, 2f)]      // capped
    public void The_trail_follows_the_speed_table(float vy, float gravity, bool shows, float alpha, float length)
    {
        var coin = EffectsFixture.Coin(radius: 0.6f);
        var trail = TrailOn(coin);
        coin.GravityScale = gravity;
        coin.Velocity = new Vector2(0f, vy);
        // Called directly without stepping the host, so gravity can't change the velocity under
        // test.
        trail.Tick();

        Assert.Equal(1.2f, trail.coinDiameter, 4);
        Assert.Equal(shows, trail.isDropping);
        Assert.Equal(shows, trail.trailRenderer!.Enabled);
        if (!shows) return;
        Assert.Equal(alpha * trail.trailColor.A, trail.trailRenderer.Color.A, 4);
        Assert.Equal(length * BaseScaleY(trail), trail.Node.LocalScale.Y, 4);
        // The width depends on the coin's diameter alone, not on its speed.
        Assert.Equal(trail.coinDiameter / trail.cachedSpriteWidth, trail.Node.LocalScale.X, 4);
    }

    [Fact]
    public void A_falling_trail_stays_vertical_while_the_coin_spins_and_hides_when_the_fall_ends()
    {
        var coin = EffectsFixture.Coin();
        var trail = TrailOn(coin);
        coin.Node.Rotation = 40f;
        coin.Velocity = new Vector2(0f, -6f);
        trail.Tick();
        // The trail's node is a child of the turned coin, so it has to cancel the coin's 40
        // degrees to stay upright.
        Assert.Equal(0f, trail.Node.Rotation, 3);
        Assert.True(trail.trailRenderer!.Enabled);

        coin.Velocity = Vector2.Zero;
        trail.Tick();
        Assert.False(trail.trailRenderer.Enabled);
    }

    [Fact]
    public void A_recycled_trail_is_hidden_pooled_and_handed_out_again_under_the_next_coin()
    {
        var first = EffectsFixture.Coin();
        var trail = TrailOn(first);
        first.Velocity = new Vector2(0f, -6f);
        trail.Tick();
        pool.Recycle(trail.Node);
        Assert.False(trail.isDropping);
        Assert.False(trail.Node.ActiveSelf);
        // Recycling moves the trail back under the pool's node, which separates it from the coin
        // it followed.
        Assert.Same(pool.Node, trail.Node.Parent);
        Assert.Equal(1, pool.IdleCount);

        var second = EffectsFixture.Coin(radius: 0.3f);
        var again = TrailOn(second);
        Assert.Same(trail, again);
        Assert.Same(second.Node, again.Node.Parent);
        // The diameter is measured again at each Get: twice the new radius of 0.3, not the first
        // coin's 1.
        Assert.Equal(0.6f, again.coinDiameter, 4);
        Assert.False(again.trailRenderer!.Enabled);
    }

    [Fact]
    public void A_real_fall_shows_the_trail_under_gravity()
    {
        var coin = EffectsFixture.Coin(at: new Vector2(0f, 40f));
        var trail = TrailOn(coin);
        fx.Seconds(0.5f);
        Assert.True(trail.isDropping);
        Assert.True(trail.trailRenderer!.Enabled);
        // By the speed table, and with a trail colour of full alpha, this range stands for speeds
        // of 3 to 7.
        Assert.InRange(trail.trailRenderer.Color.A, 0.3f, 0.7f);
    }

    [Fact]
    public void Without_a_template_the_pool_hands_out_nothing()
    {
        // Replaces the template set by the constructor; Get then answers null.
        pool.Init(null);
        Assert.Null(pool.Get(EffectsFixture.Coin().Node));
    }
}
