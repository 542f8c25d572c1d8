using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Service.UI;

/// <summary>The callback type of the process-wide popup events.</summary>
public delegate void PopupEvents(Popup popup);

/// <summary>
/// A window of the game: the behaviour at the root of a popup template. The popup manager opens it
/// (<see cref="InitDelayedShow"/>), hides it while another popup is over it and shows it again
/// afterwards. <see cref="Close"/> plays the hide animation of a <see cref="PopupAnimator"/> on the
/// same node when there is one, then runs the close sequence: pending timed calls and the node's
/// tweens stop, the popup turns invisible, <see cref="OnClosePopup"/> (the manager takes it off the
/// stack and shows the one beneath), <see cref="OnCloseAction"/>, then the node is destroyed or kept
/// inactive for reuse, and <see cref="OnClosePopupEnd"/> last. Main thread only.
/// </summary>
[Requires(typeof(CanvasGroup))]
public class Popup : Behaviour
{
    /// <summary>Only a delay above this one holds the first appearance back.</summary>
    public const float MINIMUM_DELAY = 0.01f;

    /// <summary>Seconds of game time before the popup first becomes visible.</summary>
    public float appearanceDelay = 0.01f;

    protected CanvasGroup? canvasGroup;

    /// <summary>Called each time the popup is shown.</summary>
    public Action? OnShowAction;

    /// <summary>Called once when the popup closes, after the popup beneath was shown again.</summary>
    public Action? OnCloseAction;

    private Action? pendingOnShow;
    private Action? pendingOnClose;
    private bool closed;

    public static event PopupEvents? OnOpenPopup { add => S.OpenPopup += value; remove => S.OpenPopup -= value; }
    public static event PopupEvents? OnClosePopup { add => S.ClosePopup += value; remove => S.ClosePopup -= value; }
    public static event PopupEvents? OnClosePopupEnd { add => S.ClosePopupEnd += value; remove => S.ClosePopupEnd -= value; }

    private sealed class State
    {
        public PopupEvents? OpenPopup, ClosePopup, ClosePopupEnd;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>
    /// Whether the manager keeps the popup inside the visible area above the banner
    /// (<see cref="VisibleAreaFit"/>); a popup drawn over the home screen's own places says no.
    /// </summary>
    public virtual bool FitsVisibleArea => true;

    /// <summary>The popup's own alpha and interactivity (none when its canvas group is missing).</summary>
    public CanvasGroup? Group => canvasGroup;

    /// <summary>Creation hook: takes the node's canvas group. Overrides call the base first.</summary>
    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>Deactivation hook: stops the node's tweens and the popup's pending timed calls.
    /// Overrides call the base.</summary>
    protected override void OnDisable()
    {
        if (Node.IsAlive()) Tweens.Kill(Node);
        CancelInvoke();
    }

    // ----- showing -----

    /// <summary>The manager's entry after pushing the popup: shows it now, or after
    /// <see cref="appearanceDelay"/> seconds of game time when that is above <see cref="MINIMUM_DELAY"/>
    /// (invisible and not interactable until then).</summary>
    public void InitDelayedShow(Action? onShow = null, Action? onClose = null)
    {
        closed = false;
        pendingOnShow = onShow;
        pendingOnClose = onClose;
        if (appearanceDelay > MINIMUM_DELAY)
        {
            SetGroup(0f, false);
            Invoke(DelayedShow, appearanceDelay);
        }
        else
        {
            DelayedShow();
        }
    }

    public void DelayedShow() => Show(pendingOnShow, pendingOnClose);

    /// <summary>Shows the popup. A given callback replaces the one held; a missing one keeps it.</summary>
    public void Show(Action? onShow, Action? onClose = null)
    {
        if (onShow != null) OnShowAction = onShow;
        if (onClose != null) OnCloseAction = onClose;
        if (!Node.ActiveSelf) Node.SetActive(true);
        SetGroup(1f, true);
        // A popup that arrived beneath a page or the loading popup waits there without taking taps.
        if (UIManager.instance is { } manager && manager.IsCovered(this)) Hide();
        OnShowAction?.Invoke();
        S.OpenPopup?.Invoke(this);
    }

    /// <summary>Fully visible and interactable again (the manager calls it when the popup becomes the top again).</summary>
    public void Show() => SetGroup(1f, true);

    protected void StopInteration()
    {
        if (canvasGroup.IsAlive()) canvasGroup!.Interactable = false;
    }

    private void SetGroup(float alpha, bool interactable)
    {
        if (!canvasGroup.IsAlive()) return;
        canvasGroup!.Alpha = alpha;
        canvasGroup.Interactable = interactable;
    }

    // ----- closing -----

    /// <summary>Closes the popup, after the hide animation when the node has a <see cref="PopupAnimator"/>.
    /// The popup stays stacked and visible while the animation runs.</summary>
    public virtual void Close()
    {
        if (!this.IsAlive() || !Node.IsAlive() || closed) return;
        // Closed while the manager is still enabling it: nothing was shown, so there is nothing to
        // animate, and the manager sees at once that it must not stack it.
        if (opening)
        {
            ExecuteClose();
            return;
        }
        var animator = GetComponent<PopupAnimator>();
        if (animator.IsAlive()) animator!.PlayHideAnimation(ExecuteClose);
        else ExecuteClose();
    }

    private void ExecuteClose()
    {
        // A popup closes once per showing: a second close in the same frame (before the deferred
        // destroy) must not announce the close or run the close callback again.
        if (!this.IsAlive() || !Node.IsAlive() || closed) return;
        closed = true;
        CancelInvoke();
        Tweens.Kill(Node);
        SetGroup(0f, false);
        S.ClosePopup?.Invoke(this);
        OnCloseAction?.Invoke();
        if (NeedCache())
        {
            UIManager.CachedPopups[GetType()] = this;
            Node.SetActive(false);
        }
        else
        {
            EngineObject.Destroy(Node);
        }
        S.ClosePopupEnd?.Invoke(this);
    }

    // ----- what subclasses may change -----

    /// <summary>Makes the popup non-interactable (its alpha stays); called when another popup opens over it.</summary>
    public virtual void Hide() => StopInteration();

    /// <summary>The back key while this popup is the top one.</summary>
    public virtual void OnBackPressed() => Close();

    public virtual bool IsRoot() => false;

    /// <summary>True keeps the closed popup as an inactive instance that the manager reuses.</summary>
    public virtual bool NeedCache() => false;

    /// <summary>True while this popup should keep the board from taking the player's input.</summary>
    public virtual bool ShouldBlockGameInput() => true;

    public virtual bool ShouldShowBanner() => false;

    /// <summary>Where this popup sits in the screen's order; by its class name unless a subclass knows better.</summary>
    public virtual ScreenLayer ScreenLayer => ScreenOrder.LayerOf(GetType().Name);

    /// <summary>True once the popup has closed, until it is opened again.</summary>
    internal bool IsClosed => closed;

    /// <summary>The manager's step before it activates the popup: a reused popup is open again.</summary>
    internal void PrepareOpen() => closed = false;

    /// <summary>Set by the manager while it enables the popup, before the popup is stacked.</summary>
    internal bool opening;
}
