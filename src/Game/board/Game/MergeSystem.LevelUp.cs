using Engine;
using GameMain.Analytics;
using Network;
using Service.Event;
using Service.IAA;
using Service.Network.Api;
using Service.Tools;
using Service.UI;

namespace GameMain;

// The level-up flow: the new level in the records, the report to the game server with the ad price,
// and then the reward popup or the level-up toast.
public sealed partial class MergeSystem
{
    /// <summary>Reports a level-up to the game server with the ad eCPM; replaceable for tests.</summary>
    internal static Func<double, Task<Result<LevelUpData>>> LevelUpReporter { get => S.LevelUpReporter; set => S.LevelUpReporter = value; }

    /// <summary>Whether the server's answer to a level-up report asks for an ad before the reward: only a
    /// successful answer with data can spare it, by its need-ad flag.</summary>
    internal static bool NeedsAd(Result<LevelUpData>? answer) => answer is not { Success: true, data: { } data } || data.need_ad;

    /// <summary>Starts the level-up and returns at once; the server's answer is awaited on the main thread.</summary>
    public void LevelUp() => _ = LevelUpRoutine();

    /// <summary>The running or last level-up (for tests).</summary>
    internal Task? LastLevelUp { get; private set; }

    private Task LevelUpRoutine()
    {
        var task = RunLevelUp();
        LastLevelUp = task;
        return task;
    }

    private async Task RunLevelUp()
    {
        try
        {
            var data = GameDataManager.GameData;
            if (data == null) return;
            var stats = GameDataManager.StatsData;

            data.CurrentLevel++;
            var clicks = stats?.CurrentLevelClickCount ?? 0;
            var merges = stats?.CurrentLevelMergeCount ?? 0;
            var start = stats?.CurrentLevelStartTime ?? 0;
            var now = NowMillis();

            var manager = LevelUpgradeManager.Instance;
            manager?.OnLevelUp(data);

            _currentLevelCoinDropCount = 0;
            if (stats != null)
            {
                stats.CurrentLevelClickCount = 0;
                stats.CurrentLevelMergeCount = 0;
            }
            GameDataManager.MarkStatsDirty();

            // The new level is written at once, so that a crash before the next save does not lose it.
            try { GameDataManager.SaveGameData(); }
            catch (Exception e) { Log.Error("Player record not saved after the level-up: " + e.Message, TAG); }

            EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, data.CurrentLevel);
            EventTracker.LevelUp(data.CurrentLevel, clicks, merges, (now - start) / 1000);

            if (manager != null)
            {
                var condition = manager.GetCurrentCondition(data);
                RewardLogger.LogLevelUp(data.CurrentLevel, condition.conditionType, condition.requiredValue, condition.targetCoinValue);
            }

            double ecpm = 0;
            try { ecpm = IAAManager.Instance.GetAdEcpm(); }
            catch (Exception e) { Log.Warning("Ad price not known: " + e.Message, TAG); }

            var needAd = true;
            var reported = false;
            try
            {
                var answer = await LevelUpReporter(ecpm);
                reported = answer is { Success: true };
                needAd = NeedsAd(answer);
            }
            catch (Exception e)
            {
                Log.Warning("Level-up report failed: " + e.Message, TAG);
            }

            if (!this.IsAlive()) return;

            try { if (LevelUpSeam.Rewards is { } rewards) ObserveFailure(rewards.RefreshUserInfo(3)); }
            catch (Exception e) { Log.Warning("User info refresh not started: " + e.Message, TAG); }

            if (DebugForceHideLevelUpPopup || (!data.ShowLevelUpClaim && !DebugForceShowLevelUpPopup))
                ShowLevelUpToast(data);
            else
            {
                // Owed from now until the server answers its claim or the player lets it go.
                LevelUpSeam.Rewards?.Owe(reported, needAd);
                ShowLevelUpRewardPopup(needAd);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
        }
    }

    private static void ShowLevelUpToast(GameData data)
    {
        LevelUpgradeManager.Instance?.ShowLevelUpToast();
        EventTracker.LevelUpToastShow(data.CurrentLevel);
        LevelUpSeam.AfterToast?.Invoke();
    }

