using Engine;
using Engine.UI;
using GameMain.Analytics;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The start-up popup with its progress bar. The bar moves toward <see cref="targetProgress"/> at
/// <see cref="addSpeed"/> units per second (50 unless <see cref="SetProgressWithDuration"/> set another
/// speed); a lower target takes effect at once. The dots after the loading title change every 0.3 s.
/// <see cref="OnLoadFinished"/> fires once, on the frame after the one in which the bar reached 100.
/// The update is a per-frame timer of the timer service (unscaled, so it runs while the game is paused),
/// but it steps by the engine's real frame time, not the timer service's fixed 1/60 s: the bar runs
/// during start-up, when frames are often long, and a move "over 12 s" must take 12 s of the player's
/// time whatever the frame rate. The back key does nothing.
/// </summary>
[PopupPath(PATH)]
public sealed class Loading : BasePopup
{
    public new const string TAG = "Loading";
    public const string PATH = PopupPaths.Loading;
    public const string UpdateName = "Update Loading Bar";

    /// <summary>Seconds between two dots texts.</summary>
    public const float DotsInterval = 0.3f;

    public Slider? slider;
    public Text? loadingEndTxt;

    /// <summary>The value the bar moves toward; the start-up writes it directly.</summary>
    public float targetProgress;

    private float currentProgress;
    private readonly float maxProgress = 100f;
    private float addSpeed = 50f;
    private float deltaTime;
    private int endTitleIndex;
    private readonly string[] endTips = { ".", "..", "...", "...." };
    private Action? update;

    /// <summary>The frame step of the bar and the dots, in seconds; the engine's real frame time unless a test sets it.</summary>
    internal Func<float> FrameStep = static () => Time.UnscaledDeltaTime;

    /// <summary>Fired once when the bar has reached the end; cleared before it is invoked.</summary>
    public event Action? OnLoadFinished;

    public float CurrentProgress => currentProgress;
    public float AddSpeed => addSpeed;

    protected override void Awake()
    {
        base.Awake();
        update = UpdateProgress;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventTracker.LoadPageIn();
        TimerManager.AddUpdate(update!, 0, true, UpdateName);
        UpdateProgress();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (update != null) TimerManager.RemoveAction(update);
    }

    public override void OnBackPressed() { }

    public void SetProgress(float progress) => targetProgress = progress;

    /// <summary>
    /// Moves the bar to <paramref name="finalProgress"/> in <paramref name="duration"/> seconds. A duration
    /// of 0 or less puts the bar there at once (not clamped). Otherwise the value is clamped to 0..100 and
    /// the speed becomes the distance over the duration; later moves keep that speed.
    /// </summary>
    public void SetProgressWithDuration(float finalProgress, float duration)
    {
        if (duration <= 0f)
        {
            currentProgress = finalProgress;
            targetProgress = finalProgress;
            return;
        }
        finalProgress = Math.Clamp(finalProgress, 0f, maxProgress);
        addSpeed = Math.Abs(finalProgress - currentProgress) / duration;
        targetProgress = finalProgress;
    }

    /// <summary>One frame of the bar: the dots, the end, then the move toward the target.</summary>
    internal void UpdateProgress()
    {
        var step = FrameStep();
        deltaTime += step;
        if (deltaTime > DotsInterval)
        {
            deltaTime = 0f;
            if (loadingEndTxt.IsAlive()) loadingEndTxt!.Value = endTips[endTitleIndex % endTips.Length];
            endTitleIndex++;
        }

        if (currentProgress >= maxProgress)
        {
            if (update != null) TimerManager.RemoveAction(update);
            var finished = OnLoadFinished;
            if (finished != null)
            {
                OnLoadFinished = null;
                finished();
            }
        }

        if (targetProgress <= currentProgress)
        {
            currentProgress = targetProgress;
            Show(targetProgress / maxProgress);
            return;
        }
        if (currentProgress > maxProgress) currentProgress = maxProgress;
        Show(currentProgress / maxProgress);
        if (currentProgress < maxProgress) currentProgress += addSpeed * step;
    }

    private void Show(float fraction)
    {
        if (slider.IsAlive()) slider!.SetValueWithoutNotify(fraction);
    }
}
