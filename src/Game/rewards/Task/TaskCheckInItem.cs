/*
 * Turns the check-in task record into a view model and draws it as a row of day cells, a check-in
 * button pair and a seven-position reward track. Data enters through UpdateTaskData, which
 * rebuilds the view model and redraws; RefreshDisplay then hands each cell and track position its
 * state, and those two small components only paint what they are given. The progress bar is sized
 * one frame later, because its width is read from the position of a track item. A tap runs the
 * task through TaskActionHandler, and the task manager's success event marks today as finished in
 * the view model and redraws without a new record.
 */
using System.Collections;
using System.Globalization;
using Engine;
using GameMain.Utils;
using Engine.UI;
using Service.Localization;
using Service.Network.Api;

namespace GameMain;

/// <summary>What the check-in card shows of the "sign7" task.</summary>
public sealed class CheckInData
{
    public Texture? icon;
    public string title = "";
    public bool isTodayCheckedIn;
    /// <summary>
    /// Day number counted from 1, taken from the task's current value; at 0 or below no entry is
    /// treated as today.
    /// </summary>
    public int currentDay;
    public List<Sign7CoinCfgItem>? dailyCoinCfg;
    public string? sign7NodeTaskCode;
    /// <summary>
    /// Stays null when the task has no streak sub-task, which hides the whole reward track.
    /// </summary>
    public List<Sign7CoinCfgItem>? nodeCoinCfg;

    /// <summary>Days of the list checked in (0 without a list).</summary>
    public int TotalCheckedDays => dailyCoinCfg?.Count(d => d is { finish: true }) ?? 0;

    public static CheckInData FromTaskItemData(TaskItemData task)
    {
        var data = new CheckInData
        {
            title = task.detail?.title ?? "",
            currentDay = task.current,
            dailyCoinCfg = task.ParseCoinCfg<List<Sign7CoinCfgItem>>(),
        };
        // Null entries are dropped once here, so the later loops can read day, coin and finish
        // without checking each entry.
        data.dailyCoinCfg?.RemoveAll(d => d == null);
        // Today counts as checked in only when the entry whose day equals current is finished.
        // With current 3, a finished day 2 alone leaves the button active; a missing list or
        // missing entry also gives false.
        data.isTodayCheckedIn = task.current > 0 && data.dailyCoinCfg?.FirstOrDefault(d => d.day == task.current)?.finish == true;
        var node = task.sub_tasks?.FirstOrDefault(t => t?.task_class == TaskConst.CLASS_SIGN7_NODE);
        if (node != null)
        {
            data.sign7NodeTaskCode = node.task_code;
            data.nodeCoinCfg = node.ParseCoinCfg<List<Sign7CoinCfgItem>>();
            data.nodeCoinCfg?.RemoveAll(d => d == null);
        }
        return data;
    }
}

/// <summary>
/// The 7-day check-in card: its seven day cells, the check-in button (or its disabled twin once today is
/// checked in) and the track of rewards for accumulated days with its progress bar.
/// </summary>
public sealed class TaskCheckInItem : Behaviour
{
    public const string TAG = "TaskCheckInItem";
    /// <summary>
    /// Length of the reward track only; the number of day cells follows the server's list instead.
    /// </summary>
    public const int TOTAL_DAYS = 7;

    public Image? taskIcon;
    public Text? taskTitle;
    public Button? checkInButton;
    public Button? checkInButtonDisabled;
    public RectTransform? progressItemContainer;
    public Template? progressItemPrefab;
    public Node? extraRewardsRoot;
    public RectTransform? extraRewardsProgressBarInner;
    public RectTransform? extraRewardItemContainer;
    public Template? extraRewardItemPrefab;

    private CheckInData? _checkInData;
    private TaskItemData? _taskData;
    private CheckInProgressItem[]? _progressItems;
    private ExtraRewardItem[]? _extraRewardItems;
    /// <summary>
    /// Set when a bar update is asked for while the card is inactive; OnEnable then starts the
    /// postponed update.
    /// </summary>
    private bool _progressBarDirty;
    /// <summary>
    /// Latest bar request. The routine reads these after its wait, so if several refreshes fall in
    /// one frame, each routine applies the newest values.
    /// </summary>
    private int _pendingTotalChecked;
    private int _pendingMaxDay;
    private TaskManager? _manager;
    private bool _listening;

