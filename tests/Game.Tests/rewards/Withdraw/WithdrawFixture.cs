using Engine;
using Engine.UI;
using Game.Tests.Popups;
using Game.Tests.Save;
using Game.Tests.Support;
using GameMain;
using GameMain.Analytics;
using Network;
using Service.IAA;
using Service.Localization;
using Service.Network.Api;
using Service.UI;
using static Game.Tests.Support.AccountFakes;

namespace Game.Tests.Rewards;

/// <summary>What the scripted rewarded ad does when it is asked for.</summary>
public enum AdOutcome { Watched, Skipped, LoadFailed, Never }

/// <summary>
/// The cash-out popups' real templates under a popup manager with a toast manager, in a temporary data
/// folder, with the game's term table in English, the analytics events recorded, a player record, the
/// account sync answered from memory, and the server submission, the rewarded ad and the interstitial
/// requests scripted and recorded.
/// </summary>
public sealed class WithdrawFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly TempDataFolder data = new();

    public readonly PopupFixture Popups;
    public readonly ToastManager Toasts;
    public readonly List<string> Events = new();
    public readonly List<string> AdRequests = new();
    public readonly List<(string Account, string Payee, string PayType, bool AdTicket)> Submissions = new();
    public readonly GameData Record = new();

    /// <summary>What the next submissions answer, in order; the last one repeats.</summary>
    public readonly List<Func<Task<Result<object>>>> SubmitAnswers = new() { () => Task.FromResult(new Result<object> { result_code = 200 }) };

    public AdOutcome Ad = AdOutcome.Watched;
    public bool Board = true;
    public WithdrawTiersData? Tiers = TiersOf(remaining: 2, (20_000, 1), (50_000, 0));

    static WithdrawFixture()
    {
        SystemPopupTemplates.Register();
        WithdrawTemplates.Register();
    }

    public WithdrawFixture()
    {
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Localization", "Localization.csv"));
        LocalizationPackage.Sources[0].ImportCsv(table.Replace("\r\n", "\n"), CsvImportMode.Replace);
        LocalizationUtils.SetLanguage("en");
        PaymentMethodConfig.Instance = PaymentMethodConfig.CreateDefault();

        Popups = new PopupFixture();
        Toasts = ToastFixture.MakeManager(singleMode: false);
        EventTracker.Hub = (name, map) => Events.Add(map == null || map.Count == 0 ? name : name + "(" + string.Join(",", map.Select(p => $"{p.Key}={p.Value}")) + ")");

        Record.CreateNew();
        Record.Cash = 65_000;
        Record.Coins = 1_234_567.8f;
        GameDataManager.GameData = Record;
        Withdraw.BoardPresent = () => Board;

        var users = UserDataManager.Instance;
        users.RetryDelay = _ => Task.CompletedTask;
        users.UserInfoRequest = _ => Task.FromResult(EchoOfRecord());
        users.WithdrawTiersRequest = () => Task.FromResult(Ok(Tiers));

        WithdrawServices.Submit = (account, payee, payType, adTicket) =>
        {
            Submissions.Add((account, payee, payType, adTicket));
            var answer = SubmitAnswers[Math.Min(Submissions.Count - 1, SubmitAnswers.Count - 1)];
            return answer();
        };
        WithdrawServices.ShowRewardAd = (onLoadFail, _, onClose) =>
        {
            AdRequests.Add("reward " + Ad);
            switch (Ad)
            {
                case AdOutcome.Watched: onClose?.Invoke(true); break;
                case AdOutcome.Skipped: onClose?.Invoke(false); break;
                case AdOutcome.LoadFailed: onLoadFail?.Invoke(); break;
            }
        };
        WithdrawServices.PreloadInterstitials = () => AdRequests.Add("preload");
        WithdrawServices.ShowClosePopupInterAd = portal => AdRequests.Add("close " + portal);
        Popups.Host.Step();
    }

    public HeadlessHost Host => Popups.Host;
    public UIManager Manager => Popups.Manager;
    public InputState Input => InputState.For(Host);

    public IEnumerable<string?> ToastTexts => Toasts.ActiveToasts.Select(ToastFixture.TextOf);

    public static WithdrawTiersData TiersOf(int remaining, params (double Cash, int Status)[] tiers) => new()
    {
        tiers = tiers.Select((t, i) => new WithdrawTierData { seq = i + 1, withdraw_amount = t.Cash, withdraw_cash = t.Cash, min_balance = t.Cash, need_ad = true, status = t.Status }).ToList(),
        max_withdraw_count = 2,
        remaining_withdraw_count = remaining,
    };

    /// <summary>Opens the withdraw page and lets its opening fetches answer.</summary>
    public Withdraw OpenWithdraw()
    {
        var page = Manager.ShowPopup<Withdraw>(forceShow: true)!;
        Assert.NotNull(page);
        Steps(3);
        return page;
    }

    public void Steps(int frames) => Host.Step(frames, 0.02f);

    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / 0.02f), 0.02f);

    /// <summary>Puts the text into a field as the player would: focus, typing, end of editing.</summary>
    public void Type(InputField field, string text)
    {
        field.ActivateInputField();
        Host.Step();
        Input.TypeText(text);
        Host.Step();
        field.DeactivateInputField();
        Host.Step();
    }

    /// <summary>Fills the form with a valid DANA account and payee.</summary>
    public void FillValid(Withdraw page, string account = "081234567890", string payee = "Budi Santoso")
    {
        Type(page.paymentInputPanel!.accountInput!, account);
        Type(page.paymentInputPanel.payeeNameInput!, payee);
    }

    /// <summary>Presses the withdraw button and lets the submission answer; past the 1 s interval.</summary>
    public void PressWithdraw(Withdraw page)
    {
        page.OnClickWithdrawAll();
        Steps(3);
    }

    public void Dispose()
    {
        // The pages refresh the account when they go; they go while the fakes still answer.
        foreach (var popup in Manager.popupStack.ToArray())
            if (popup.IsAlive()) EngineObject.DestroyImmediate(popup.Node);
        Host.Step();
        EngineObject.DestroyImmediate(UserDataManager.Instance.Node);
        Popups.Dispose();
        data.Dispose();
        run.Dispose();
    }
}
