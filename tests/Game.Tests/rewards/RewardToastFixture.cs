using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Records;
using Game.Tests.Support;
using GameMain;
using Network;
using Service.Event;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Rewards;

/// <summary>
/// A home screen with the reward toast, stand-in flight targets (account coins top left, bank icon top
/// right) with their "+N" toasts, the popup root, a tutorial controller and an account refresh that
/// only counts. The clock steps 1/100 s per frame; <see cref="Now"/> is the time since the fixture began.
/// </summary>
public sealed class RewardToastFixture : IDisposable
{
    public const float Frame = 0.01f;

    private readonly RecordsFixture records = new();
    private readonly Action onFlightEnd;
    private readonly Action<int> onGuide;

    public RewardToastFixture(bool popupRoot = true)
    {
        Host = new HeadlessHost();
        GameDataManager.LoadGameData();
        UserDataManager.Instance.UserInfoRequest = _ =>
        {
            Refreshes.Add(Now);
            return new TaskCompletionSource<Result<UserInfoData>>().Task;
        };

        var canvas = UIFactory.CreateCanvas("HomeCanvas");
        Home = canvas.Node;
        AccountTarget = UIFactory.CreateImage("AccountCoin", Home, Color.White).RectTransform.Place(new Vector2(0f, 1f), new Vector2(110f, -80f), new Vector2(70f, 70f));
        BankTarget = UIFactory.CreateImage("BankIcon", Home, Color.White).RectTransform.Place(new Vector2(1f, 1f), new Vector2(-110f, -300f), new Vector2(90f, 90f));
        Manager = RewardToastTemplate.AddToScene(Home);
        Toast = Manager.rewardToast!;
        Flight = Toast.coinFlyEffect!;
        Flight.Scatter = new Random(3);
        Flight.accountTarget = AccountTarget.Node;
        Flight.bankTarget = BankTarget.Node;
        Flight.accountToast = RewardToastTemplate.AddCoinToastAt(Home, new Vector2(0f, 1f), new Vector2(200f, -160f));
        Flight.bankToast = RewardToastTemplate.AddCoinToastAt(Home, new Vector2(1f, 1f), new Vector2(-200f, -400f));

        if (popupRoot)
        {
            var ui = UIFactory.CreateCanvas("UIRoot", sortingLayer: "Popup");
            Popups = ui.Node.AddComponent<UIManager>();
            Popups.canvas = ui;
        }
        Guide = new Node("GuideController").AddComponent<GuideController>();

        onFlightEnd = () => FlightEnds.Add(Now);
        onGuide = step => GuideSteps.Add((step, GameDataManager.StatsData!.PendingRewardCoins, UserDataManager.SuppressBalanceRefresh, Refreshes.Count));
        EventManager.AddListener(RewardEvents.COIN_FLY_EFFECT_COMPLETE, onFlightEnd);
        GameMain.AudioManager.EffectPlayed += path => Sounds.Add((path, Now));
        Guide.StepRequested += onGuide;

        Step(2);
        Now = 0f;
    }

    public HeadlessHost Host { get; }
    public Node Home { get; }
    public RectTransform AccountTarget { get; }
    public RectTransform BankTarget { get; }
    public RewardToastManager Manager { get; }
    public RewardToast Toast { get; }
    public CoinFlyEffect Flight { get; }
    public UIManager? Popups { get; }
    public GuideController Guide { get; }

    public float Now { get; private set; }

    public List<float> Refreshes { get; } = new();
    public List<float> FlightEnds { get; } = new();
    public List<(string Path, float At)> Sounds { get; } = new();

    /// <summary>Each tutorial request with the pending coins, the hold flag and the refreshes made at that moment.</summary>
    public List<(int Step, float PendingCoins, bool Held, int Refreshes)> GuideSteps { get; } = new();

    public GameData Data => GameDataManager.GameData!;
    public GameStatsData Stats => GameDataManager.StatsData!;

    /// <summary>What a reward flow does before showing: credits pending, holds balances, tells the amounts.</summary>
    public void ArrangeClaim(float coins, float bankCoins)
    {
        Stats.PendingRewardCoins = coins;
        Stats.PendingRewardCash = 1.5f;
        UserDataManager.SuppressBalanceRefresh = true;
        RewardEvents.DispatchRewardDistributed(coins, bankCoins);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(Frame);
            Now += Frame;
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds (at most 10 s); answers the time it first held.</summary>
    public float StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 1000 && !condition(); i++) Step();
        Assert.True(condition(), "condition not reached within 10 s");
        return Now;
    }

    /// <summary>Coin pictures of flights now under the coin parent.</summary>
    public int CoinsInFlight() => Flight.coinImageParent!.Children.Count(c => c.Name.Contains(CoinFlyEffect.CoinImageName, StringComparison.Ordinal));

    public void Dispose()
    {
        EventManager.RemoveListener(RewardEvents.COIN_FLY_EFFECT_COMPLETE, onFlightEnd);
        Host.Dispose();
        records.Dispose();
    }
}
