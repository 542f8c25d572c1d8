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
/// the settled amount all the way. A caller that writes the text of a value into characters
/// (<see cref="ValueWriter"/>) has each frame's text set from a buffer the count-up keeps, so its frames
/// make no string; the number formats given as strings count that way too.
/// </summary>
public sealed class CountUpAnimation : Behaviour
{
    public float duration = 1f;

    /// <summary>Maps the elapsed fraction to the value fraction; by default 3t² − 2t³.</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Writes the text of a value into <paramref name="into"/>; false when it does not fit
    /// (the count-up then tries again with a larger buffer).</summary>
    public delegate bool ValueWriter(double value, Span<char> into, out int written);

    private Text? _textComponent;
    private Routine? _animationCoroutine;
    private char[] _buffer = new char[64];

    // A text longer than this is not a count-up's: the value is shown as nothing rather than grown without end.
    private const int MaxTextLength = 4096;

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
        Play(from, to, (label, value) => label.Value = text(value), onComplete);
    }

    /// <summary>Counts with the text of each value written by <paramref name="text"/>, the end value's
    /// included, into a buffer the count-up keeps: no frame makes a string.</summary>
    public void PlayCountUp(double from, double to, ValueWriter text, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Play(from, to, (label, value) => Write(label, text, value), onComplete);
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
        ValueWriter text = (double value, Span<char> into, out int written) => TryFormat(value, format, prefix, suffix, into, out written);
        Play(from, to, (label, value) => Write(label, text, value), onComplete);
    }

    private void Play(double from, double to, Action<Text, double> show, Action? onComplete)
    {
        StopAnimation();
        _textComponent ??= GetComponent<Text>();
        if (!IsActiveAndEnabled)
        {
            // An inactive text cannot run a routine: it takes the end value at once.
            if (_textComponent.IsAlive()) show(_textComponent!, to);
            onComplete?.Invoke();
            return;
        }
        // The text changes every frame from now on: it is drawn glyph by glyph from the first frame,
        // rather than rendered whole for the frames a label takes to notice by itself.
        if (_textComponent.IsAlive()) _textComponent!.DrawsGlyphs = true;
        var routine = StartRoutine(CountUp(from, to, show, onComplete));
        if (!routine.IsDone) _animationCoroutine = routine;
    }

    private IEnumerator CountUp(double from, double to, Action<Text, double> show, Action? onComplete)
    {
        var text = _textComponent;
        if (!text.IsAlive()) yield break;
        float elapsed = 0f;
        show(text!, from);
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var fraction = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            show(text!, from + (to - from) * curve.Evaluate(fraction));
            yield return null;
        }
        show(text!, to);
        _animationCoroutine = null;
        onComplete?.Invoke();
    }

    // The value's text written into the count-up's buffer, grown until it fits, then set on the label.
    private void Write(Text label, ValueWriter text, double value)
    {
        while (true)
        {
            if (text(value, _buffer, out var written))
            {
                label.SetValue(_buffer.AsSpan(0, Math.Clamp(written, 0, _buffer.Length)));
                return;
            }
            if (_buffer.Length >= MaxTextLength)
            {
                label.SetValue(default);
                return;
            }
            _buffer = new char[_buffer.Length * 2];
        }
    }

    private static bool TryFormat(double value, string format, string prefix, string suffix, Span<char> into, out int written)
    {
        written = 0;
        if (!prefix.TryCopyTo(into)) return false;
        if (!value.TryFormat(into[prefix.Length..], out var digits, format, CurrencyHelper.IndonesianNumberFormat)) return false;
        var at = prefix.Length + digits;
        if (!suffix.TryCopyTo(into[at..])) return false;
        written = at + suffix.Length;
        return true;
    }
}
