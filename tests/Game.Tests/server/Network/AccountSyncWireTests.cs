using Engine;
using GameMain;
using StandInServer;

namespace Game.Tests.EndToEnd;

/// <summary>The start-up account sync through the game's own client against the stand-in server.</summary>
public sealed class AccountSyncWireTests : StandInTestBase
{
    [Fact]
    public void After_the_start_up_sync_the_record_and_the_tiers_match_what_the_server_holds_for_the_device()
    {
        using var host = new HeadlessHost();
        var record = new GameData();
        record.CreateNew();
        GameDataManager.GameData = record;
        Stand.UpdatePlayer(DeviceId, p =>
        {
            (p.Level, p.Coins, p.Cash, p.WithdrawCount) = (6, 345_678, 12_345.5, 1);
            (p.BankCoins, p.BankCash, p.WithdrawalsToday) = (4_000, 120.5, 1);
        });

        var sync = UserDataManager.Instance.Init();
        Assert.True(host.StepUntil(() => sync.IsCompleted, 600, realSleepMs: 5), "the sync did not end");

        var held = Stand.WithPlayer(DeviceId, p => (p.Level, p.Coins, p.Cash, p.UserId, p.BankCoins, p.BankCash));
        Assert.Equal(held, (record.CurrentLevel, (int)record.Coins, (double)record.Cash, record.UserId!, record.BankBalance, record.BankCash));
        var rules = new StandInRules();
        var users = UserDataManager.Instance;
        Assert.Equal(rules.WithdrawTiers, users.GetWithdrawTiers()!.Select(t => t.withdraw_cash));
        // One earlier withdrawal makes tier 2 the current one, and one withdrawal today leaves the
        // daily limit minus one.
        Assert.Equal((2, rules.WithdrawalsPerDay, rules.WithdrawalsPerDay - 1), (users.GetCurrentWithdrawTier()!.seq, users.MaxWithdrawCount, users.RemainingWithdrawCount));
        Assert.True(users.IsReady);
        Assert.Equal(
            new[] { "/tillwright/user/info", "/tillwright/config", "/tillwright/withdraw/tiers" },
            Stand.Requests.Select(r => r.Path));
    }
}
