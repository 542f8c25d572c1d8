/*
 * Moves, scales or fades a popup's node between a start and a rest pose with one tween or sequence
 * at a time. Enabling the node starts the show, and Popup.Close starts the hide, passing its
 * closing step as the completion callback. Both go through one routine that kills what is running,
 * puts the node at the start value, then tweens to the end value. The rest pose comes from the
 * node as first read in Awake, or from its VisibleAreaFit when it has one.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Service.UI;

/// <summary>
/// Show and hide animations of a popup, on the popup's node: a scale, a fade, a slide from one side,
/// or scale and fade together. The show plays whenever the node becomes active; the hide plays when
/// the popup closes. By default they run in real time, so they play at time scale 0 too. Deactivating
/// the node stops the animation and puts the node back the way it was made.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class PopupAnimator : Behaviour
{
    /// <summary>
    /// A new member needs its own case in Play, since the default branch never runs the callback
    /// and a popup closing through it would stay open. It also needs an entry in UsesFade if it
    /// changes alpha.
    /// </summary>
    public enum AnimationType
    {
        None = 0,
        Scale = 1,
        Fade = 2,
        SlideFromTop = 3,
        SlideFromBottom = 4,
        SlideFromLeft = 5,
        SlideFromRight = 6,
        ScaleAndFade = 7,
    }

    /// <summary>
    /// A new member needs a line in ToEase too, or it plays as linear.
    /// </summary>
    public enum EaseType
    {
        Linear = 0,
        InQuad = 1,
        OutQuad = 2,
        InOutQuad = 3,
        InCubic = 4,
        OutCubic = 5,
        InOutCubic = 6,
        InBack = 7,
        OutBack = 8,
        InOutBack = 9,
        InElastic = 10,
        OutElastic = 11,
        InOutElastic = 12,
        InBounce = 13,
        OutBounce = 14,
        InOutBounce = 15,
    }

    public AnimationType showAnimationType = AnimationType.Scale;
    public EaseType showEaseType = EaseType.OutBack;
    public float showDuration = 0.3f;
    public float showDelay;
    /// <summary>
    /// When false, enabling the node animates nothing and PlayShowAnimation has to be called.
    /// </summary>
    public bool autoPlayOnEnable = true;

    public AnimationType hideAnimationType = AnimationType.Scale;
    public EaseType hideEaseType = EaseType.InBack;
    public float hideDuration = 0.2f;
    public float hideDelay;

    /// <summary>
    /// Both scales are factors on the rest scale, not absolute scales.
    /// </summary>
    public Vector2 scaleFrom = Vector2.Zero;
    public Vector2 scaleTo = Vector2.One;
    public float slideDistance = 1000f;
    public float fadeFrom;
    public float fadeTo = 1f;
    public bool useUnscaledTime = true;
    public bool resetOnDisable = true;

    private RectTransform? _rectTransform;
    private CanvasGroup? _canvasGroup;
    /// <summary>
    /// The rest pose, read once in Awake; position and scale serve only while the node has no
    /// VisibleAreaFit.
    /// </summary>
    private Vector2 _originalPosition;
    private Vector2 _originalScale = Vector2.One;
    private float _originalAlpha = 1f;
    /// <summary>
    /// At most one of these two is set, because Play clears both before it starts anything; only
    /// ScaleAndFade uses the sequence.
    /// </summary>
    private Tween? _currentTween;
    private Sequence? _currentSequence;

    /// <summary>True while a show or hide tween or sequence runs.</summary>
    public bool IsAnimating => (_currentTween?.IsActive ?? false) || (_currentSequence?.IsActive ?? false);

    /// <summary>
    /// The pose has to be read before the first animation, which overwrites it with start values.
    /// The canvas group is fetched only if the show or hide type uses a fade at this moment, so
    /// those types must be set beforehand.
    /// </summary>
    protected override void Awake()
    {
        _rectTransform = Node.GetOrAddComponent<RectTransform>();
        _originalPosition = _rectTransform.AnchoredPosition;
        _originalScale = Node.LocalScale;
        if (UsesFade(showAnimationType) || UsesFade(hideAnimationType))
        {
            _canvasGroup = Node.GetOrAddComponent<CanvasGroup>();
            _originalAlpha = _canvasGroup.Alpha;
        }
    }

    protected override void OnEnable()
    {
        if (autoPlayOnEnable) PlayShowAnimation();
    }

    protected override void OnDisable()
    {
        // Killing comes before the reset; a tween still running would write over the restored
        // pose.
        KillCurrent();
        if (resetOnDisable) ResetState();
    }

    protected override void OnDestroy() => KillCurrent();

    public void PlayShowAnimation(Action? onComplete = null)
        => Play(true, showAnimationType, showEaseType, showDuration, showDelay, onComplete);

    public void PlayHideAnimation(Action? onComplete = null)
        => Play(false, hideAnimationType, hideEaseType, hideDuration, hideDelay, onComplete);

    private static bool UsesFade(AnimationType type) => type is AnimationType.Fade or AnimationType.ScaleAndFade;

    private void Play(bool show, AnimationType type, EaseType easeType, float duration, float delay, Action? onComplete)
    {
        KillCurrent();
        var ease = ToEase(easeType);
        switch (type)
        {
            case AnimationType.None:
                if (show) ResetState();
                // Runs inside this call, with no delay, so a popup hidden this way finishes
                // closing before Close returns.
                onComplete?.Invoke();
                return;

            case AnimationType.Scale:
            {
                // Hide swaps the two ends and starts from scaleTo, not from where an interrupted
                // show had got to. With the default factors and a fit scale of 0.8, show runs from
                // 0 to 0.8 and hide from 0.8 to 0.
                var (from, to) = show ? (scaleFrom * RestScale, scaleTo * RestScale) : (scaleTo * RestScale, scaleFrom * RestScale);
                // The tween takes only an end value and reads its start from the node, so the
                // start is set first; it also holds this pose during the delay.
                Node.LocalScale = from;
                _currentTween = Configure(ScaleTween(to, duration, ease), delay, onComplete);
                return;
            }

            case AnimationType.Fade:
            {
                if (!_canvasGroup.IsAlive()) return;
                var (from, to) = show ? (fadeFrom, fadeTo) : (fadeTo, fadeFrom);
                _canvasGroup!.Alpha = from;
                _currentTween = Configure(FadeTween(to, duration, ease), delay, onComplete);
                return;
            }

            case AnimationType.SlideFromTop:
            case AnimationType.SlideFromBottom:
            case AnimationType.SlideFromLeft:
            case AnimationType.SlideFromRight:
            {
                // The last arm can only be SlideFromRight, as the outer cases let no other type
                // in.
                var direction = type switch
                {
                    AnimationType.SlideFromTop => new Vector2(0, 1),
                    AnimationType.SlideFromBottom => new Vector2(0, -1),
                    AnimationType.SlideFromLeft => new Vector2(-1, 0),
                    _ => new Vector2(1, 0),
                };
                var rest = RestPosition;
                // With rest at (0, 0) and a distance of 1000, SlideFromTop starts at (0, 1000) and
                // its hide ends there.
                var outside = rest + direction * slideDistance;
                var (from, to) = show ? (outside, rest) : (rest, outside);
                var rect = _rectTransform!;
                rect.AnchoredPosition = from;
                var tween = Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetEase(ease);
                _currentTween = Configure(tween, delay, onComplete);
                return;
            }

            case AnimationType.ScaleAndFade:
            {
                if (!_canvasGroup.IsAlive()) return;
                var (scaleStart, scaleEnd) = show ? (scaleFrom * RestScale, scaleTo * RestScale) : (scaleTo * RestScale, scaleFrom * RestScale);
                var (alphaStart, alphaEnd) = show ? (fadeFrom, fadeTo) : (fadeTo, fadeFrom);
                Node.LocalScale = scaleStart;
                _canvasGroup!.Alpha = alphaStart;
                // Join runs the fade alongside the scale, and the delay and callback go on the
                // sequence, so they apply once to the pair.
                var sequence = Tweens.Sequence()
                    .Append(ScaleTween(scaleEnd, duration, ease))
                    .Join(FadeTween(alphaEnd, duration, ease));
                _currentSequence = Configure(sequence, delay, onComplete);
                return;
            }

            default:
                // Not a known animation: nothing plays and nothing completes.
                return;
        }
    }

    private Tweener<Vector2> ScaleTween(Vector2 to, float duration, Ease ease)
    {
        var node = Node;
        return Tweens.To(() => node.LocalScale, v => node.LocalScale = v, to, duration).SetEase(ease).SetTarget(node);
    }

    private Tweener<float> FadeTween(float to, float duration, Ease ease)
    {
        var group = _canvasGroup!;
        return Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration).SetEase(ease).SetTarget(Node);
    }

    /// <summary>
    /// The node is set as target so that Popup's Tweens.Kill(Node) also stops these animations. The
    /// generic type lets a sequence come back as a Sequence for its own field.
    /// </summary>
    private T Configure<T>(T tween, float delay, Action? onComplete) where T : Tween
    {
        tween.SetDelay(delay).SetUpdate(useUnscaledTime).SetTarget(Node);
        if (onComplete != null) tween.OnComplete(onComplete);
        return tween;
    }

    private void KillCurrent()
    {
        _currentTween?.Kill();
        _currentSequence?.Kill();
        _currentTween = null;
        _currentSequence = null;
    }

    // A popup kept inside the visible area rests at the scale and place its fit gives it.
    private Vector2 RestScale => Node.GetComponent<VisibleAreaFit>() is { } fit ? new Vector2(fit.Scale) : _originalScale;

    /// <summary>
    /// Looked up at each use, so a fit added after Awake counts from the next play or reset, while
    /// a running tween keeps the end it was given.
    /// </summary>
    private Vector2 RestPosition => Node.GetComponent<VisibleAreaFit>() is { } fit ? fit.RestPosition : _originalPosition;

    private void ResetState()
    {
        if (_rectTransform.IsAlive()) _rectTransform!.AnchoredPosition = RestPosition;
        if (Node.IsAlive()) Node.LocalScale = RestScale;
        // Alpha returns to the value read in Awake, not to fadeTo, and is left alone when no fade
        // type had the group fetched.
        if (_canvasGroup.IsAlive()) _canvasGroup!.Alpha = _originalAlpha;
    }

    /// <summary>The tween library's curve of the same name; anything unknown is linear.</summary>
    internal static Ease ToEase(EaseType type) => type switch
    {
        EaseType.InQuad => Ease.InQuad,
        EaseType.OutQuad => Ease.OutQuad,
        EaseType.InOutQuad => Ease.InOutQuad,
        EaseType.InCubic => Ease.InCubic,
        EaseType.OutCubic => Ease.OutCubic,
        EaseType.InOutCubic => Ease.InOutCubic,
        EaseType.InBack => Ease.InBack,
        EaseType.OutBack => Ease.OutBack,
        EaseType.InOutBack => Ease.InOutBack,
        EaseType.InElastic => Ease.InElastic,
        EaseType.OutElastic => Ease.OutElastic,
        EaseType.InOutElastic => Ease.InOutElastic,
        EaseType.InBounce => Ease.InBounce,
        EaseType.OutBounce => Ease.OutBounce,
        EaseType.InOutBounce => Ease.InOutBounce,
        _ => Ease.Linear,
    };
}
