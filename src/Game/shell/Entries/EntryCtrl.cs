using System.Collections;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Analytics;
using Service.Localization;
using Service.UI;

namespace GameMain;

/// <summary>
/// The home screen's two ad entries: the fixed pendant, a picture that opens its partner page at once,
/// and the time box, which counts down from the configured time in game seconds and then opens
/// <see cref="TimeBoxPopup"/> (later, when the withdraw page, the withdraw history, the tutorial or the
/// exit offer is open: as soon as the last of them closes). Closing that popup, or the page opened from it, starts a
/// new count. Reactivating the component starts the count afresh. The time box only opens its popup
/// while it is itself shown. Main thread only.
/// </summary>
public sealed class EntryCtrl : Behaviour
{
    public const string TAG = "EntryCtrl";
    public const string FeibiaoToastKey = "GameMain/FeibiaoToast";

    /// <summary>The popups that hold the time box back while one of them is open (by class name).</summary>
    public static readonly IReadOnlyList<string> DeferringPopups = new[] { "Withdraw", "WithdrawHistory", "GuidePopup", "ExitRetentionPopup" };

    public Node? timeBoxGO;
    public Button? btnTimeBox;
    public Button? btnPendant;
    public Image? pendantImage;
    public Text? txtTimeBox;

    public int countdownTime = 60;
    private Routine? countdownCoroutine;
    private Sequence? timeBoxShakeSequence;
    private bool isTimeBoxAnimationPaused;
    private bool _isCountdownFinished;
    private bool _needShowTimeBox;
    private EntryPicture? pendantPicture;

    public bool IsCountdownFinished => _isCountdownFinished;
    public bool NeedShowTimeBox => _needShowTimeBox;
    public string TimeBoxLabel => txtTimeBox.IsAlive() ? txtTimeBox!.Value : "";

    protected override void OnEnable()
    {
        if (btnPendant.IsAlive()) btnPendant!.OnClick.AddListener(OnPendantClick);
        if (btnTimeBox.IsAlive()) btnTimeBox!.OnClick.AddListener(OnTimeBoxClick);
        if (EntryCloudConfig.CanShowTimeBox())
        {
            ResetCountdown();
            StartCountdown();
        }
        if (EntryCloudConfig.CanShowPendant())
        {
            if (EntryCloudConfig.pendantIconUrl.Length > 0)
            {
                pendantPicture = new EntryPicture(this, pendantImage);
                _ = pendantPicture.Load(EntryCloudConfig.pendantIconUrl, showAfter: false);
            }
            EventTracker.AdentryShow("fixed_pendant");
        }
        Popup.OnClosePopupEnd += OnPopupClosed;
    }

    protected override void OnDisable()
    {
        pendantPicture?.StopGif();
        if (btnPendant.IsAlive()) btnPendant!.OnClick.RemoveListener(OnPendantClick);
        if (btnTimeBox.IsAlive()) btnTimeBox!.OnClick.RemoveListener(OnTimeBoxClick);
        Popup.OnClosePopupEnd -= OnPopupClosed;
    }

    protected override void OnDestroy() => StopTimeBoxShakeAnimation();

    // ----- countdown -----

    /// <summary>Stops a running count and shows the full time as hours, minutes and seconds.</summary>
    public void ResetCountdown()
    {
        StopCountdown();
        countdownTime = EntryCloudConfig.timeBoxTime;
        var t = Math.Max(0, countdownTime);
        SetLabel($"{t / 3600:D2}:{t % 3600 / 60:D2}:{t % 60:D2}");
    }

    /// <summary>Starts a new count from the full time.</summary>
    public void StartCountdown()
    {
        _isCountdownFinished = false;
        _needShowTimeBox = false;
        countdownTime = EntryCloudConfig.timeBoxTime;
        StopCountdown();
        countdownCoroutine = StartRoutine(Countdown());
    }

    private void StopCountdown()
    {
        if (countdownCoroutine != null) StopRoutine(countdownCoroutine);
        countdownCoroutine = null;
    }

    private IEnumerator Countdown()
    {
        var remaining = countdownTime;
        var second = new WaitSeconds(1f);
        while (remaining > 0)
        {
            ShowMinutesAndSeconds(remaining);
            yield return second;
            remaining--;
        }
        SetLabel("00:00");
        _isCountdownFinished = true;
        countdownCoroutine = null;
        CheckShowTimeBox();
    }

