using Game.Tests.EndToEnd;
using GameMain;
using Network;
using Newtonsoft.Json.Linq;
using Service.IAA;
using Service.Network.Api;
using StandInServer;

namespace Game.Tests.Rewards;

/// <summary>The withdraw page through the game's own client against the strict stand-in server.</summary>
public sealed class WithdrawEndToEndTests : StandInTestBase
{
    /// <summary>Account fetches (user info, withdraw tiers) sent and not yet answered.</summary>
    private int accountFetches;

    private async Task<Result<T>> Counted<T>(Task<Result<T>> fetch)
    {
        accountFetches++;
        try { return await fetch; }
        finally { accountFetches--; }
    }

    /// <summary>
    /// Waits until every account fetch the page started has been answered and applied. The page fetches
    /// on opening and after a withdrawal; a fetch still out when the test changes the server's player, or
    /// when the next refresh is asked for (which then joins it), answers what the server held before.
    /// </summary>
    private void Settle(WithdrawFixture f)
    {
        Assert.True(f.Host.StepUntil(() => accountFetches == 0, 600, realSleepMs: 5), "the account fetches did not end");
        f.Steps(2);
    }

    /// <summary>The page's fixture with the real server calls and account sync; the ads stay scripted.</summary>
    private WithdrawFixture Fixture()
    {
        var f = new WithdrawFixture();
        WithdrawServices.Submit = (account, payee, payType, adTicket) =>
        {
            f.Submissions.Add((account, payee, payType, adTicket));
            return WithdrawApi.SubmitWithdraw(account, payee, payType, adTicket, true);
        };
        WithdrawServices.FetchRecords = () => WithdrawApi.GetWithdrawRecords(true);
        WithdrawHistory.OverlayWait = _ => Task.CompletedTask;
        var users = UserDataManager.Instance;
        users.UserInfoRequest = ecpm => Counted(UserApi.GetUserInfo(ecpm, false));
        users.WithdrawTiersRequest = () => Counted(WithdrawApi.GetWithdrawTiers(false));
        Stand.UpdatePlayer(DeviceId, p => (p.Cash, p.Coins) = (65_000, 400_000));
        var sync = users.Init();
        Assert.True(f.Host.StepUntil(() => sync.IsCompleted, 600, realSleepMs: 5), "the account sync did not end");
        return f;
    }

    /// <summary>Opens the withdraw page and waits for its opening fetches.</summary>
    private Withdraw Open(WithdrawFixture f)
    {
        var page = f.OpenWithdraw();
        Settle(f);
        return page;
    }

    /// <summary>Presses the withdraw button and waits for the submission and the fetches that follow it.</summary>
    private void PressAndWait(WithdrawFixture f, Withdraw page)
    {
        var before = f.Submissions.Count;
        page.OnClickWithdrawAll();
        Assert.True(f.Host.StepUntil(() => f.Submissions.Count > before && !page.IsSubmitting, 600, realSleepMs: 5), "the submission did not end");
        Settle(f);
    }

    [Fact]
    public void A_withdrawal_reaches_the_server_with_the_form_the_ad_ticket_and_version_2_and_shows_in_the_history()
    {
        using var f = Fixture();
        var page = Open(f);
        Assert.True(f.Host.StepUntil(() => page.cashText!.Value == "Rp65.000", 300, realSleepMs: 5));
        f.FillValid(page, "  081234567890 ", "Budi Santoso");

        PressAndWait(f, page);

        Assert.True(page.successPanelCanvasGroup!.Node.ActiveSelf);
        var body = JObject.Parse(Stand.RequestsTo(WithdrawApi.SubmitPath).Single().Json!);
        Assert.Equal(("081234567890", "Budi Santoso", "DANA", true, "2"),
            ((string)body["pay_account"]!, (string)body["pay_account_name"]!, (string)body["pay_type"]!, (bool)body["ad_ticket"]!, (string)body["s_v"]!));
        Assert.Equal(45_000, Stand.WithPlayer(DeviceId, p => p.Cash));
        Assert.True(f.Host.StepUntil(() => page.cashText!.Value == "Rp45.000", 600, realSleepMs: 5), "the balance did not follow the server");
        Assert.Equal(0, AdsCloudConfig._widthDrawAdCount);

        page.successConfirmButton!.OnClick.Invoke();
        Assert.True(f.Host.StepUntil(() => f.Manager.GetPopupOpened<WithdrawHistory>() is { itemObjects.Count: 1 }, 600, realSleepMs: 5), "the history did not list the withdrawal");
        var row = f.Manager.GetPopupOpened<WithdrawHistory>()!.itemObjects[0].GetComponent<WithdrawHistoryItem>()!;
        Assert.Equal(("Rp20.000", "Processing"), (row.amountText!.Value, row.statusText!.Value));
    }

    public enum Refusal { SecondAccount, Risk, NoneLeftOnServer }

    [Theory]
    [InlineData(Refusal.SecondAccount, 30104, "This account cannot receive withdrawals. Please check the number and try again.")]
    [InlineData(Refusal.Risk, 30105, "This withdrawal was stopped by our security check.")]
    [InlineData(Refusal.NoneLeftOnServer, 30101, "You have used all of today's withdrawals. Come back tomorrow.")]
    public void The_servers_refusals_reach_the_player_as_their_toasts(Refusal refusal, int code, string toast)
    {
        using var f = Fixture();
        AdsCloudConfig.withdraw_adnumber = 0;
        var page = Open(f);
        switch (refusal)
        {
            case Refusal.SecondAccount:
                // Enough cash for the next tier too, which opens after the first withdrawal.
                Stand.UpdatePlayer(DeviceId, p => p.Cash = 200_000);
                f.FillValid(page, "081111111111");
                PressAndWait(f, page);
                page.OnClickSuccessClose();
                f.Seconds(1.1f);
                f.FillValid(page, "082222222222");
                break;
            case Refusal.Risk:
                Stand.UpdatePlayer(DeviceId, p => p.RiskFlagged = true);
                f.FillValid(page);
                break;
            default:
                Stand.UpdatePlayer(DeviceId, p => p.WithdrawalsToday = new StandInRules().WithdrawalsPerDay);
                f.FillValid(page);
                break;
        }
        var before = f.ToastTexts.Count();

        PressAndWait(f, page);

        Assert.Equal(toast, f.ToastTexts.Skip(before).Single());
        Assert.Contains($"WithdrawRequestFail(error_code={code})", f.Events);
        Assert.False(page.successPanelCanvasGroup!.Node.ActiveSelf);
    }
}
