using Engine;
using GameMain.Utils;
using GameMain.Analytics;
using Service.Event;
using Service.Localization;
using Service.Log;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// Joins the task service to the game: credits each task reward to the player record and shows it in the
/// reward toast above the popups (without a coin flight), and forwards the task analytics. While it is
/// disabled, rewards are raised but not credited locally and no task analytics are sent.
/// </summary>
public sealed class TaskBridge : Behaviour
{
    public const string TAG = "TaskBridge";
    public const string CoinsKey = "GameMain/Coins";

    private TaskManager? subscribed;

    /// <summary>Whether the board is loaded; rewards are credited only then.</summary>
    internal static Func<bool> BoardLoaded { get => S.BoardLoaded; set => S.BoardLoaded = value; }

    /// <summary>Shows the reward toast above the open popups.</summary>
    internal static Action<string> ShowRewardOnTop { get => S.ShowRewardOnTop; set => S.ShowRewardOnTop = value; }

    private sealed class State
    {
        public Action<string> ShowRewardOnTop = RewardToastManager.ShowRewardOnTop;
        public Func<bool> BoardLoaded = () => MergeSystem.Instance != null;
    }

    private static State S => GameRun.Current.Get<State>();

    protected override void OnEnable()
    {
        subscribed = TaskManager.instance;
        if (subscribed != null) subscribed.OnTaskRewardReceived += OnTaskRewardReceived;
        TaskAnalyticsEvent.OnTrack += OnTaskAnalyticsTrack;
    }

    protected override void OnDisable()
    {
        if (subscribed.IsAlive()) subscribed!.OnTaskRewardReceived -= OnTaskRewardReceived;
        subscribed = null;
        TaskAnalyticsEvent.OnTrack -= OnTaskAnalyticsTrack;
    }

    /// <summary>
    /// Adds the reward to the balances (and the bank when bank coins came with it), saves the record and
    /// lets the home widgets refresh. With coins or cash, the reward toast shows them and its end lowers
    /// the balance hold; without, the hold is lowered at once. Nothing is credited while the board is not loaded.
    /// </summary>
    public void OnTaskRewardReceived(TaskRewardInfo info)
    {
        LogUtils.Info(TAG, $"task reward: coins {info.coins}, cash {info.cash}, frame {Time.FrameCount}");
        var data = GameDataManager.GameData;
        if (!BoardLoaded() || data == null) return;

        UserDataManager.SuppressBalanceRefresh = true;
        data.Coins += info.coins;
        data.Cash += (float)info.cash;
        if (info.bankCoin >= 1)
        {
            data.BankBalance += info.bankCoin;
            data.BankCash += info.bank;
        }
        GameDataManager.SaveGameData();
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);

        if (info.coins >= 1 || info.cash > 0)
        {
            ShowRewardOnTop(RewardText(info.coins, info.cash));
            return;
        }
        UserDataManager.SuppressBalanceRefresh = false;
    }

    /// <summary>The toast of a task reward: the coins ("+20.000 koin") and the cash when there is cash.</summary>
    public static string RewardText(int coins, double cash) => AmountTexts.Reward(coins, cash);

    public void OnTaskAnalyticsTrack(string eventName, Dictionary<string, string>? eventParams)
        => EventTracker.LogDailyTaskEvent(eventName, eventParams);
}
