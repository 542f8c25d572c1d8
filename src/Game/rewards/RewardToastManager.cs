using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain;
using Service.Tools;

namespace Service.UI;

/// <summary>
/// The scene's owner of the reward toast, and the entry of the reward flows: <see cref="ShowReward"/>
/// shows the toast in place with the coin flight, <see cref="ShowRewardOnTop"/> lifts it above the
/// popups without flight. The end of every toast is where a claim hands back to the server: the
/// pending reward is cleared, tutorial step 3 may start, the balance hold is lowered and the user info
/// fetched again. A toast interrupted by the next one never completes, so that bookkeeping runs once,
/// at the end of the last. When no toast can be shown the bookkeeping runs at once, so balances are
/// never left held.
/// </summary>
public sealed class RewardToastManager : SingletonBehaviour<RewardToastManager>
{
    public const string TAG = "RewardToastManager";

    /// <summary>Sorting order of a lifted toast's canvas among the popups.</summary>
    public const int OnTopSortingOrder = 200;

    /// <summary>Size of a lifted toast's container, UI units.</summary>
    public static readonly Vector2 OnTopContainerSize = new(1040f, 960f);

    private const int GuideStepAtEnd = 3;
    private const int GuideLevel = 3;
    private const int RefreshRetryCount = 3;

    public RewardToast? rewardToast;

    private bool isToastShowing;
    private bool _skipGuideOnComplete;
    private Node? _originalParent;
    private int _originalSiblingIndex;
    private Canvas? _containerCanvas;
    private Vector2 _origAnchorMin, _origAnchorMax, _origPivot, _origSizeDelta, _origAnchoredPos;
    private bool _hadCanvas;
    private bool _origOverrideSorting;
    private int _origSortingOrder;
    private string _origSortingLayer = "Default";
    private bool _addedRaycaster;

    /// <summary>A toast was started and has not completed or been cleared.</summary>
    public bool IsToastShowing => isToastShowing;

