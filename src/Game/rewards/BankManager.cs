using Engine;
using GameMain.Analytics;
using Network;
using Service.Event;
using Service.Network.Api;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The bank's claim request and its deposit analytics. Placed once in the game scene. Every reward
/// granted with bank coins is reported as a deposit with its source. Main thread only.
/// </summary>
public sealed class BankManager : SingletonBehaviour<BankManager>
{
    public const string TAG = "BankManager";

    private Action<RewardGrantedEvent>? onRewardGranted;

    /// <summary>The claim call; replaceable so that tests need no server.</summary>
    internal Func<Task<Result<BankClaimData>>> ClaimRequest { get; set; } = () => BankApi.ClaimFromBank(true);

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        onRewardGranted = OnRewardGranted;
        EventManager.AddListener(EventConstant.EVENT_REWARD_GRANTED, onRewardGranted);
    }

    protected override void OnDestroy()
    {
        if (onRewardGranted != null) EventManager.RemoveListener(EventConstant.EVENT_REWARD_GRANTED, onRewardGranted);
        onRewardGranted = null;
    }

    private static void OnRewardGranted(RewardGrantedEvent grant)
    {
        if (grant == null || grant.BankCoinReward <= 0) return;
        EventTracker.BankDepositAmount(grant.BankCoinReward, grant.Source ?? "");
    }

    /// <summary>
    /// Claims the whole bank. Reports exactly once: (true, coins) after the server paid, the coins credited
    /// and the bank emptied in the player record; (false, 0) when there is no record, the bank is not
    /// claimable (nothing is sent), or the server refused or failed. After a success the balance hold
    /// stays raised until the reward toast ends; after a failure it is lowered.
    /// </summary>
    public async Task ClaimFromBank(Action<bool, float>? onComplete)
    {
        var data = GameDataManager.GameData;
        if (data == null || !BankState.IsClaimable(data))
        {
            Report(onComplete, false, 0);
            return;
        }

        UserDataManager.SuppressBalanceRefresh = true;
        Result<BankClaimData>? result = null;
        try
        {
            result = await ClaimRequest();
        }
        catch (Exception e)
        {
            Log.Warning("Bank claim failed: " + e.Message, TAG);
        }

        var claim = result is { Success: true } ? result.data : null;
        if (claim == null || GameDataManager.GameData is not { } record)
        {
            if (result != null && !result.Success) Log.Warning($"Bank claim refused: {result.result_code} {result.msg}", TAG);
            // A claim without an answer may still have been paid: the account is fetched again at once.
            UserDataManager.ReleaseHoldAndRefresh();
            Report(onComplete, false, 0);
            return;
        }

        record.BankBalance = 0;
        record.BankCash = 0;
        record.Coins += claim.coin;
        record.HasClaimedBankToday = true;
        // The server has paid: a failed write is logged and the claim still counts; the next save writes it.
        try { GameDataManager.SaveGameData(); }
        catch (Exception e) { Log.Error("Player record not saved after the bank claim: " + e.Message, TAG); }
        Report(onComplete, true, claim.coin);
    }

    private static void Report(Action<bool, float>? onComplete, bool success, float coins)
    {
        try { onComplete?.Invoke(success, coins); }
        catch (Exception e) { Log.Exception(e, TAG); }
    }
}