    // "MM:SS" of the seconds left, written into the label without making a string.
    private void ShowMinutesAndSeconds(int remaining)
    {
        if (!txtTimeBox.IsAlive()) return;
        Span<char> label = stackalloc char[16];
        label.TryWrite($"{remaining % 3600 / 60:D2}:{remaining % 60:D2}", out var written);
        txtTimeBox!.SetValue(label[..written]);
    }

    private void SetLabel(string text)
    {
        if (txtTimeBox.IsAlive()) txtTimeBox!.Value = text;
    }

    // ----- opening the time box -----

    /// <summary>Opens the time box now, or marks it pending while a withdraw, withdraw-history or tutorial popup is open.</summary>
    public void CheckShowTimeBox()
    {
        if (AnyDeferringPopupOpen())
        {
            _needShowTimeBox = true;
            return;
        }
        _needShowTimeBox = false;
        OpenTimeBox();
    }

    private static bool AnyDeferringPopupOpen()
    {
        var manager = UIManager.instance;
        if (manager == null) return false;
        foreach (var popup in manager.popupStack)
            if (popup.IsAlive() && DeferringPopups.Contains(popup.GetType().Name)) return true;
        return false;
    }

    /// <summary>True when the popup is one of the deferring ones or derives from one.</summary>
    private static bool IsDeferring(Popup popup)
    {
        for (var type = popup.GetType(); type != null && type != typeof(Popup); type = type.BaseType)
            if (DeferringPopups.Contains(type.Name)) return true;
        return false;
    }

    private void OnPopupClosed(Popup popup)
    {
        if (_needShowTimeBox && IsDeferring(popup)) CheckShowTimeBox();
    }

    private void OpenTimeBox()
    {
        // The time box is hidden (the player's level, or an entry switched off): nothing opens from it.
        if (!timeBoxGO.IsAlive() || !timeBoxGO!.ActiveInHierarchy) return;
        PauseTimeBoxShakeAnimation();
        var popup = UIManager.instance?.ShowPopup<TimeBoxPopup>();
        if (popup == null) return;
        popup.OnCloseAction = RestartTimeBox;
        popup.OnCloseWebView = RestartTimeBox;
    }

    private void RestartTimeBox()
    {
        if (!this.IsAlive()) return;
        ResetCountdown();
        StartCountdown();
        ResumeTimeBoxShakeAnimation();
    }

    private void OnTimeBoxClick()
    {
        if (_isCountdownFinished)
        {
            OpenTimeBox();
            return;
        }
        ToastManager.Show(LocalizationUtils.GetTranslation(FeibiaoToastKey));
    }

    private void OnPendantClick()
    {
        EventTracker.AdentryClick("fixed_pendant");
        CommonWebviewUtils.OpenDeDuvuUrl(EntryCloudConfig.pendantOpenUrl);
    }

    // ----- attention animation -----

    /// <summary>A shake and a pulse of the time box, then a 3 s rest, over and over.</summary>
    public void StartTimeBoxShakeAnimation()
    {
        if (!timeBoxGO.IsAlive() || !timeBoxGO!.ActiveInHierarchy) return;
        StopTimeBoxShakeAnimation();
        var box = timeBoxGO;
        timeBoxShakeSequence = Tweens.Sequence()
            .Append(box.ShakeRotation(0.5f, 15f, 10, 90f, false, true).SetEase(Ease.OutQuad))
            .Join(box.ScaleTo(1.1f, 0.25f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo))
            .AppendInterval(3f)
            .SetLoops(-1);
        timeBoxShakeSequence.SetTarget(box);
        isTimeBoxAnimationPaused = false;
    }

    public void StopTimeBoxShakeAnimation()
    {
        timeBoxShakeSequence?.Kill();
        timeBoxShakeSequence = null;
        isTimeBoxAnimationPaused = false;
        if (!timeBoxGO.IsAlive()) return;
        timeBoxGO!.LocalRotation = 0f;
        timeBoxGO.LocalScale = System.Numerics.Vector2.One;
    }

    public void PauseTimeBoxShakeAnimation()
    {
        if (timeBoxShakeSequence is not { IsActive: true } sequence || !sequence.IsPlaying) return;
        sequence.Pause();
        isTimeBoxAnimationPaused = true;
    }

    public void ResumeTimeBoxShakeAnimation()
    {
        if (timeBoxShakeSequence is not { IsActive: true } sequence || !isTimeBoxAnimationPaused) return;
        sequence.Play();
        isTimeBoxAnimationPaused = false;
    }
}
