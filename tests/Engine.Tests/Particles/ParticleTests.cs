/*
 * Checks particle systems and trails by stepping the host and counting what is alive or drawn.
 * Play, Stop and Clear are called on a root system and must reach the systems on its child nodes.
 * Drawn output is counted as triangles by the recording renderer, two for each particle or trail
 * segment.
 */
using System.Numerics;
using Engine.Drawing;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Drawing;

namespace Engine.Tests.Particles;

public class ParticleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ParticleTests() { new Node("Camera").AddComponent<Camera>(); }
    public void Dispose() => host.Dispose();

    [Fact]
    public void Burst_plays_with_children_dies_after_its_lifetime_and_draws_one_quad_per_particle()
    {
        var root = new Node("Burst");
        var smoke = root.AddComponent<ParticleSystem>();
        smoke.BurstCount = 12; smoke.MinLifetime = 0.5f; smoke.MaxLifetime = 0.5f; smoke.Duration = 0.2f;
        var dots = Node.Create("Dots", root).AddComponent<ParticleSystem>();
        dots.BurstCount = 5; dots.MinLifetime = 1f; dots.MaxLifetime = 1f; dots.Duration = 0.2f;

        smoke.Play();
        Assert.Equal((12, 5), (smoke.ParticleCount, dots.ParticleCount));
        var r = new RecordingRenderer();
        RenderList.For(host).DrawAll(r);
        // 12 + 5 = 17 particles, two triangles each.
        Assert.Equal(34, r.Triangles);

        // Past the 0.5 s of the smoke but short of the 1 s of the dots; the 30 steps further down
        // bring the total to 1.1 s.
        host.Step(36); // 0.6 s
        Assert.Equal(0, smoke.ParticleCount);
        Assert.False(smoke.IsAlive);
        Assert.Equal(5, dots.ParticleCount);
        host.Step(30);
        Assert.False(dots.IsAlive);
        // Emission time plus longest lifetime, 0.2 + 0.5, without the child's longer 1.2.
        Assert.Equal(0.7f, smoke.LongestLife, 4);
    }

    [Fact]
    public void Stop_and_clear_reach_children()
    {
        var root = new Node("Burst");
        var a = root.AddComponent<ParticleSystem>();
        a.Looping = true; a.RatePerSecond = 60;
        var b = Node.Create("Child", root).AddComponent<ParticleSystem>();
        b.Looping = true;
        a.Play();
        host.Step(10);
        Assert.True(a.IsPlaying && b.IsPlaying);
        // Stopping ends the emission only: particles already out live on until Clear removes them.
        a.Stop();
        Assert.False(a.IsPlaying || b.IsPlaying);
        Assert.True(a.ParticleCount > 0);
        a.Clear();
        Assert.Equal((0, 0), (a.ParticleCount, b.ParticleCount));
    }

    [Fact]
    public void Trail_keeps_recent_positions_only()
    {
        var node = new Node("Coin");
        var trail = node.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.25f;
        // The node moves on each step. A lifetime of 0.25 s at 60 steps a second keeps about 15
        // points of the 30.
        for (var i = 0; i < 30; i++) { node.Position = new Vector2(0, -i * 0.2f); host.Step(); }
        Assert.InRange(trail.PointCount, 14, 17);
        var r = new RecordingRenderer();
        RenderList.For(host).DrawAll(r);
        // A strip through n points has n - 1 segments.
        Assert.Equal((trail.PointCount - 1) * 2, r.Triangles);
        node.SetActive(false);
        Assert.Equal(0, trail.PointCount);
    }
}
