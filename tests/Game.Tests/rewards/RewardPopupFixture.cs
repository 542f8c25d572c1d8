using Engine;
using Engine.UI;
using Game.Tests.Popups;
using Game.Tests.Support;
using GameMain;
using GameMain.Config;
using Network;
using Service.Event;
using Service.Localization;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Rewards;

/// <summary>
/// A rewarded-ad service whose answers the test queues: "fail" (no ad could load), "unrewarded"
/// (closed early), "rewarded", or "hold" (the ad is still showing; <see cref="Held"/> finishes it).
/// An empty queue answers "fail". The steps asked for are recorded.
/// </summary>
public sealed class FakeRewardAds : IRewardAdService
{
    public Queue<string> Outcomes { get; } = new();
    public List<int> Steps { get; } = new();
    public (Action? LoadFail, Action<bool>? Close) Held { get; private set; }

    public void ShowDoubleRewardAd(int doubleCount, Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
    {
        Steps.Add(doubleCount);
        switch (Outcomes.Count > 0 ? Outcomes.Dequeue() : "fail")
        {
            case "fail": onAdLoadFail?.Invoke(); break;
            case "unrewarded": onAdStartShow?.Invoke(); onAdClose?.Invoke(false); break;
            case "rewarded": onAdStartShow?.Invoke(); onAdClose?.Invoke(true); break;
            default: Held = (onAdLoadFail, onAdClose); break;
        }
    }

    public double GetAdEcpm() => 12.5;
}

/// <summary>
/// The reward popups' real templates over the reward toast's home screen (<see cref="RewardToastFixture"/>),
/// with a board controller (unless told otherwise), a text-toast manager, the busy overlay, a fake ad
/// service and fake claims answering from queues, and a record of the grants, the coin-flight amounts
/// and what the screen held when a reward popup closed.
/// </summary>
public sealed class RewardPopupFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    /// <summary>The first level-up claim's reward: 1000 coins, 12.5 cash, 300 bank coins worth 4.25.</summary>
    public const int Coin = 1000;
    public const double Cash = 12.5;
    public const int BankCoin = 300;
    public const double BankCash = 4.25;

    private readonly Action<RewardGrantedEvent> onGranted;
    private readonly Action<EventData<float, float>> onDistributed;
    private readonly PopupEvents onClosed;
    private readonly float coins0, cash0;
    private readonly int bank0;
    private readonly double bankCash0;

    static RewardPopupFixture()
    {
        RewardPopupTemplates.Register();
        SystemPopupTemplates.Register();
    }

    public RewardPopupFixture(int level = 3, bool board = true)
    {
        Screen = new RewardToastFixture();
        TextToasts = ToastFixture.MakeManager(singleMode: false);
        if (board) Board = new Node("MergeSystem").AddComponent<MergeSystem>();
        Data.CurrentLevel = level;
        (coins0, cash0, bank0, bankCash0) = (Data.Coins, Data.Cash, Data.BankBalance, Data.BankCash);

        RewardServices.Ads = Ads;
        RewardServices.ClaimLevelUp = ecpm => { Ecpms.Add(ecpm); return Answer<LevelUpRewardData>(LevelUpAnswers, "level"); };
        RewardServices.ClaimDouble = ecpm => { Ecpms.Add(ecpm); return Answer<DoubleRewardData>(DoubleAnswers, "double"); };

        onGranted = e => Grants.Add($"{e.Source} {e.CoinReward} {e.CashReward} {e.BankCoinReward} {(e.ShowFlyAnimation && e.ShowToast ? "shown" : "silent")}");
        onDistributed = e => Distributed.Add((e.Value1, e.Value2));
        onClosed = popup =>
        {
            if (popup is not (LevelUpReward or DoubleReward)) return;
            ClosedWith = new Closing(
                Screen.Manager.IsToastShowing ? Screen.Toast.coinText!.Value : "",
                TextToasts.ActiveToasts.Count,
                UserDataManager.SuppressBalanceRefresh);
        };
        EventManager.AddListener(EventConstant.EVENT_REWARD_GRANTED, onGranted);
        EventManager.AddListener(RewardEvents.REWARD_DISTRIBUTED, onDistributed);
        Popup.OnClosePopupEnd += onClosed;
        Screen.Step();
    }

    public RewardToastFixture Screen { get; }
    public ToastManager TextToasts { get; }
    public MergeSystem? Board { get; }
    public FakeRewardAds Ads { get; } = new();
    public UIManager Popups => Screen.Popups!;
    public GameData Data => Screen.Data;

    /// <summary>Answers of the level-up claim: "ok" (the reward above, offering the double), "ok-no-double", "nodata", "code", "throw", "fault", "hold".</summary>
    public Queue<string> LevelUpAnswers { get; } = new();

    /// <summary>Answers of the double claim: "ok{n}{T|F}" (n doublings done, another offered or not), "nodata", "code", "throw", "fault", "hold".</summary>
    public Queue<string> DoubleAnswers { get; } = new();

