using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace GameMain.UI;

/// <summary>
/// Counts the number on a text from one value to another over <see cref="duration"/> seconds of game
/// time along <see cref="curve"/>, then shows the exact end value. One count-up at a time: a new one
/// stops the running one without its completion. Numbers use standard format strings ("F0", "F2") in
/// the current culture.
/// </summary>
public sealed class CountUpAnimation : Behaviour
{
    public float duration = 1f;

    /// <summary>Maps the elapsed fraction to the value fraction; by default 3t² − 2t³.</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    private Text? _textComponent;
    private Routine? _animationCoroutine;

    /// <summary>True while a count-up runs.</summary>
    public bool IsPlaying => _animationCoroutine != null;

    protected override void Awake() => _textComponent = GetComponent<Text>();

    protected override void OnDisable() => _animationCoroutine = null;

    public void PlayCountUp(int from, int to, string format, Action? onComplete = null) => Play(from, to, format, "", "", onComplete);

    public void PlayCountUp(int from, int to, string format, string prefix, string suffix, Action? onComplete = null) => Play(from, to, format, prefix, suffix, onComplete);

    public void PlayCountUp(float from, float to, string format, Action? onComplete = null) => Play(from, to, format, "", "", onComplete);

    public void PlayCountUp(float from, float to, string format, string prefix, string suffix, Action? onComplete = null) => Play(from, to, format, prefix, suffix, onComplete);

    public void PlayCountUp(double from, double to, string format, Action? onComplete = null) => Play(from, to, format, "", "", onComplete);

    public void PlayCountUp(double from, double to, string format, string prefix, string suffix, Action? onComplete = null) => Play(from, to, format, prefix, suffix, onComplete);

    /// <summary>Stops a running count-up where it is; its completion is not called.</summary>
    public void StopAnimation()
    {
        var running = _animationCoroutine;
        _animationCoroutine = null;
        if (running != null) StopRoutine(running);
    }

    private void Play(double from, double to, string format, string prefix, string suffix, Action? onComplete)
    {
        StopAnimation();
        _textComponent ??= GetComponent<Text>();
        if (!IsActiveAndEnabled)
        {
            // An inactive text cannot run a routine: it takes the end value at once.
            if (_textComponent.IsAlive()) _textComponent!.Value = Format(to, format, prefix, suffix);
            onComplete?.Invoke();
            return;
        }
        var routine = StartRoutine(CountUp(from, to, format ?? "", prefix ?? "", suffix ?? "", onComplete));
        if (!routine.IsDone) _animationCoroutine = routine;
    }

    private IEnumerator CountUp(double from, double to, string format, string prefix, string suffix, Action? onComplete)
    {
        var text = _textComponent;
        if (!text.IsAlive()) yield break;
        float elapsed = 0f;
        text!.Value = Format(from, format, prefix, suffix);
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var fraction = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            text.Value = Format(from + (to - from) * curve.Evaluate(fraction), format, prefix, suffix);
            yield return null;
        }
        text.Value = Format(to, format, prefix, suffix);
        _animationCoroutine = null;
        onComplete?.Invoke();
    }

    private static string Format(double value, string format, string prefix, string suffix) =>
        prefix + value.ToString(format, CultureInfo.CurrentCulture) + suffix;
}
