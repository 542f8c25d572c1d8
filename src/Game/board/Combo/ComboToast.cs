using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Tweens;
using Engine.UI;
using GameMain.Config;

namespace GameMain;

/// <summary>
/// The banner that praises a combo: it fades in while it grows out of nothing with a little overshoot,
/// holds, and fades out (0.4 s + 1.5 s + 0.3 s with the defaults), with the combo's call-out sound.
/// </summary>
public sealed class ComboToast : Behaviour
{
    public Image? comboImage;
    public Sprite? goodSprite;
    public Sprite? greatSprite;
    public Sprite? amazingSprite;
    public Sprite? excellentSprite;
    public Sprite? perfectSprite;

    public float showDuration = 1.5f;
    public float scaleAnimationDuration = 0.4f;
    public float fadeAnimationDuration = 0.3f;
    public Vector2 startScale = Vector2.Zero;
    public Vector2 targetScale = Vector2.One;
    public Ease scaleEase = Ease.OutBack;

    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;
    public Sequence? currentSequence;

    /// <summary>Called when the banner has gone at the end of its animation.</summary>
    public Action? OnToastComplete;

    private bool _awake;

    /// <summary>The sound path chosen by the last combo shown.</summary>
    public string? CurrentSoundPath { get; private set; }

    protected override void Awake()
    {
        EnsureParts();
        ResetVisual();
        Node.SetActive(false);
    }

    private void EnsureParts()
    {
        if (_awake) return;
        _awake = true;
        rectTransform ??= Node.GetComponent<RectTransform>();
        canvasGroup ??= Node.GetOrAddComponent<CanvasGroup>();
    }

    /// <summary>The picture and sound of a combo: 2 good, 3 great, 4 excellent, 5 amazing, anything else perfect.</summary>
    public static (ComboLevel Level, string Sound) LevelOf(int comboCount) => comboCount switch
    {
        2 => (ComboLevel.Good, AudioConfig.SFX_COMBO_GOOD),
        3 => (ComboLevel.Great, AudioConfig.SFX_COMBO_GREAT),
        4 => (ComboLevel.Excellent, AudioConfig.SFX_COMBO_EXCELLENT),
        5 => (ComboLevel.Amazing, AudioConfig.SFX_COMBO_AMAZING),
        _ => (ComboLevel.Perfect, AudioConfig.SFX_COMBO_PERFECT),
    };

    public Sprite? SpriteOf(ComboLevel level) => level switch
    {
        ComboLevel.Good => goodSprite,
        ComboLevel.Great => greatSprite,
        ComboLevel.Excellent => excellentSprite,
        ComboLevel.Amazing => amazingSprite,
        _ => perfectSprite,
    };

    /// <summary>Shows the banner for a combo of 2 or more, from the start.</summary>
    public void ShowCombo(int comboCount)
    {
        if (comboCount <= 1) return;
        StopAnimation();
        SetComboContent(comboCount);
        Show();
    }

    /// <summary>Sets the combo's picture and plays its sound.</summary>
    public void SetComboContent(int comboCount)
    {
        var (level, sound) = LevelOf(comboCount);
        var sprite = SpriteOf(level);
        if (comboImage != null && sprite != null) comboImage.Sprite = sprite;
        CurrentSoundPath = sound;
        try
        {
            if (AudioManager.Instance != null) AudioManager.PlayEffect(sound, 1f);
        }
        catch (Exception)
        {
            // A sound that fails to play leaves the banner as it is.
        }
    }

    private void Show()
    {
        EnsureParts();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        ResetVisual();
        var seq = Tweens.Sequence();
        if (canvasGroup != null) seq.Append(canvasGroup.FadeTo(1f, fadeAnimationDuration));
        seq.Join(Node.ScaleTo(targetScale, scaleAnimationDuration).SetEase(scaleEase));
        seq.AppendInterval(showDuration);
        if (canvasGroup != null) seq.Append(canvasGroup.FadeTo(0f, fadeAnimationDuration));
        seq.OnComplete(() =>
        {
            if (!ReferenceEquals(currentSequence, seq)) return;
            currentSequence = null;
            Hide(false);
            OnToastComplete?.Invoke();
        });
        currentSequence = seq;
    }

    /// <summary>Hides the banner: animated, it fades and shrinks away and then reports
    /// <see cref="OnToastComplete"/>; otherwise it goes at once without reporting.</summary>
    public void Hide(bool animated)
    {
        StopAnimation();
        if (!animated || canvasGroup == null)
        {
            ResetVisual();
            Node.SetActive(false);
            return;
        }
        var seq = Tweens.Sequence();
        seq.Append(canvasGroup.FadeTo(0f, fadeAnimationDuration).SetEase(Ease.InBack));
        seq.Join(Node.ScaleTo(startScale, fadeAnimationDuration).SetEase(Ease.InBack));
        seq.OnComplete(() =>
        {
            if (!ReferenceEquals(currentSequence, seq)) return;
            currentSequence = null;
            ResetVisual();
            Node.SetActive(false);
            OnToastComplete?.Invoke();
        });
        currentSequence = seq;
    }

    public void SetShowDuration(float duration) => showDuration = duration;

    public void SetAnimationDuration(float duration)
    {
        scaleAnimationDuration = duration;
        fadeAnimationDuration = duration;
    }

    /// <summary>The banner is on screen.</summary>
    public bool IsShowing => Node.ActiveSelf;

    private void ResetVisual()
    {
        Node.LocalScale = startScale;
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
    }

    private void StopAnimation()
    {
        var seq = currentSequence;
        currentSequence = null;
        if (seq != null && seq.IsActive) seq.Kill();
    }

    protected override void OnDisable() => StopAnimation();

    protected override void OnDestroy() => StopAnimation();
}

/// <summary>The five praise levels of a combo banner.</summary>
public enum ComboLevel { Good, Great, Excellent, Amazing, Perfect }
