using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace GameMain;

/// <summary>
/// The floating treasure box: it fades in 50 units below the bottom of its canvas, rises across the
/// screen over its floating time while drifting from side to side (turning 50 units from the side
/// edges), can be tapped once, and fades out when its time is up, when it passes 100 units above the top
/// edge, or when tapped. It moves by its own kinematics in the canvas's coordinates (origin at the
/// centre); nothing of it is in the board's physics world. Pausing freezes the flight and the fade, and
/// time spent paused does not count toward the floating time.
/// </summary>
public sealed class FloatingTreasureBox : Behaviour
{
    public const string TAG = "FloatingTreasureBox";

    /// <summary>Units kept free between the box's centre and the side edges.</summary>
    public const float EdgeMargin = 50f;

    /// <summary>The flight starts this far below the bottom edge and ends this far above the top edge.</summary>
    public const float StartBelow = 50f;
    public const float EndAbove = 100f;

    public float fadeInDuration = 0.5f;
    public float fadeOutDuration = 0.3f;
    public Ease fadeEase = Ease.OutQuad;

    /// <summary>Horizontal travel over the whole flight, in half-widths of the canvas.</summary>
    public float horizontalDistanceRatio = 2.5f;

    public FloatingBoxBubble? bubble;

    private Button? _button;
    private CanvasGroup? _canvasGroup;
    private RectTransform? _rectTransform;
    private bool _isFloating;
    private bool _isClicked;
    private bool _isPaused;
    private float _startTime;
    private float _pausedTime;
    private Vector2 _screenBounds;
    private float _horizontalDirection = 1f;
    private float _upwardSpeed = 1f;
    private float _horizontalSpeed = 1f;
    private float _floatingDuration = 10f;
    private Tween? _fadeTween;

    public Action<FloatingTreasureBox>? OnBoxClicked;
    public Action<FloatingTreasureBox>? OnBoxCompleted;

    public bool IsFloating => _isFloating;
    public bool IsClicked => _isClicked;
    public bool IsPaused => _isPaused;

    /// <summary>Half the width and half the height of the canvas the box flies over.</summary>
    public Vector2 ScreenBounds => _screenBounds;

    public float UpwardSpeed => _upwardSpeed;
    public float HorizontalSpeed => _horizontalSpeed;
    public float HorizontalDirection => _horizontalDirection;

    /// <summary>The box's position in its canvas, origin at the centre.</summary>
    public Vector2 CanvasPosition => _rectTransform?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>Opacity of the box.</summary>
    public float Alpha => _canvasGroup?.Alpha ?? 1f;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _canvasGroup = Node.GetOrAddComponent<CanvasGroup>();
        _rectTransform = Node.GetOrAddComponent<RectTransform>();
        _canvasGroup.Alpha = 0f;
        _button?.OnClick.AddListener(OnClick);
        MeasureBounds();
    }

    protected override void OnDestroy()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
        if (_button.IsAlive()) _button!.OnClick.RemoveListener(OnClick);
    }

    /// <summary>The half sizes of the canvas's rectangle; unchanged when the box is not under a canvas.</summary>
    private void MeasureBounds()
    {
        var canvas = Canvas.FindNearest(Node.Parent ?? Node);
        var rect = canvas?.Node.GetComponent<RectTransform>();
        if (rect != null) _screenBounds = rect.Size / 2f;
    }

    /// <summary>Starts the flight (ignored while in flight); a duration of 0 or less flies 10 s.</summary>
    public void StartFloating(bool startFromLeft, float floatingDuration)
    {
        if (_isFloating) return;
        MeasureBounds();
        _isFloating = true;
        _isClicked = false;
        _isPaused = false;
        _pausedTime = 0f;
        _startTime = Time.GameTime;
        _floatingDuration = floatingDuration <= 0f ? 10f : floatingDuration;
        CalculateSpeed();
        if (_rectTransform != null) _rectTransform.AnchoredPosition = GetStartPosition();
        _fadeTween?.Kill();
        if (_canvasGroup != null) _fadeTween = _canvasGroup.FadeTo(1f, fadeInDuration).SetEase(fadeEase);
        _horizontalDirection = startFromLeft ? -1f : 1f;
    }

    /// <summary>Both speeds from the floating time: bottom to top over the flight, and the horizontal travel.</summary>
    public void CalculateSpeed()
    {
        var duration = _floatingDuration <= 0f ? 10f : _floatingDuration;
        _upwardSpeed = (_screenBounds.Y + EndAbove - (-StartBelow - _screenBounds.Y)) / duration;
        _horizontalSpeed = _screenBounds.X * horizontalDistanceRatio / duration;
    }

    public Vector2 GetStartPosition() => new(0f, -StartBelow - _screenBounds.Y);

    protected override void Update()
    {
        if (!_isFloating) return;
        var dt = Time.DeltaTime;
        if (_isPaused)
        {
            _pausedTime += dt;
            return;
        }
        if (_rectTransform == null) return;
        var position = _rectTransform.AnchoredPosition;
        position.X += _horizontalDirection * _horizontalSpeed * dt;
        var left = EdgeMargin - _screenBounds.X;
        var right = _screenBounds.X - EdgeMargin;
        if (position.X < left)
        {
            position.X = left;
            _horizontalDirection = 1f;
        }
        else if (position.X > right)
        {
            position.X = right;
            _horizontalDirection = -1f;
        }
        position.Y += _upwardSpeed * dt;
        _rectTransform.AnchoredPosition = position;

        var elapsed = Time.GameTime - _startTime - _pausedTime;
        if (elapsed > _floatingDuration || position.Y > _screenBounds.Y + EndAbove) FadeOut();
    }

    private void FadeOut()
    {
        if (!_isFloating) return;
        _isFloating = false;
        _fadeTween?.Kill();
        if (_canvasGroup == null)
        {
            OnBoxCompleted?.Invoke(this);
            return;
        }
        _fadeTween = _canvasGroup.FadeTo(0f, fadeOutDuration).SetEase(fadeEase).OnComplete(() => OnBoxCompleted?.Invoke(this));
    }

    /// <summary>A tap: once, and only in flight. The box pops, reports the tap and fades out.</summary>
    public void OnClick()
    {
        if (_isClicked || !_isFloating) return;
        _isClicked = true;
        Tweens.Kill(Node, false);
        var rest = Node.LocalScale;
        var pop = Tweens.Sequence();
        pop.Append(Node.ScaleTo(rest * 1.2f, 0.1f).SetEase(Ease.OutBack));
        pop.Append(Node.ScaleTo(rest, 0.1f));
        OnBoxClicked?.Invoke(this);
        FadeOut();
    }

    public void Pause()
    {
        if (!_isFloating || _isPaused) return;
        _isPaused = true;
        _fadeTween?.Pause();
    }

    public void Resume()
    {
        if (!_isFloating || !_isPaused) return;
        _isPaused = false;
        _fadeTween?.Play();
    }

    /// <summary>Ends the flight at once (only in flight): transparent, and the completion is reported now.</summary>
    public void ForceStop()
    {
        if (!_isFloating) return;
        _isFloating = false;
        _fadeTween?.Kill();
        _fadeTween = null;
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        OnBoxCompleted?.Invoke(this);
    }
}
