using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Particles;
using Engine.Tweens;

namespace GameMain;

/// <summary>
/// The burst where two coins merge (the larger one) or where the clearing removes a coin: a puff of
/// smoke, a shower of sparks and a ring that widens and fades. It goes back to its pool by itself
/// once its longest part has played, half a second later in real time.
/// </summary>
public sealed class CoinMergeEffect : Behaviour
{
    /// <summary>Extra real time after the longest part before the burst is returned.</summary>
    public const float RecycleMargin = 0.5f;

    public ParticleSystem? smokeParticle;
    public ParticleSystem? dotParticle;
    public SpriteRenderer? rippleSprite;
    public float rippleDuration = 0.5f;
    public float rippleMaxScale = 1f;
    public bool isSpawnEffect;
    /// <summary>Size factor of a merge's burst against a clearing's.</summary>
    public float spawnScaleMultiplier = 1.5f;

    private float _originalSmokeStartSize = -1f;
    private float _originalDotStartSize = -1f;
    private Color _originalRippleColor = Color.White;
    private Vector2 _originalRippleScale = Vector2.One;
    private bool _captured;

    // The ring's animation and the return timer, advanced here so that a burst makes no objects.
    private bool _rippleRunning;
    private float _rippleTime;
    private float _rippleTargetScale;
    private bool _recyclePending;
    private float _recycleLeft;

    protected override void Awake() => CaptureTemplateValues();

    /// <summary>Reads the sizes and ring look the template was made with (once).</summary>
    private void CaptureTemplateValues()
    {
        if (_captured) return;
        _captured = true;
        if (smokeParticle != null) _originalSmokeStartSize = smokeParticle.StartSize;
        if (dotParticle != null) _originalDotStartSize = dotParticle.StartSize;
        if (rippleSprite != null)
        {
            _originalRippleColor = rippleSprite.Color;
            _originalRippleScale = rippleSprite.Node.LocalScale;
        }
    }

    /// <summary>How long the burst shows: the ring, or a particle system's emission plus its longest
    /// particle life, whichever is longest.</summary>
    public float LongestPart
    {
        get
        {
            var longest = rippleDuration;
            if (smokeParticle != null)
            {
                var smoke = smokeParticle.Duration + smokeParticle.MaxLifetime;
                if (smoke > 0f) longest = MathF.Max(longest, smoke);
            }
            if (dotParticle != null) longest = MathF.Max(longest, dotParticle.Duration + dotParticle.MaxLifetime);
            return longest;
        }
    }

    /// <summary>Plays the burst at <paramref name="position"/>: a merge's (<paramref name="isSpawn"/>)
    /// particles and ring are 1.5 times the size of a clearing's.</summary>
    public void PlayEffect(Vector2 position, bool isSpawn)
    {
        CaptureTemplateValues();
        Node.Position = position;
        isSpawnEffect = isSpawn;
        var m = isSpawn ? spawnScaleMultiplier : 1f;

        if (smokeParticle != null)
        {
            if (_originalSmokeStartSize > 0f) smokeParticle.StartSize = _originalSmokeStartSize * m;
            smokeParticle.Play(withChildren: false);
        }

        if (rippleSprite != null)
        {
            rippleSprite.Node.LocalScale = Vector2.Zero;
            rippleSprite.Color = rippleSprite.Color.WithAlpha(1f);
            _rippleTargetScale = rippleMaxScale * m;
            _rippleTime = 0f;
            _rippleRunning = true;
        }

        if (dotParticle != null)
        {
            if (_originalDotStartSize > 0f) dotParticle.StartSize = _originalDotStartSize * m;
            dotParticle.Play(withChildren: false);
        }

        _recyclePending = true;
        _recycleLeft = LongestPart + RecycleMargin;
    }

    protected override void Update()
    {
        if (_rippleRunning && rippleSprite != null)
        {
            _rippleTime += Time.DeltaTime;
            var t = rippleDuration > 0f ? MathF.Min(_rippleTime / rippleDuration, 1f) : 1f;
            rippleSprite.Node.LocalScale = new Vector2(_rippleTargetScale * Eases.Evaluate(Ease.OutQuad, t));
            rippleSprite.Color = rippleSprite.Color.WithAlpha(1f - Eases.Evaluate(Ease.InQuad, t));
            if (t >= 1f) _rippleRunning = false;
        }
        if (_recyclePending)
        {
            _recycleLeft -= Time.UnscaledDeltaTime;
            if (_recycleLeft <= 0f)
            {
                _recyclePending = false;
                ResetAllStates();
                if (BoardSettings.ShowEffect()) MergeEffectPool.Instance.Recycle(this);
            }
        }
    }

    /// <summary>Stops everything and puts the template's look back: particles cleared, start sizes,
    /// ring scale and colour restored, own scale 1 and no rotation.</summary>
    public void ResetAllStates()
    {
        CaptureTemplateValues();
        _rippleRunning = false;
        _recyclePending = false;
        if (smokeParticle != null)
        {
            smokeParticle.Stop(withChildren: false, clear: true);
            if (_originalSmokeStartSize > 0f) smokeParticle.StartSize = _originalSmokeStartSize;
        }
        if (dotParticle != null)
        {
            dotParticle.Stop(withChildren: false, clear: true);
            if (_originalDotStartSize > 0f) dotParticle.StartSize = _originalDotStartSize;
        }
        if (rippleSprite != null)
        {
            rippleSprite.Node.LocalScale = _originalRippleScale;
            rippleSprite.Color = _originalRippleColor;
        }
        Node.LocalScale = Vector2.One;
        Node.LocalRotation = 0f;
        isSpawnEffect = false;
    }

    protected override void OnDisable()
    {
        _rippleRunning = false;
        _recyclePending = false;
    }
}