    public TaskItemData? TaskData => _taskData;
    public CheckInData? Data => _checkInData;
    public IReadOnlyList<CheckInProgressItem> DayCells => _progressItems ?? Array.Empty<CheckInProgressItem>();
    public IReadOnlyList<ExtraRewardItem> TrackItems => _extraRewardItems ?? Array.Empty<ExtraRewardItem>();

    protected override void OnEnable()
    {
        // The click listeners are not removed in OnDisable, so without this flag each re-enable
        // would add another one and a single tap would run the task several times.
        if (!_listening)
        {
            checkInButton?.OnClick.AddListener(OnCheckInClicked);
            checkInButtonDisabled?.OnClick.AddListener(OnDisabledClicked);
            _listening = true;
        }
        // The instance is remembered so that OnDisable unsubscribes from the same manager it
        // subscribed to, even if the static one has changed by then.
        _manager = TaskManager.instance;
        if (_manager != null) _manager.OnTaskExecuteSuccess += OnTaskExecuteSuccess;
        if (_progressBarDirty) StartRoutine(UpdateBarAtFrameEnd());
    }

    protected override void OnDisable()
    {
        if (_manager.IsAlive()) _manager!.OnTaskExecuteSuccess -= OnTaskExecuteSuccess;
        _manager = null;
    }

    public void UpdateTaskData(TaskItemData task)
    {
        _taskData = task;
        _checkInData = CheckInData.FromTaskItemData(task);
        LoadIcon(task.detail?.icon_url);
        RefreshDisplay();
    }

    public void RefreshDisplay()
    {
        if (_checkInData == null) return;
        if (taskTitle != null)
        {
            // The title comes from the task record, so markup in it is shown as plain characters.
            taskTitle.RichText = false;
            taskTitle.Value = _checkInData.title;
        }
        // The two buttons are twins: with both assigned, exactly one is visible after a refresh.
        checkInButton?.Node.SetActive(!_checkInData.isTodayCheckedIn);
        checkInButtonDisabled?.Node.SetActive(_checkInData.isTodayCheckedIn);
        RefreshProgressItems();
        RefreshExtraRewards();
    }

    /// <summary>One cell per day of the list, rebuilt only when the number of days changes.</summary>
    public void RefreshProgressItems()
    {
        var days = _checkInData?.dailyCoinCfg;
        // A missing or empty list leaves the cells from the previous refresh untouched.
        if (progressItemContainer == null || progressItemPrefab == null || days == null || days.Count == 0) return;
        if (_progressItems == null || _progressItems.Length != days.Count)
        {
            DestroyChildren(progressItemContainer.Node);
            _progressItems = days.Select(_ => progressItemPrefab.Instantiate(progressItemContainer.Node).GetComponent<CheckInProgressItem>()!).ToArray();
        }
        // Each cell gets its day number from its position, not from the entry's own day, so the
        // list has to be in day order starting at day 1.
        for (int i = 0; i < days.Count; i++)
            _progressItems[i]?.SetState(i, days[i].finish, days[i].coin, _checkInData!.currentDay);
    }

    /// <summary>The seven positions of the accumulated-days track, with gifts on the node days.</summary>
    public void RefreshExtraRewards()
    {
        var nodes = _checkInData?.nodeCoinCfg;
        bool hasNodes = nodes is { Count: > 0 };
        extraRewardsRoot?.SetActive(hasNodes);
        if (!hasNodes || extraRewardItemContainer == null || extraRewardItemPrefab == null) return;
        // Counts finished days, not the current day, so missed days do not advance the track. With
        // days 1, 2 and 4 finished, n is 3 and the first three dots are lit.
        int n = _checkInData!.TotalCheckedDays;
        if (_extraRewardItems == null || _extraRewardItems.Length != TOTAL_DAYS)
        {
            DestroyChildren(extraRewardItemContainer.Node);
            _extraRewardItems = Enumerable.Range(0, TOTAL_DAYS)
                .Select(_ => extraRewardItemPrefab.Instantiate(extraRewardItemContainer.Node).GetComponent<ExtraRewardItem>()!).ToArray();
        }
        // Gift size follows a node's place from the end of the list, not its day: the last gets 7,
        // the one before it 5, all earlier ones 3. Four nodes give 3, 3, 5, 7, and a single node
        // gets 7.
        var sizes = new Dictionary<int, int>();
        for (int k = 0; k < nodes!.Count; k++)
            sizes[nodes[k].day] = k == nodes.Count - 1 ? 7 : k == nodes.Count - 2 ? 5 : 3;
        for (int i = 0; i < TOTAL_DAYS; i++)
        {
            int d = i + 1;
            var node = nodes.FirstOrDefault(x => x.day == d);
            _extraRewardItems[i]?.SetState(d, node?.coin ?? 0, node != null, i < n, node != null ? sizes[d] : 3, node?.finish ?? false);
        }
        RefreshExtraRewardsProgressBar(n, TOTAL_DAYS);
    }

