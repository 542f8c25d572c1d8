using System.Globalization;
using Engine;
using Engine.UI;

namespace GameMain;

/// <summary>What a <see cref="ProgressBar"/>'s text shows.</summary>
public enum ProgressTextStyle
{
    None = 0,
    Percentage = 1,
    Fraction = 2,
}

/// <summary>
/// A bar whose inner fill follows a value from 0 to a maximum. A base part of the width is always
/// filled, so an empty bar still reads as a bar; changes catch up over <see cref="animationDuration"/>
/// unless asked to jump. Widths are computed in floating point, and a maximum of 0 or less is taken as
/// 0.01, so no value can divide by zero or fill past the bar.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    public const string InnerName = "ProgressBarInner";
    public const string TextName = "ProgressText";

    public RectTransform? progressBarInner;
    public Text? progressText;
    public ProgressTextStyle textStyle = ProgressTextStyle.Fraction;
    public float currentValue;
    public float maxValue = 100f;
    public bool animateProgress = true;
    public float animationDuration = 0.3f;
    public float baseProgressPercent = 0.1f;
    public RectTransform? rectTransform;
    public float targetWidth;
    public float currentWidth;
    public float animationTime;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        progressBarInner ??= Node.Find(InnerName)?.GetComponent<RectTransform>();
        progressText ??= Node.Find(TextName)?.GetComponent<Text>();
    }

    protected override void Start() => UpdateProgress(currentValue, maxValue, true);

    public void SetProgress(float current, float max, bool immediate) => UpdateProgress(current, max, immediate);

    public void SetProgress(float current, float max, ProgressTextStyle style, bool immediate)
    {
        textStyle = style;
        UpdateProgress(current, max, immediate);
    }

    public void SetTextStyle(ProgressTextStyle style)
    {
        textStyle = style;
        UpdateText();
    }

    public float GetProgressPercentage() => maxValue > 0f ? currentValue / maxValue : 0f;

    public void AddProgress(float amount) => UpdateProgress(currentValue + amount, maxValue, false);

    public void ResetProgress() => UpdateProgress(0f, maxValue, true);

    public void SetFull() => UpdateProgress(maxValue, maxValue, true);

    public void UpdateProgress(float current, float max, bool immediate)
    {
        // Clamp without Math.Clamp: a negative maximum must not throw.
        current = current > max ? max : current;
        current = current < 0f || float.IsNaN(current) ? 0f : current;
        currentValue = current;
        maxValue = max > 0.01f ? max : 0.01f;

        if (rectTransform.IsAlive())
        {
            targetWidth = FillWidth(currentValue, maxValue, baseProgressPercent, rectTransform!.Width);
            if (immediate || !animateProgress)
            {
                currentWidth = targetWidth;
                ApplyWidth(currentWidth);
            }
            else
            {
                animationTime = 0f;
            }
        }
        UpdateText();
    }

    /// <summary>The fill's width for a value: the base part plus the value's share of the rest.</summary>
    public static float FillWidth(float current, float max, float basePercent, float fullWidth)
    {
        var fraction = max > 0f ? current / max : 0f;
        fraction = fraction < 0f || float.IsNaN(fraction) ? 0f : fraction > 1f ? 1f : fraction;
        return (basePercent + fraction * (1f - basePercent)) * fullWidth;
    }

    protected override void Update()
    {
        if (!animateProgress || MathF.Abs(currentWidth - targetWidth) <= 0.1f) return;
        animationTime += Time.DeltaTime;
        var t = animationDuration > 0f ? Math.Clamp(animationTime / animationDuration, 0f, 1f) : 1f;
        currentWidth += (targetWidth - currentWidth) * t;
        ApplyWidth(currentWidth);
    }

    private void ApplyWidth(float width)
    {
        if (progressBarInner.IsAlive()) progressBarInner!.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
    }

    private void UpdateText()
    {
        if (!progressText.IsAlive()) return;
        var text = progressText!;
        switch (textStyle)
        {
            case ProgressTextStyle.Fraction:
                text.Value = string.Format(CultureInfo.CurrentCulture, "{0:F0}/{1:F0}", currentValue, maxValue);
                text.Node.SetActive(true);
                break;
            case ProgressTextStyle.Percentage:
                var percent = maxValue > 0f ? currentValue / maxValue * 100f : 0f;
                text.Value = string.Format(CultureInfo.CurrentCulture, "{0:F0}%", percent);
                text.Node.SetActive(true);
                break;
            default:
                text.Value = "";
                text.Node.SetActive(false);
                break;
        }
    }
}
