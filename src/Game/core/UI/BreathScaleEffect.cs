using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Service.UI;

/// <summary>Makes a UI element pulse, scaling it between <see cref="minScale"/> and <see cref="maxScale"/>
/// forth and back without end while its node is active.</summary>
public sealed class BreathScaleEffect : Behaviour
{
    public float minScale = 0.9f;
    public float maxScale = 1.1f;
    /// <summary>Seconds of one way.</summary>
    public float duration = 0.6f;
    public Ease ease = Ease.InOutSine;

    private Tween? _tween;

    protected override void OnEnable()
    {
        _tween?.Kill();
        Node.LocalScale = new Vector2(minScale);
        var node = Node;
        _tween = Tweens.To(() => node.LocalScale, v => node.LocalScale = v, new Vector2(maxScale), duration)
            .SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetTarget(node);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
        if (Node.IsAlive()) Node.LocalScale = Vector2.One;
    }
}
