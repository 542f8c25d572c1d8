using Engine;
using Engine.UI;
using Game.Tests.Controller;
using Game.Tests.Popups;
using GameMain;
using GameMain.Config;
using Service.Event;
using Service.Localization;
using Service.UI;

namespace Game.Tests.Rewards;

/// <summary>
/// The board controller on a headless host with the popup root (busy overlay and bank popup templates),
/// a toast manager, the reward toast, a 1080 x 1920 canvas for the boxes, the timing rules on a stepped
/// wall clock, a tutorial controller, and records of what goes out: toasts, ad requests of the popups,
/// reward broadcasts and tutorial steps. The player is at level 2 and the term table holds short texts.
/// </summary>
public sealed class BoxBankFixture : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly Action<EventData<float, float>> onDistributed;
    private readonly Action<int> onGuide;

    static BoxBankFixture()
    {
        SystemPopupTemplates.Register();
        BankTemplates.Register();
        FloatingBoxTemplate.Register();
    }

    public BoxBankFixture(int playerLevel = 2)
    {
        Board = new ControllerFixture(popups: true, playerLevel: playerLevel);
        LocalizationPackage.Sources[0].ImportCsv(
            "Key,English [en]\n" +
            "Toast/AdFail,Ad failed\nToast/RewardFail,Reward failed\nGameMain/AdUnavailable,No ad\n" +
            "BankEntry/Coins,{0} coins\nBankPopup/Coins,{0} coins\nBankPopup/CashText,Worth {0}{1}\n" +
            "BankPopup/ClaimBtnText,Claim\nBankPopup/Desc,Open {0} to {1}\nGameMain/FloatingBoxBubble,Up to {0}{1}!\n",
            CsvImportMode.Replace);
        LocalizationUtils.SetLanguage("en");
        Toasts = ToastFixture.MakeManager(singleMode: false);
        PopupAdRequests.PreloadInterstitials = () => AdRequests.Add("preload");
        PopupAdRequests.ShowClosePopupInterstitial = portal => AdRequests.Add("close " + portal);

        Canvas = UIFactory.CreateCanvas("BoardCanvas");
        Canvas.ReferenceResolution = new System.Numerics.Vector2(1080f, 1920f);
        RewardToast = RewardToastTemplate.AddToScene(Canvas.Node);
        Guide = new Node("GuideController").AddComponent<GuideController>();
        onGuide = step => GuideSteps.Add(step);
        Guide.StepRequested += onGuide;
        onDistributed = e => Distributed.Add((e.Value1, e.Value2));
        EventManager.AddListener(RewardEvents.REWARD_DISTRIBUTED, onDistributed);

        NumericStrategyManager.Clock = Board.Clock;
        Rules = new Node("NumericStrategyManager").AddComponent<NumericStrategyManager>();
        Rules.StopAllRoutines();
        Rules.UseConfiguration(Schedule(10f));
        Board.Host.Step(ControllerFixture.Frame);
    }

    public ControllerFixture Board { get; }
    public ToastManager Toasts { get; }
    public Canvas Canvas { get; }
    public RewardToastManager RewardToast { get; }
    public GuideController Guide { get; }
    public NumericStrategyManager Rules { get; }
    public List<string> AdRequests { get; } = new();
    public List<(float Coins, float BankCoins)> Distributed { get; } = new();
    public List<int> GuideSteps { get; } = new();

    public GameData Data => Board.Data;
    public UIManager Popups => Board.Popups!;
    public long NowMs => Board.Clock.UtcNow.ToUnixTimeMilliseconds();

    public IEnumerable<string?> ToastTexts => Toasts.ActiveToasts.Select(ToastFixture.TextOf);

    /// <summary>A schedule of one stage that covers every box.</summary>
    public static GameConfigData Schedule(float interval, float duration = 10f) => Stages(new FloatingBoxTriggerConfig { intervalSeconds = interval, triggerCount = -1, floatingDuration = duration });

    public static GameConfigData Stages(params FloatingBoxTriggerConfig[] stages) => new()
    {
        rewardConfig = new RewardConfigData { floatingBoxTriggers = stages, floatingBoxCheckInterval = 60f },
    };

    public void Advance(float seconds) => Board.Advance(seconds);

    public void Dispose()
    {
        EventManager.RemoveListener(RewardEvents.REWARD_DISTRIBUTED, onDistributed);
        Guide.StepRequested -= onGuide;
        Board.Dispose();
        run.Dispose();
    }
}