    /// <summary>A refresh that is not awaited: its failure is logged, never left unobserved.</summary>
    private static void ObserveFailure(Task task)
    {
        task.ContinueWith(t => Log.Warning("User info refresh failed: " + t.Exception?.GetBaseException().Message, TAG),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Seconds the board waits at start for the screen to be free before it offers an owed reward.</summary>
    internal const float OwedRewardWaitLimit = 60f;

    /// <summary>
    /// Offers a level-up reward still owed (the game died before its claim was answered, the server could
    /// not be reached, a claim got no answer, or the player closed it offline) again: once at start, when
    /// the account is synced and no popup is open, and again each time the network comes back after
    /// being away. The server must let level-ups open their reward. Checked once a second.
    /// </summary>
    private System.Collections.IEnumerator WatchOwedLevelUpRewards()
    {
        var wait = new WaitSeconds(1f);
        var waited = 0f;
        var startDone = false;
        var wasOffline = false;
        while (true)
        {
            var online = NetworkUtils.IsNetworkAvailable();
            if (!online) wasOffline = true;
            var rewards = LevelUpSeam.Rewards;
            var owedCount = rewards?.Owed ?? 0;
            var owed = owedCount > 0;
            if (!owed) wasOffline = false;
            var due = owed && online && (!startDone || wasOffline);
            if (due && rewards != null && CanOfferOwedReward())
            {
                Log.Info($"Offering a level-up reward owed from before ({owedCount} owed).", TAG);
                ShowLevelUpRewardPopup(rewards.OwedNeedsAd);
                startDone = true;
                wasOffline = false;
            }
            if (!owed || waited >= OwedRewardWaitLimit) startDone = true;
            yield return wait;
            waited += 1f;
        }
    }

    private static bool CanOfferOwedReward()
    {
        var popups = UIManager.instance;
        var data = GameDataManager.GameData;
        return LevelUpSeam.Rewards is { IsUserInfoReady: true }
            && popups != null && !popups.IsAnyPopupOpened()
            && data != null && data.CurrentLevel >= 2 && data.ShowLevelUpClaim;
    }

    /// <summary>The cash-out pages the level-up chest waits behind (by class name): a chest never opens
    /// over the player's withdrawal, it comes once the last of them has closed.</summary>
    internal static readonly IReadOnlyList<string> LevelUpWaitsFor = new[] { "Withdraw", "WithdrawHistory", "WithdrawRules" };

    /// <summary>
    /// Opens the level-up reward popup, needing an ad as told (or as the test override says); while a
    /// cash-out page is open the chest waits and opens when the last of them has closed.
    /// </summary>
    public void ShowLevelUpRewardPopup(bool needAd)
    {
        var effective = DebugOverrideNeedAd < 0 ? needAd : DebugOverrideNeedAd == 1;
        var manager = UIManager.instance;
        if (manager == null) return;
        if ((WithdrawPageOpen(manager) || ChestUp(manager)) && this.IsAlive() && Node.ActiveInHierarchy)
        {
            StartRoutine(ShowLevelUpRewardAfterWithdraw(needAd));
            return;
        }
        LevelUpSeam.Rewards?.OpenRewardPopup(manager, effective);
    }

    private static bool WithdrawPageOpen(UIManager manager)
    {
        foreach (var p in manager.popupStack)
            if (p.IsAlive() && LevelUpWaitsFor.Contains(p.GetType().Name)) return true;
        return false;
    }

    /// <summary>
    /// A level-up chest is still up, or still closing: the popup manager would hand a second level-up
    /// that open chest, and its reward would go with it, so the next chest waits for it to have gone.
    /// </summary>
    private static bool ChestUp(UIManager manager)
    {
        foreach (var p in manager.popupStack)
            if (p.IsAlive() && LevelUpSeam.Rewards?.IsRewardPopup(p) == true) return true;
        return false;
    }

    private System.Collections.IEnumerator ShowLevelUpRewardAfterWithdraw(bool needAd)
    {
        while (UIManager.instance is { } manager && (WithdrawPageOpen(manager) || ChestUp(manager))) yield return null;
        ShowLevelUpRewardPopup(needAd);
    }

    /// <summary>Credits a level-up reward locally and tells the rest of the game; the record is not saved here.</summary>
    public void DistributeRewardPublic(float coinsReward, float cashReward) => DistributeReward(coinsReward, cashReward);

    private void DistributeReward(float coinsReward, float cashReward)
    {
        if (coinsReward <= 0 && cashReward <= 0) return;
        var data = GameDataManager.GameData;
        if (data != null)
        {
            data.Coins += coinsReward;
            data.Cash += cashReward;
        }
        EventManager.DispatchEvent(EventConstant.EVENT_REWARD_GRANTED, new RewardGrantedEvent
        {
            Source = RewardSource.LevelUp,
            CoinReward = coinsReward,
            CashReward = cashReward,
            BankCoinReward = 0,
            ShowFlyAnimation = true,
            ShowToast = false,
        });
        if (!NetworkUtils.IsNetworkAvailable()) Invoke(_checkNetwork, 0.5f);
    }
}