    public List<double> Ecpms { get; } = new();
    public List<string> Grants { get; } = new();
    public List<(float Coins, float Bank)> Distributed { get; } = new();

    /// <summary>A claim answered "hold", to be finished by the test.</summary>
    public TaskCompletionSource<Result<LevelUpRewardData>>? HeldLevelUp { get; private set; }
    public TaskCompletionSource<Result<DoubleRewardData>>? HeldDouble { get; private set; }

    /// <summary>The reward toast's text ("" when none showed), the text toasts on screen and the balance hold, when the popup closed.</summary>
    public sealed record Closing(string RewardToast, int TextToasts, bool Held);

    public Closing? ClosedWith { get; private set; }

    /// <summary>What the player record gained: coins, cash, bank coins, bank cash.</summary>
    public (float Coins, float Cash, int Bank, double BankCash) Credited =>
        (Data.Coins - coins0, Data.Cash - cash0, Data.BankBalance - bank0, Math.Round(Data.BankCash - bankCash0, 4));

    public LevelUpReward OpenLevelUp(bool needAd)
    {
        var popup = Popups.ShowPopup<LevelUpReward>()!;
        popup.Initialize(needAd);
        Screen.Step();
        return popup;
    }

    public DoubleReward OpenDouble(int coin, double cash, int bankCoin, bool showDouble, Action<int, double>? collected = null, string? source = null)
    {
        var popup = Popups.ShowPopup<DoubleReward>()!;
        popup.Initialize(coin, cash, bankCoin, source, showDouble, collected);
        Screen.Step();
        return popup;
    }

    /// <summary>A configuration manager with the packaged configuration, changed by <paramref name="change"/>.</summary>
    public static void Configure(Action<GameConfigData> change)
    {
        var manager = new Node("ConfigManager").AddComponent<ConfigManager>();
        change(manager.GetConfig()!);
    }

    public void Seconds(float seconds) => Screen.StepSeconds(seconds);

    /// <summary>Steps until the condition holds, at most <paramref name="limit"/> seconds.</summary>
    public void Until(Func<bool> condition, string what, float limit = 12f)
    {
        for (var t = 0f; t < limit && !condition(); t += RewardToastFixture.Frame) Screen.Step();
        Assert.True(condition(), what + " not reached within " + limit + " s");
    }

    public static bool Shows(Component? c) => c.IsAlive() && c!.Node.ActiveInHierarchy;
    public static bool Shows(Node? n) => n.IsAlive() && n!.ActiveInHierarchy;

    public static void Click(Button? button)
    {
        Assert.True(Shows(button), (button?.Node.Name ?? "button") + " is not shown");
        button!.OnPointerClick(new PointerEventData());
    }

    public void PressBack()
    {
        InputState.For(Screen.Host).KeyDown(Key.Escape);
        Screen.Step();
        InputState.For(Screen.Host).KeyUp(Key.Escape);
        Screen.Step();
    }

    public bool OverlayOpen => Popups.GetPopupOpened<LoadingOverlay>() != null;

    private Task<Result<T>> Answer<T>(Queue<string> answers, string which) where T : class, new()
    {
        var kind = answers.Count > 0 ? answers.Dequeue() : "code";
        switch (kind)
        {
            case "nodata": return Task.FromResult(Support.AccountFakes.Ok<T>(null));
            case "code": return Task.FromResult(new Result<T> { result_code = 1001, msg = "refused" });
            case "throw": throw new HttpRequestException("unreachable");
            case "fault": return Task.FromException<Result<T>>(new TimeoutException());
            case "hold":
                var source = new TaskCompletionSource<Result<T>>();
                if (source is TaskCompletionSource<Result<LevelUpRewardData>> l) HeldLevelUp = l;
                if (source is TaskCompletionSource<Result<DoubleRewardData>> d) HeldDouble = d;
                return source.Task;
        }
        object data = which == "level"
            ? new LevelUpRewardData { coin = Coin, cash = Cash, show_double = kind == "ok", bank = BankCash, bank_coin = BankCoin }
            : DoubleData(kind[2] - '0', kind[3] == 'T');
        return Task.FromResult(Support.AccountFakes.Ok((T)data));
    }

    /// <summary>The server's answer after <paramref name="times"/> doublings of the first reward.</summary>
    public static DoubleRewardData DoubleData(int times, bool more) => new()
    {
        coin = Coin * (times + 1),
        cash = Cash * (times + 1),
        show_double = more,
        current_times = times,
        max_times = 4,
        increment_coin = Coin,
    };

    public void Dispose()
    {
        EventManager.RemoveListener(EventConstant.EVENT_REWARD_GRANTED, onGranted);
        EventManager.RemoveListener(RewardEvents.REWARD_DISTRIBUTED, onDistributed);
        Popup.OnClosePopupEnd -= onClosed;
        Screen.Dispose();
        run.Dispose();
    }
}