    /// <summary>The toast's container is lifted above the popups.</summary>
    public bool IsLifted => _originalParent != null;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        if (!rewardToast.IsAlive()) rewardToast = Node.GetComponentInChildren<RewardToast>();
    }

    protected override void Start()
    {
        if (!rewardToast.IsAlive()) return;
        rewardToast!.OnToastComplete = OnToastComplete;
        // The panel's creation step caches its positions and starts hearing the reward amounts.
        rewardToast.Node.SetActive(true);
        StartRoutine(HidePanelNextFrame());
    }

    private IEnumerator HidePanelNextFrame()
    {
        yield return null;
        if (!isToastShowing && rewardToast.IsAlive()) rewardToast!.Node.SetActive(false);
    }

    /// <summary>Shows the toast in place with <paramref name="coinText"/> and the coin flight.</summary>
    public static void ShowReward(string coinText)
    {
        var manager = instance;
        if (manager == null || !manager.CanShow())
        {
            Settle(skipGuide: false);
            return;
        }
        manager.Show(coinText);
    }

    /// <summary>
    /// Shows the toast above the popups, without the coin flight and without the tutorial hook, and
    /// puts its container back where it was at the end. A second call while a lifted toast runs
    /// restarts that toast with the new text.
    /// </summary>
    public static void ShowRewardOnTop(string coinText)
    {
        var manager = instance;
        if (manager == null || !manager.CanShow())
        {
            Settle(skipGuide: true);
            return;
        }
        manager.ShowOnTop(coinText);
    }

    /// <summary>
    /// Ends a showing toast at once without the end-of-toast bookkeeping: the container goes back, the
    /// panel hides, and the balance hold is lowered so that the next sync shows the server's balances.
    /// </summary>
    public static void ClearToast() => instance?.Clear();

    private bool CanShow() => rewardToast.IsAlive() && rewardToast!.coinText.IsAlive();

    private void Show(string coinText)
    {
        if (isToastShowing) rewardToast!.StopCurrentAnimationOnly();
        isToastShowing = true;
        rewardToast!.ShowReward(coinText);
    }

    private void ShowOnTop(string coinText)
    {
        var toast = rewardToast!;
        if (_originalParent != null)
        {
            // Already lifted: the running toast restarts with the new text; it still goes back to its place.
            Show(coinText);
            return;
        }
        var container = toast.Node.Parent;
        var popups = UIManager.instance;
        if (container == null || popups == null)
        {
            Show(coinText);
            return;
        }

        _originalParent = container.Parent;
        _originalSiblingIndex = container.SiblingIndex;
        var rect = container.GetComponent<RectTransform>();
        if (rect != null)
            (_origAnchorMin, _origAnchorMax, _origPivot, _origSizeDelta, _origAnchoredPos) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition);

        container.SetParent(popups.Node, worldPositionStays: false);
        rect?.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, OnTopContainerSize);

        _containerCanvas = container.GetComponent<Canvas>();
        _hadCanvas = _containerCanvas != null;
        if (_hadCanvas)
        {
            (_origOverrideSorting, _origSortingOrder, _origSortingLayer) = (_containerCanvas!.OverrideSorting, _containerCanvas.SortingOrder, _containerCanvas.SortingLayerName);
        }
        else
        {
            _containerCanvas = container.AddComponent<Canvas>();
        }
        _containerCanvas.OverrideSorting = true;
        _containerCanvas.SortingOrder = OnTopSortingOrder;
        // Among the popups, in their layer.
        _containerCanvas.SortingLayerName = popups.canvas.IsAlive() ? popups.canvas!.SortingLayerName : _containerCanvas.SortingLayerName;
        _addedRaycaster = container.GetComponent<GraphicRaycaster>() == null;
        if (_addedRaycaster) container.AddComponent<GraphicRaycaster>();

        toast.SetCoinFlyEnabled(false);
        _skipGuideOnComplete = true;

        var kept = toast.OnToastComplete;
        toast.OnToastComplete = () =>
        {
            PutContainerBack();
            toast.SetCoinFlyEnabled(true);
            RestoreCanvasState();
            toast.OnToastComplete = kept;
            kept?.Invoke();
        };
        Show(coinText);
    }

    private void Clear()
    {
        var toast = rewardToast;
        if (!toast.IsAlive() || !isToastShowing) return;
        if (toast!.coinFlyEffect.IsAlive() && toast.coinFlyEffect!.IsPlaying()) toast.coinFlyEffect.DetachFromToast();
        PutContainerBack();
        RestoreCanvasState();
        toast.OnToastComplete = OnToastComplete;
        toast.Hide(false);
        toast.SetCoinFlyEnabled(true);
        isToastShowing = false;
        _skipGuideOnComplete = false;
        UserDataManager.SuppressBalanceRefresh = false;
    }

    private void PutContainerBack()
    {
        if (_originalParent == null) return;
        var container = rewardToast.IsAlive() ? rewardToast!.Node.Parent : null;
        if (container != null && _originalParent.IsAlive())
        {
            if (!ReferenceEquals(container.Parent, _originalParent)) container.SetParent(_originalParent, worldPositionStays: false);
            container.SiblingIndex = _originalSiblingIndex;
            container.GetComponent<RectTransform>()?.Set(_origAnchorMin, _origAnchorMax, _origPivot, _origAnchoredPos, _origSizeDelta);
        }
        _originalParent = null;
    }

    private void RestoreCanvasState()
    {
        var container = rewardToast.IsAlive() ? rewardToast!.Node.Parent : null;
        if (_containerCanvas.IsAlive())
        {
            if (_hadCanvas)
            {
                _containerCanvas!.OverrideSorting = _origOverrideSorting;
                _containerCanvas.SortingOrder = _origSortingOrder;
                _containerCanvas.SortingLayerName = _origSortingLayer;
            }
            else
            {
                EngineObject.DestroyImmediate(_containerCanvas!);
            }
        }
        _containerCanvas = null;
        if (_addedRaycaster && container?.GetComponent<GraphicRaycaster>() is { } raycaster) EngineObject.DestroyImmediate(raycaster);
        _addedRaycaster = false;
    }

    /// <summary>The toast's completion: the manager's bookkeeping.</summary>
    private void OnToastComplete()
    {
        isToastShowing = false;
        var skipGuide = _skipGuideOnComplete;
        _skipGuideOnComplete = false;
        Settle(skipGuide);
    }

    /// <summary>
    /// The end of a reward's display: the pending reward cleared, tutorial step 3 asked for at level 3
    /// (not for a lifted toast), the balance hold lowered and a user-info refresh started, not awaited.
    /// </summary>
    private static void Settle(bool skipGuide)
    {
        var data = GameDataManager.GameData;
        if (data != null)
        {
            if (GameDataManager.StatsData is { } stats)
            {
                stats.PendingRewardCoins = 0;
                stats.PendingRewardCash = 0;
                GameDataManager.MarkStatsDirty();
            }
            if (!skipGuide && data.CurrentLevel == GuideLevel) RewardEvents.AskGuideStep(GuideStepAtEnd);
        }
        UserDataManager.SuppressBalanceRefresh = false;
        if (UserDataManager.HasInstance) _ = UserDataManager.Instance.RefreshUserInfo(RefreshRetryCount);
    }
}
