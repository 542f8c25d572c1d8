using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Service.IAA;

/// <summary>
/// Spins its node endlessly about <see cref="rotationAxis"/> (the screen's forward axis by default) at
/// <see cref="rotationSpeed"/> degrees per second: the spinner of the loading screens. Starts by itself
/// when enabled unless <see cref="autoStart"/> is off; stops when disabled or destroyed.
/// </summary>
public sealed class LoadingAnim : Behaviour
{
    public float rotationSpeed = 360f;
    public bool clockwise;
    public bool autoStart = true;
    public Ease easeType = Ease.Linear;
    public bool useUnscaledTime;
    public Vector3 rotationAxis = new(0f, 0f, 1f);

    private Tween? _rotationTween;
    private bool _isSpinning;

    public bool IsSpinning => _isSpinning;

    public float RotationSpeed
    {
        get => rotationSpeed;
        set { rotationSpeed = value; RestartIfSpinning(); }
    }

    public void SetClockwise(bool value) { clockwise = value; RestartIfSpinning(); }

    public void SetRotationAxis(Vector3 axis) { rotationAxis = axis; RestartIfSpinning(); }

    public void SetEaseType(Ease ease) { easeType = ease; RestartIfSpinning(); }

    protected override void OnEnable()
    {
        if (autoStart) StartSpin();
    }

    protected override void Start()
    {
        if (autoStart) StartSpin();
    }

    protected override void OnDisable()
    {
        if (!_isSpinning) return;
        _rotationTween?.Kill();
        _rotationTween = null;
        _isSpinning = false;
    }

    protected override void OnDestroy() => Stop();

    public void StartSpin()
    {
        if (_isSpinning) return;
        _isSpinning = true;
        var axis = rotationAxis.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(rotationAxis);
        var speed = MathF.Abs(rotationSpeed);
        if (speed <= 0f || !Node.IsAlive()) return;
        // A drawing of the screen plane turns only about its forward axis: the axis's z part.
        var turn = (clockwise ? -360f : 360f) * axis.Z;
        _rotationTween = Node.RotateTo(Node.LocalRotation + turn, 360f / speed, RotateMode.Beyond360)
            .SetEase(easeType)
            .SetLoops(-1, LoopType.Incremental)
            .SetUpdate(useUnscaledTime);
    }

    public void Stop()
    {
        _isSpinning = false;
        _rotationTween?.Kill();
        _rotationTween = null;
    }

    public void StopAndReset()
    {
        Stop();
        if (Node.IsAlive()) Node.LocalRotation = 0f;
    }

    public void PauseSpin()
    {
        if (_isSpinning) _rotationTween?.Pause();
    }

    public void ResumeSpin()
    {
        if (_isSpinning) _rotationTween?.Play();
    }

    public void RestartSpin()
    {
        Stop();
        StartSpin();
    }

    private void RestartIfSpinning()
    {
        if (_isSpinning) RestartSpin();
    }
}