    public void RefreshExtraRewardsProgressBar(int totalChecked, int maxDay)
    {
        if (extraRewardsProgressBarInner == null || _extraRewardItems == null) return;
        _pendingTotalChecked = totalChecked;
        _pendingMaxDay = maxDay;
        // The routine is started only on an active card; otherwise the request waits in the dirty
        // flag.
        if (Node.ActiveInHierarchy && IsActiveAndEnabled) StartRoutine(UpdateBarAtFrameEnd());
        else _progressBarDirty = true;
    }

    private IEnumerator UpdateBarAtFrameEnd()
    {
        _progressBarDirty = false;
        // Resumes on the next frame, giving newly created track items time to be laid out before
        // their corners are read.
        yield return null;
        ApplyProgressBar();
    }

    /// <summary>Sets the bar's width now: to the centre of the last reached day, or the whole track.</summary>
    public void ApplyProgressBar()
    {
        var inner = extraRewardsProgressBarInner;
        var parent = inner?.Parent;
        if (inner == null || parent == null || _extraRewardItems == null || _extraRewardItems.Length == 0) return;
        int total = _pendingTotalChecked;
        float width;
        // No finished day gives an empty bar, 1 to 6 of 7 end at the centre of item total - 1, and
        // 7 or a missing item fills the whole track.
        if (total < 1) width = 0f;
        else if (total < _pendingMaxDay && total - 1 < _extraRewardItems.Length && _extraRewardItems[total - 1] != null)
        {
            var corners = _extraRewardItems[total - 1].Node.GetComponent<RectTransform>()!.GetWorldCorners();
            // Corners 0 and 2 are diagonal opposites, so their midpoint is the item's centre.
            var local = parent.Node.InverseTransformPoint((corners[0] + corners[2]) / 2f);
            // The local X is measured from the parent's pivot; adding the pivot offset turns it
            // into a distance from the left edge. For a 600 wide parent with pivot 0.5, a centre
            // at -100 gives 200.
            width = local.X + parent.Width * parent.Pivot.X;
        }
        else width = parent.Width;
        inner.SetSizeWithCurrentAnchors(Axis.Horizontal, Math.Max(0f, width));
    }

    private void OnCheckInClicked()
    {
        if (_checkInData == null || _taskData == null || _checkInData.isTodayCheckedIn) return;
        // Blocks a second tap while the request runs. A failure unlocks the button in the callback
        // below, a success in OnTaskExecuteSuccess.
        if (checkInButton != null) checkInButton.Interactable = false;
        TaskAnalyticsEvent.FireTaskClick(_taskData.task_code, 0, TaskAnalyticsEvent.ButtonCheckIn);
        TaskActionHandler.Execute(_taskData, TaskItemState.Go, ok =>
        {
            // The answer may arrive after the card was destroyed, hence the alive check.
            if (!ok && checkInButton.IsAlive()) checkInButton!.Interactable = true;
        });
    }

    private void OnDisabledClicked()
    {
        if (_taskData != null) TaskActionHandler.Execute(_taskData, TaskItemState.Done, null);
    }

    private void OnTaskExecuteSuccess(TaskItemData task)
    {
        // The event can carry other tasks, so only a matching task code changes this card.
        if (_taskData == null || _checkInData == null || task.task_code != _taskData.task_code) return;
        var days = _checkInData.dailyCoinCfg;
        if (days != null && _taskData.current > 0)
        {
            var today = days.FirstOrDefault(d => d.day == _taskData.current);
            // Finishing today's entry also raises TotalCheckedDays, so the redraw moves the track
            // on by one, for example from 2 to 3.
            if (today != null) today.finish = true;
        }
        _checkInData.isTodayCheckedIn = true;
        // The button is hidden by the redraw but must be tappable again when a later record makes
        // a new day due, since no refresh resets this.
        if (checkInButton != null) checkInButton.Interactable = true;
        RefreshDisplay();
    }

