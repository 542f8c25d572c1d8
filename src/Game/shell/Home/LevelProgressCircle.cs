/*
 * Shows the player's progress through the current level as a ring, a percentage and a level label.
 * Start subscribes to the level, experience, merge-count and language events, then a routine waits
 * for the game's data and draws the first state without animation. Each later event leads to
 * UpdateUI, which reads the current values afresh from the game data and the level manager, so
 * events carry no state into the display. OnDestroy stops the tween and removes the subscriptions.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Service.Event;
using Service.Localization;

namespace GameMain;

/// <summary>
/// The level badge: the level number and a circular mask over the part of the ring not yet achieved,
/// by experience or by merges of the target coin, whichever the level asks for. The mask's fill is
/// tweened to each new value; a new value cancels the running tween.
/// </summary>
public sealed class LevelProgressCircle : Behaviour
{
    public const string TAG = "LevelProgressCircle";
    public const string LevelKey = "GameMain/Level";
    private const int StartChecks = 50;
    private const float StartCheckInterval = 0.1f;

    public Image? maskImage;
    public Text? progressText;
    public Text? levelText;
    public float animationDuration = 0.5f;
    public Ease animationEase = Ease.OutCubic;

    private Tweener<float>? fillTweener;
    /// <summary>
    /// Set once Start has subscribed, so OnDestroy removes listeners only if they were added.
    /// </summary>
    private bool _listening;

    protected override void Start()
    {
        EventManager.AddListener<int>(EventConstant.EVENT_ON_LEVEL_UP, OnLevelUp);
        EventManager.AddListener(LevelUpgradeManager.EVENT_EXP_CHANGED, UpdateAnimated);
        EventManager.AddListener(LevelUpgradeManager.EVENT_MERGE_TARGET_COUNT_CHANGED, UpdateAnimated);
        EventManager.AddListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateAnimated);
        _listening = true;
        StartRoutine(DelayedStart());
    }

    /// <summary>
    /// Skips three frames, then checks up to 50 times, 0.1 seconds apart, or about 5 seconds of
    /// waiting. If the data is still not ready, the routine ends without drawing and the next event
    /// does the first draw.
    /// </summary>
    private IEnumerator DelayedStart()
    {
        for (var i = 0; i < 3; i++) yield return null;
        for (var check = 0; check < StartChecks; check++)
        {
            if (MergeSystem.Instance.IsAlive() && GameDataManager.GameData != null
                && LevelUpgradeManager.Instance is { } levels && levels.IsAlive() && levels.IsInitialized)
            {
                UpdateUI(true);
                yield break;
            }
            yield return new WaitSeconds(StartCheckInterval);
        }
    }

    /// <summary>
    /// The level argument is unused, because UpdateUI reads the level from the game data.
    /// </summary>
    private void OnLevelUp(int level) => UpdateUI(false);

    private void UpdateAnimated() => UpdateUI(false);

    /// <summary>The share of the level achieved, in floating point; a requirement under 1 counts as 1.</summary>
    public static float Progress(int value, int required) => Math.Clamp(value / (float)Math.Max(required, 1), 0f, 1f);

    public void UpdateUI(bool immediate)
    {
        // Until the data and the level manager are ready, a call returns here and leaves the
        // display as it was.
        if (!MergeSystem.Instance.IsAlive() || GameDataManager.GameData is not { } data) return;
        var levels = LevelUpgradeManager.Instance;
        if (!levels.IsAlive() || !levels!.IsInitialized) return;
        var condition = levels.GetCurrentCondition(data);
        // Condition type 1 counts experience; any other type counts target-coin merges.
        var value = condition.conditionType == 1 ? data.CurrentExp : data.CurrentMergeTargetCount;
        var progress = Progress(value, condition.requiredValue);

        if (maskImage.IsAlive())
        {
            // Killed before both branches, since a running tween would overwrite a fill set at
            // once.
            fillTweener?.Kill();
            fillTweener = null;
            var mask = maskImage!;
            if (immediate)
            {
                // The mask covers what is missing: 30 of 120 gives progress 0.25, a fill of 0.75
                // and the text "25%".
                mask.FillAmount = 1f - progress;
            }
            else
            {
                fillTweener = Tweens.To(() => mask.FillAmount, v => mask.FillAmount = v, 1f - progress, animationDuration)
                    .SetEase(animationEase).SetTarget(mask);
            }
        }
        if (progressText.IsAlive()) progressText!.Value = string.Format(CultureInfo.InvariantCulture, "{0:F0}%", progress * 100f);
        // Replace, unlike string.Format, does not throw when a translation has stray braces or
        // lacks the placeholder.
        if (levelText.IsAlive()) levelText!.Value = LocalizationUtils.GetTranslation(LevelKey).Replace("{0}", data.CurrentLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    protected override void OnDestroy()
    {
        fillTweener?.Kill();
        fillTweener = null;
        if (!_listening) return;
        _listening = false;
        EventManager.RemoveListener<int>(EventConstant.EVENT_ON_LEVEL_UP, OnLevelUp);
        EventManager.RemoveListener(LevelUpgradeManager.EVENT_EXP_CHANGED, UpdateAnimated);
        EventManager.RemoveListener(LevelUpgradeManager.EVENT_MERGE_TARGET_COUNT_CHANGED, UpdateAnimated);
        EventManager.RemoveListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateAnimated);
    }
}
