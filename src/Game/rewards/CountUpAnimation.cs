using System.Collections;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Utils;

namespace GameMain.UI;

/// <summary>
/// Counts the number on a text from one value to another over <see cref="duration"/> seconds of game
/// time along <see cref="curve"/>, then shows the exact end value. One count-up at a time: a new one
/// stops the running one without its completion. Numbers use standard format strings ("F0", "F2") in
/// the "id-ID" style of <see cref="CurrencyHelper"/> whatever the thread's culture; a caller that gives
/// the text of a value itself gets that text at every frame and at the end, so a count-up looks like
/// the settled amount all the way.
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

    /// <summary>Counts with the text of each value given by <paramref name="text"/>, the end value's included.</summary>
    public void PlayCountUp(double from, double to, Func<double, string> text, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Play(from, to, text, onComplete);
    }

    /// <summary>Stops a running count-up where it is; its completion is not called.</summary>
    public void StopAnimation()
    {
        var running = _animationCoroutine;
        _animationCoroutine = null;
        if (running != null) StopRoutine(running);
    }

    private void Play(double from, double to, string format, string prefix, string suffix, Action? onComplete)
    {
        format ??= "";
        prefix ??= "";
        suffix ??= "";
        Play(from, to, value => Format(value, format, prefix, suffix), onComplete);
    }

    private void Play(double from, double to, Func<double, string> format, Action? onComplete)
    {
        StopAnimation();
        _textComponent ??= GetComponent<Text>();
        if (!IsActiveAndEnabled)
        {
            // An inactive text cannot run a routine: it takes the end value at once.
            if (_textComponent.IsAlive()) _textComponent!.Value = format(to);
            onComplete?.Invoke();
            return;
        }
        var routine = StartRoutine(CountUp(from, to, format, onComplete));
        if (!routine.IsDone) _animationCoroutine = routine;
    }

    private IEnumerator CountUp(double from, double to, Func<double, string> format, Action? onComplete)
    {
        var text = _textComponent;
        if (!text.IsAlive()) yield break;
        float elapsed = 0f;
        text!.Value = format(from);
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var fraction = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            text.Value = format(from + (to - from) * curve.Evaluate(fraction));
            yield return null;
        }
        text.Value = format(to);
        _animationCoroutine = null;
        onComplete?.Invoke();
    }

    private static string Format(double value, string format, string prefix, string suffix) =>
        prefix + value.ToString(format, CurrencyHelper.IndonesianNumberFormat) + suffix;
}
