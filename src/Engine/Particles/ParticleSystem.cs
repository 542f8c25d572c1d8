using System.Numerics;
using Engine.Drawing;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// A simple particle emitter drawn as tinted sprites. It emits <see cref="BurstCount"/> particles when
/// it starts playing and <see cref="RatePerSecond"/> more while it plays, for <see cref="Duration"/>
/// seconds (again and again when <see cref="Looping"/>). Each particle lives a random time between the
/// lifetime bounds, starts with <see cref="StartSize"/> (times a random factor within
/// <see cref="SizeVariation"/>), flies out at a random speed in a random direction within the spread,
/// and takes its colour from <see cref="ColorOverLifetime"/> times <see cref="StartColor"/>.
/// Particles live in world space. Play, stop and clear reach child systems by default.
/// </summary>
public sealed class ParticleSystem : Component, IDrawable
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float Spin;
    }

    private Particle[] particles = new Particle[64];
    private int count;
    private float time;
    private float emitCarry;
    private bool playing;
    private bool registered;
    private string layerName = "Effects";
    private int layerIndex = SortingLayers.IndexOf("Effects");
    private Vector2[] positions = Array.Empty<Vector2>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] indices = Array.Empty<int>();

    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Whether emission starts over after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; }
    /// <summary>Whether the system plays when it awakes.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Particles emitted at once when played.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles emitted per second while playing.</summary>
    public float RatePerSecond { get; set; }
    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 256;
    /// <summary>The shortest life of a particle in seconds.</summary>
    public float MinLifetime { get; set; } = 0.4f;
    /// <summary>The longest a particle lives (the maximum start lifetime).</summary>
    public float MaxLifetime { get; set; } = 0.8f;
    /// <summary>The slowest start speed in world units per second.</summary>
    public float MinSpeed { get; set; } = 1f;
    /// <summary>The fastest start speed in world units per second.</summary>
    public float MaxSpeed { get; set; } = 3f;
    /// <summary>Particle size in world units at birth.</summary>
    public float StartSize { get; set; } = 0.2f;
    /// <summary>0..1: sizes vary randomly by up to this fraction.</summary>
    public float SizeVariation { get; set; } = 0.3f;
    /// <summary>Size multiplier over the particle's life (1 throughout when null).</summary>
    public Tweens.AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>The colour particles start with, times <see cref="ColorOverLifetime"/>.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>The colour over a particle's life.</summary>
    public Gradient ColorOverLifetime { get; set; } = Gradient.Fade(Color.White);
    /// <summary>Emission direction in degrees (0 = right, 90 = up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>The angle in degrees around the direction that particles leave in.</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Particles start anywhere within this radius of the node.</summary>
    public float EmitRadius { get; set; }
    /// <summary>World gravity (units/s²) on the particles.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Random spin range in degrees per second (either way).</summary>
    public float MaxSpin { get; set; }
    /// <summary>Run on unscaled real time (unaffected by the time scale).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>The particle picture (a solid square when null).</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>The order within the sorting layer.</summary>
    public int SortingOrder { get; set; }
    /// <summary>A disabled system draws nothing.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>The random source of emission.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The sorting layer ("Effects" by default).</summary>
    public string SortingLayerName
    {
        get => layerName;
        set { layerName = value ?? "Default"; layerIndex = SortingLayers.IndexOf(layerName); }
    }

    /// <inheritdoc/>
    public int SortingLayerIndex => layerIndex;
    /// <inheritdoc/>
    public bool IsVisible => Enabled && count > 0 && !IsDestroyed && Node.ActiveInHierarchy;
    /// <summary>True while the system emits.</summary>
    public bool IsPlaying => playing;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;
    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>How long after starting the last particle can still be alive.</summary>
    public float LongestLife => (Looping ? float.PositiveInfinity : Duration) + MaxLifetime;

    /// <summary>Starts a new cycle (the burst is emitted at once).</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        foreach (var ps in Node.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.PlaySelf();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren) { StopSelf(clear); return; }
        foreach (var ps in Node.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.StopSelf(clear);
    }

    private void StopSelf(bool clear)
    {
        playing = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every living particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { count = 0; return; }
        foreach (var ps in Node.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.count = 0;
    }

    private void PlaySelf()
    {
        playing = true;
        time = 0f;
        emitCarry = 0f;
        Register();
        Emit(BurstCount);
    }

    /// <summary>Emits <paramref name="n"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        if (IsDestroyed) return;
        var origin = Node.Position;
        var scale = Collider2DScale(Node.LossyScale);
        for (var i = 0; i < n && count < MaxParticles; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
            var dir = (Direction + ((float)Random.NextDouble() - 0.5f) * Spread) * MathF.PI / 180f;
            var unit = new Vector2(MathF.Cos(dir), MathF.Sin(dir));
            var speed = Lerp(MinSpeed, MaxSpeed, (float)Random.NextDouble()) * scale;
            var offset = EmitRadius > 0 ? unit * (EmitRadius * scale * MathF.Sqrt((float)Random.NextDouble())) : Vector2.Zero;
            particles[count++] = new Particle
            {
                Position = origin + offset,
                Velocity = unit * speed,
                Lifetime = MathF.Max(0.01f, Lerp(MinLifetime, MaxLifetime, (float)Random.NextDouble())),
                Size = StartSize * scale * (1f + SizeVariation * ((float)Random.NextDouble() * 2f - 1f)),
                Rotation = (float)Random.NextDouble() * 360f,
                Spin = MaxSpin * ((float)Random.NextDouble() * 2f - 1f),
            };
        }
    }

    private static float Collider2DScale(Vector2 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal void Simulate(float gameDt, float realDt)
    {
        var dt = UseUnscaledTime ? realDt : gameDt;
        if (dt <= 0f) return;
        if (playing && Node.ActiveInHierarchy)
        {
            time += dt;
            if (RatePerSecond > 0f)
            {
                emitCarry += RatePerSecond * dt;
                var n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
            if (time >= Duration)
            {
                if (Looping) { time -= Duration; Emit(BurstCount); }
                else playing = false;
            }
        }
        var drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    /// <inheritdoc/>
    public void Draw(IRenderer renderer)
    {
        var cam = Camera.Main;
        if (cam == null || count == 0) return;
        var sprite = Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed ? s : null;
        if (Sprite != null && sprite == null) return;
        var verts = count * 4;
        if (positions.Length < verts)
        {
            positions = new Vector2[verts]; uvs = new Vector2[verts]; colors = new Color[verts]; indices = new int[count * 6];
        }
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null)
        {
            var tw = sprite.Texture.Width; var th = sprite.Texture.Height;
            u0 = sprite.Rect.X / tw; u1 = sprite.Rect.XMax / tw; v0 = sprite.Rect.Y / th; v1 = sprite.Rect.YMax / th;
        }
        var ppu = cam.PixelsPerUnit;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            var c = ColorOverLifetime.Evaluate(life) * StartColor;
            var center = cam.WorldToScreen(p.Position);
            var half = size * ppu / 2f;
            var a = -p.Rotation * MathF.PI / 180f; // screen y is down
            var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            var k = i * 4;
            positions[k] = center - ax - ay; uvs[k] = new Vector2(u0, v0);
            positions[k + 1] = center + ax - ay; uvs[k + 1] = new Vector2(u1, v0);
            positions[k + 2] = center + ax + ay; uvs[k + 2] = new Vector2(u1, v1);
            positions[k + 3] = center - ax + ay; uvs[k + 3] = new Vector2(u0, v1);
            colors[k] = colors[k + 1] = colors[k + 2] = colors[k + 3] = c;
            var j = i * 6;
            indices[j] = k; indices[j + 1] = k + 1; indices[j + 2] = k + 2;
            indices[j + 3] = k; indices[j + 4] = k + 2; indices[j + 5] = k + 3;
        }
        renderer.DrawTriangles(sprite?.Texture, positions.AsSpan(0, verts), uvs.AsSpan(0, verts), colors.AsSpan(0, verts), indices.AsSpan(0, count * 6));
    }

    private void Register()
    {
        if (registered || Host.Current == null) return;
        registered = true;
        RenderList.For(Host.Current).Add(this);
        EffectsUpdater.For(Host.Current).Particles.Add(this);
    }

    private void Unregister()
    {
        if (!registered) return;
        registered = false;
        RenderList.Current?.Remove(this);
        if (Host.Current != null) EffectsUpdater.For(Host.Current).Particles.Remove(this);
    }

    internal override void OnNodeActivated()
    {
        Register();
        if (PlayOnAwake && !playing) PlaySelf();
    }

    internal override void OnNodeDeactivated()
    {
        playing = false;
        count = 0;
        Unregister();
    }

    internal override void TearDown()
    {
        Unregister();
        base.TearDown();
    }
}