    public void LoadIcon(string? url) => TaskUtils.LoadRemoteIcon(taskIcon, url);

    private static void DestroyChildren(Node node)
    {
        // Going backwards keeps the remaining indices valid if a child leaves the list, and hiding
        // each child first takes it out of view even if its removal happens later.
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }
}

/// <summary>One day of the check-in: its coins, the day label and a checked, missed or coin picture.</summary>
public sealed class CheckInProgressItem : Behaviour
{
    public const string DayKey = "Common/Task/DayText";

    public Text? coinsNum;
    public Image? coinsIcon;
    public Text? dayText;
    public Texture? checkedSprite;
    public Texture? coinSprite;
    public Texture? missedSprite;
    public Color coinsNumColor = new(1f, 0.443f, 0.165f, 1f);
    public Color dayTextPastColor = new(0.753f, 0.753f, 0.753f, 1f);
    public Color dayTextCurrentColor = new(0.071f, 0.49f, 0.416f, 1f);
    public float pastAlpha = 0.5f;

    /// <summary>The picture shown now (tests and the look).</summary>
    public Texture? ShownIcon => coinsIcon?.Texture;

    public bool IsPast { get; private set; }

    public void SetState(int dayIndex, bool isFinished, int reward, int currentDay)
    {
        int day = dayIndex + 1;
        // Today becomes past as soon as it is finished, while later days keep the current look.
        IsPast = day < currentDay || isFinished;
        if (coinsNum != null)
        {
            coinsNum.RichText = false;
            coinsNum.Value = CurrencyHelper.FormatCoins(reward);
            coinsNum.Color = coinsNumColor with { A = IsPast ? pastAlpha : 1f };
        }
        if (coinsIcon != null)
        {
            // A finished day wins over a past one. With current day 3, an unfinished day 2 shows
            // missed, an unfinished day 3 or day 4 shows the coin, and a finished day 3 shows
            // checked.
            var picture = isFinished ? checkedSprite : day < currentDay ? missedSprite : coinSprite;
            if (picture != null) coinsIcon.Texture = picture;
        }
        if (dayText != null)
        {
            dayText.Value = LocalizationUtils.GetTranslation(DayKey) + " " + day.ToString(CultureInfo.InvariantCulture);
            dayText.Color = IsPast ? dayTextPastColor : dayTextCurrentColor;
        }
    }
}

/// <summary>One position of the accumulated-days track: a dot, and on node days a gift with its coins and days.</summary>
public sealed class ExtraRewardItem : Behaviour
{
    public Image? itemDot;
    public Node? itemReward;
    public Image? giftImg;
    public Text? coinsText;
    public Text? numText;
    public Texture? dotNormalSprite;
    public Texture? dotReachedSprite;
    public Texture? gift3NormalSprite;
    public Texture? gift3ReachedSprite;
    public Texture? gift5NormalSprite;
    public Texture? gift5ReachedSprite;
    public Texture? gift7NormalSprite;
    public Texture? gift7ReachedSprite;

    public bool IsReached { get; private set; }
    public bool IsRewardNode { get; private set; }
    public int IconType { get; private set; }

    /// <summary>
    /// The dot follows isReached and the gift follows isFinished, so a reached node whose reward is
    /// not finished shows a lit dot beside a closed gift.
    /// </summary>
    public void SetState(int requiredDays, int reward, bool isRewardNode, bool isReached, int iconType, bool isFinished)
    {
        IsReached = isReached;
        IsRewardNode = isRewardNode;
        IconType = iconType;
        if (itemDot != null)
        {
            var dot = isReached ? dotReachedSprite : dotNormalSprite;
            if (dot != null) itemDot.Texture = dot;
        }
        itemReward?.SetActive(isRewardNode);
        // Plain positions stop here; the texts and gift picture under the hidden reward node keep
        // their earlier values.
        if (!isRewardNode) return;
        if (coinsText != null) coinsText.Value = CurrencyHelper.FormatCoins(reward);
        if (numText != null) numText.Value = requiredDays.ToString(CultureInfo.InvariantCulture);
        if (giftImg == null) return;
        var (normal, reached) = iconType switch
        {
            7 => (gift7NormalSprite, gift7ReachedSprite),
            5 => (gift5NormalSprite, gift5ReachedSprite),
            _ => (gift3NormalSprite, gift3ReachedSprite),
        };
        var gift = isFinished ? reached : normal;
        if (gift != null) giftImg.Texture = gift;
    }
}
