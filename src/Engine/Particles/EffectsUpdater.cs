using System.Numerics;
using Engine.Drawing;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Advances particle systems and trails once per frame, after the per-frame callbacks.</summary>
internal sealed class EffectsUpdater
{
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<TrailRenderer> Trails = new();
    // Copies walked each frame (reused), so systems may come and go while they advance.
    private readonly List<ParticleSystem> particleScratch = new();
    private readonly List<TrailRenderer> trailScratch = new();

    private EffectsUpdater(Host host) => host.AddSystem(FramePhase.AfterUpdate, 100, Update);

    public static EffectsUpdater For(Host host) => host.GetService(static h => new EffectsUpdater(h));

    private void Update()
    {
        var dt = Time.DeltaTime; var real = Time.UnscaledDeltaTime;
        particleScratch.Clear();
        particleScratch.AddRange(Particles);
        foreach (var p in particleScratch) { try { p.Simulate(dt, real); } catch (Exception e) { Log.Exception(e, "Particles"); } }
        particleScratch.Clear();
        trailScratch.Clear();
        trailScratch.AddRange(Trails);
        foreach (var t in trailScratch) { try { t.Advance(dt); } catch (Exception e) { Log.Exception(e, "Trail"); } }
        trailScratch.Clear();
    }
}
