using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using GameMain.Utils;
using Engine.UI;
using Network;
using Service.Localization;
using Service.Network;
using Service.Network.Api;

namespace GameMain;

/// <summary>Which button icon a task class shows (only classes with an icon need a row).</summary>
public sealed class TaskButtonIconConfig
{
    public string taskClass = "";
    public Texture? icon;
}

/// <summary>
/// One ordinary task in the task window: icon, title, reward text with the completion count, a level
/// progress bar where the class has one, and the action button in its Go, Claim, Done or cooldown look.
/// The button stays pressable in every state; the task service answers a done or cooling task with its
/// toast. Only the reward text reads rich-text tags; the title from the server is shown as plain text.
/// </summary>
public sealed class TaskItem : Behaviour
{
    public const string TAG = "TaskItem";
    public const string GoKey = "Common/Task/GoBtn";
    public const string ClaimKey = "Common/Task/CliaimBtn";
    public const string DoneKey = "Common/Task/DoneBtn";
    public const string MaxKey = "Common/Task/MaxLabel";

    public Image? icon;
    public Text? titleText;
    public Node? progressArea;
    public Node? progressBarRoot;
    public RectTransform? progressFill;
    public Image? coinIcon;
    public Text? rewardText;
    public Color highlightColor = new(1f, 0.443f, 0.165f, 1f);
    public Button? actionButton;
    public Node? activeButtonRoot;
    public Node? disabledButtonRoot;
    public Node? cooldownButtonRoot;
    public Text? cooldownButtonText;
    public Image? buttonIcon;
    public Text? activeButtonText;
    public Text? disabledButtonText;
    public TaskButtonIconConfig[] buttonIconConfigs = Array.Empty<TaskButtonIconConfig>();

    /// <summary>Left inset of the active label with and without the button icon beside it.</summary>
    public float labelInsetWithIcon = 14f;
    public float labelInset = 14f;

    private TaskItemState _currentState;
    private TaskItemData? _taskData;
    private Routine? _countdownCoroutine;
    private static readonly WaitRealSeconds OneSecond = new(1f);
    private bool _listening;

    public TaskItemData? TaskData => _taskData;
    public TaskItemState CurrentState => _currentState;

    protected override void OnEnable()
    {
        if (!_listening && actionButton != null)
        {
            actionButton.OnClick.AddListener(OnClick);
            _listening = true;
        }
        if (_currentState == TaskItemState.Cooldown && _taskData != null && _countdownCoroutine == null)
            StartCooldown((int)(_taskData.next_countdown / 1000));
    }

    protected override void OnDisable() => StopCooldown();

    protected override void OnDestroy()
    {
        if (_listening && actionButton != null) actionButton.OnClick.RemoveListener(OnClick);
    }

    /// <summary>Fills the row from <paramref name="task"/>.</summary>
    public void Setup(TaskItemData task)
    {
        _taskData = task;
        if (titleText != null)
        {
            titleText.RichText = false;
            titleText.Value = !string.IsNullOrEmpty(task.detail?.title) ? task.detail!.title! : task.title ?? "";
        }
        LoadIcon(task.detail?.icon_url);
        SetupRewardText(task);

        var levelCfg = TaskConst.HasProgressBar(task.task_class) ? task.ParseCoinCfg<LevelCoinCfgItem>() : null;
        if (levelCfg != null)
        {
            progressArea?.SetActive(true);
            SetProgress(levelCfg.levels_required > 0 ? (float)levelCfg.current_progress / levelCfg.levels_required : 0f, true);
        }
        else
        {
            progressArea?.SetActive(false);
            SetProgress(0f, false);
        }

        var state = ResolveState(task, levelCfg);
        SetState(state, task.task_class);
        if (state == TaskItemState.Cooldown) StartCooldown((int)(task.next_countdown / 1000));
        else StopCooldown();
    }

    public static TaskItemState ResolveState(TaskItemData task, LevelCoinCfgItem? levelCfg) => TaskUtils.ResolveState(task, levelCfg);

    /// <summary>Shows the bar when forced or while the progress is strictly between 0 and 1.</summary>
    public void SetProgress(float progress, bool forceShow)
    {
        bool visible = forceShow || (progress > 0f && progress < 1f);
        progressBarRoot?.SetActive(visible);
        if (!visible || progressFill == null) return;
        progressFill.AnchorMax = new Vector2(Math.Clamp(progress, 0f, 1f), progressFill.AnchorMax.Y);
    }

    /// <summary>The reward amount and options of the task's class, then the text.</summary>
    public void SetupRewardText(TaskItemData task)
    {
        int total = task.total < 2 ? 0 : task.total;
        if (task.task_class == TaskConst.CLASS_LEVEL_UP_TASK)
        {
            var cfg = task.ParseCoinCfg<LevelCoinCfgItem>();
            SetRewardText(CurrencyHelper.FormatCoins(cfg != null && cfg.coin_reward > 0 ? cfg.coin_reward : 0), 0, 0, false);
            return;
        }
        if (task.detail is { fixed_coin: 1 } detail)
        {
            SetRewardText(CurrencyHelper.FormatCoins(detail.show_coin_num), task.current, total, true);
            return;
        }
        int advert = task.ParseCoinCfg<AdvertCoinCfgItem>()?.coin ?? 0;
        int prize = task.ParseCoinCfg<GameAdvertCoinCfgItem>()?.prize_count ?? 0;
        var amount = advert > 0 ? advert : prize > 0 ? prize : 0;
        SetRewardText(CurrencyHelper.FormatCoins(amount), task.current, total, false);
    }

    /// <summary>"+amount" in the highlight colour, the maximum mark, and " (current/total)" when the total is above 0.</summary>
    public void SetRewardText(string amount, int current, int total, bool showMax)
    {
        if (rewardText == null) return;
        rewardText.RichText = true;
        rewardText.Value = RewardText(amount, current, total, showMax, highlightColor);
    }

    public static string RewardText(string amount, int current, int total, bool showMax, Color highlight)
    {
        var colour = "#" + Hex(highlight);
        var text = "<color=" + colour + ">+" + amount + "</color>";
        if (showMax) text += " " + LocalizationUtils.GetTranslation(MaxKey);
        if (total > 0) text += string.Format(CultureInfo.InvariantCulture, " (<color={0}>{1}</color>/{2})", colour, current, total);
        return text;
    }

    private static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", B(c.R), B(c.G), B(c.B));
    }

    /// <summary>Shows the button group of the state, the class's button icon and the state's label.</summary>
    public void SetState(TaskItemState state, string? taskClass)
    {
        _currentState = state;
        activeButtonRoot?.SetActive(state is TaskItemState.Go or TaskItemState.Claim);
        disabledButtonRoot?.SetActive(state == TaskItemState.Done);
        cooldownButtonRoot?.SetActive(state == TaskItemState.Cooldown);
        if (buttonIcon != null)
        {
            var config = buttonIconConfigs.FirstOrDefault(c => c != null && c.taskClass == taskClass);
            bool shown = config?.icon != null;
            buttonIcon.Node.SetActive(shown);
            if (shown) buttonIcon.Texture = config!.icon;
            if (activeButtonText != null)
            {
                var label = activeButtonText.RectTransform;
                label.OffsetMin = new Vector2(shown ? labelInsetWithIcon : labelInset, label.OffsetMin.Y);
            }
        }
        if (state == TaskItemState.Go && activeButtonText != null) activeButtonText.Value = LocalizationUtils.GetTranslation(GoKey);
        if (state == TaskItemState.Claim && activeButtonText != null) activeButtonText.Value = LocalizationUtils.GetTranslation(ClaimKey);
        if (state == TaskItemState.Done && disabledButtonText != null) disabledButtonText.Value = LocalizationUtils.GetTranslation(DoneKey);
    }

    /// <summary>Counts down in real seconds ("90s", "89s", ...); at 0 the row turns to Go and the list is fetched.</summary>
    public void StartCooldown(int seconds)
    {
        StopCooldown();
        if (!IsActiveAndEnabled) return;
        _countdownCoroutine = StartRoutine(Countdown(seconds));
    }

    public void StopCooldown()
    {
        if (_countdownCoroutine != null) StopRoutine(_countdownCoroutine);
        _countdownCoroutine = null;
    }

    private IEnumerator Countdown(int seconds)
    {
        float end = Time.RealtimeSinceStartup + seconds;
        while (true)
        {
            int left = (int)MathF.Ceiling(end - Time.RealtimeSinceStartup - 1e-4f);
            if (left <= 0) break;
            if (cooldownButtonText != null) ShowCooldown(cooldownButtonText, left);
            yield return OneSecond;
        }
        _countdownCoroutine = null;
        if (_taskData != null) _taskData.next_countdown = 0;
        SetState(TaskItemState.Go, _taskData?.task_class);
        TaskManager.instance?.FetchTaskList();
    }

    // "12s", written into the label without making a string each second.
    private static void ShowCooldown(Text label, int left)
    {
        // Drawn glyph by glyph from the first second on, as the text changes every second.
        label.DrawsGlyphs = true;
        Span<char> text = stackalloc char[12];
        left.TryFormat(text, out var n, default, CultureInfo.InvariantCulture);
        text[n] = 's';
        label.SetValue(text[..(n + 1)]);
    }

    private void OnClick()
    {
        var task = _taskData;
        if (task == null) return;
        TaskAnalyticsEvent.FireTaskClick(task.task_code, TaskUtils.GetTaskTimes(task),
            _currentState == TaskItemState.Claim ? TaskAnalyticsEvent.ButtonClaim : TaskAnalyticsEvent.ButtonGo);
        TaskActionHandler.Execute(task, _currentState, null);
    }

    public void LoadIcon(string? url) => TaskUtils.LoadRemoteIcon(icon, url);
}
