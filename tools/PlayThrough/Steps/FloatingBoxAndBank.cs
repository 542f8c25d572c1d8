using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain;
using GameMain.Config;
using GameMain.Utils;
using Newtonsoft.Json.Linq;
using Service.Localization;
using Service.UI;
using static PlayThrough.Steps.BoxBankPlay;

namespace PlayThrough.Steps;

/// <summary>
/// A floating treasure box rises over the home screen: the player taps it, watches its rewarded ad,
/// doubles the reward once in the double-reward popup (another ad) and takes it; the stand-in server has
/// credited the reward and paid its share into the bank, and the account bar and the bank icon show the
/// server's amounts. Then the bank's claim period begins (the stand-in server's claim hours are moved
/// around now): the bank popup still shows the deposit period until the game fetches the account again,
/// which it does when the player comes back to the window; the player taps the bank icon, claims with
/// its ad, and the server's credit of the bank shows on the account bar.
/// </summary>
public sealed class FloatingBoxAndBank : Step
{
    public override string Name => "a floating box and the bank";

    /// <summary>Seconds between boxes that the stand-in server sends while this step waits for one.</summary>
    public const int QuickBoxIntervalSeconds = 4;

    /// <summary>
    /// The box schedule checks every few seconds whether a box is due (instead of every minute), so that
    /// it sees the server's interval soon after the game has learnt it; the bubble's amounts stay those of
    /// the game's own configuration. The schedule's intervals are left alone.
    /// </summary>
    public override void Configure(JObject cloudConfig)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "Assets", "DefaultGameConfig.json");
        var game = GameConfig.FromJson(File.ReadAllText(packaged)).Config?.rewardConfig ?? new RewardConfigData();
        cloudConfig["floating_box_config"] = new JObject
        {
            ["bubbleAmountMin"] = game.floatingBoxBubbleAmountMin,
            ["bubbleAmountMax"] = game.floatingBoxBubbleAmountMax,
            ["checkInterval"] = BoxCheckSeconds,
        };
    }

    /// <summary>Seconds between the box schedule's checks in this run.</summary>
    public const double BoxCheckSeconds = 3;

    public override IEnumerator Run(Driver d)
    {
        yield return Rewards.SettleHome(d);
        var server = d.Server ?? throw new StepFailed("no stand-in game server in this run");

        // The box's reward pays into the bank only in the deposit period: when the machine's clock is in
        // the claim hours, the claim hours are moved to later today first.
        var (start, end, offset) = BankHours(d);
        var now = ServerNow(offset);
        if (InClaimHours(now.TimeOfDay, start, end))
        {
            var later = now.AddHours(2);
            server.UpdateRules(r => (r.BankStartTime, r.BankEndTime) = (Hhmm(later), Hhmm(later.AddHours(1))));
            Driver.Note($"the server's clock ({Hhmm(now)}) is in the bank's claim hours {start}-{end}; moved them to {Hhmm(later)}-{Hhmm(later.AddHours(1))} so that rewards pay into the bank now");
        }

        // The box schedule's interval is the server's when it sends one: a stand-in rule here, so that the
        // step does not wait the schedule's 45 s.
        var boxInterval = 0;
        server.UpdateRules(r => (boxInterval, r.FloatBoxIntervalSeconds) = (r.FloatBoxIntervalSeconds, QuickBoxIntervalSeconds));

        // A box comes at level 2 and above; the player drops coins until the first level-up and takes its reward.
        if (Rewards.Level < 2)
        {
            yield return Rewards.DropUntilLevelAbove(d, 1);
            yield return Interruptions.Until(d, () => Driver.Popup<LevelUpReward>() != null || !Rewards.LevelUpComing(), "the level-up to finish", 30);
        }
        yield return Rewards.SettleHome(d);

        // The game learns the server's box interval with the account, which it fetches again when the
        // player comes back to the window.
        yield return StepAwayAndBack(d);
        yield return d.Until(() => GameDataManager.GameData is { FloatingBoxIntervalSeconds: QuickBoxIntervalSeconds },
            "the game to learn the server's box interval after coming back to the window", 20);

        yield return TapFloatingBox(d);
        // Back to the schedule's own intervals for the rest of the run; the game learns it at the reward's end.
        server.UpdateRules(r => r.FloatBoxIntervalSeconds = boxInterval);
        yield return TakeBoxReward(d);

        yield return ClaimBank(d);
        yield return Rewards.SettleHome(d);

        // The server's bank hours go back to what they were, and the game hears it when the player next
        // comes back to the window: later steps find the bank as the stand-in server keeps it by default.
        server.UpdateRules(r => (r.BankStartTime, r.BankEndTime) = (start, end));
        var period = InClaimHours(ServerNow(offset).TimeOfDay, start, end) ? BankState.WithdrawalPeriod : GameData.DefaultBankPeriod;
        yield return StepAwayAndBack(d);
        yield return d.Until(() => GameDataManager.GameData is { } g && g.BankPeriod == period && g.FloatingBoxIntervalSeconds == boxInterval,
            $"the game to learn the bank's {period} period and the box schedule's own interval again", 20);
        yield return Rewards.SettleHome(d);
        d.Check(Driver.OpenPopups().Count == 0 && !d.Overlays().Any(o => o != "BannerAdOverlay"), "a popup or an ad is still up at the end");
    }

    // ----- the floating box -----

    private Account beforeBox = null!;

    private IEnumerator TapFloatingBox(Driver d)
    {
        var manager = FloatingTreasureBoxManager.Instance ?? throw new StepFailed("the game scene has no floating box manager");
        var watch = Stopwatch.StartNew();
        var tries = 0;
        while (true)
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new StepFailed($"no floating box could be tapped in 60 s ({tries} taps); box state {manager.CurrentState}");
            if (Driver.OpenPopups().Count > 0 || d.Overlays().Any(o => o != "BannerAdOverlay"))
            {
                yield return Rewards.SettleHome(d);
                continue;
            }
            var box = manager.CurrentBox;
            if (manager.CurrentState != FloatingBoxState.Floating || box == null || !box.IsAlive() || !box.IsFloating || box.IsPaused || box.Alpha < 0.9f)
            {
                yield return null;
                continue;
            }
            var aim = Aim(box);
            if (aim == null)
            {
                yield return null;
                continue;
            }
            if (tries == 0)
            {
                d.Shot("box");
                Driver.Note($"a floating box is up {watch.Elapsed.TotalSeconds:0} s after coming back (bubble \"{box.bubble?.amountText?.Value}\"); tapping the chest");
            }
            beforeBox = OnServer(d);
            tries++;
            yield return d.Tap(aim.Value);
            var tapped = Stopwatch.StartNew();
            while (manager.CurrentState == FloatingBoxState.Floating && tapped.Elapsed.TotalSeconds < 1) yield return null;
            if (manager.CurrentState == FloatingBoxState.AdPlaying || Rewards.RewardedAd(d) != null) break;
            Driver.Note("the tap missed the moving box; trying again");
        }
        yield return Rewards.WatchRewardedAd(d, "of the floating box");
    }

    /// <summary>
    /// Where to tap the rising box so that it is under the finger from the press to the release (its
    /// motion over the next frames and the 0.1 s hold is led), or null while it is near an edge where it
    /// turns, or too low or high on the screen.
    /// </summary>
    private static Vector2? Aim(FloatingTreasureBox box)
    {
        var rect = box.Node.GetComponent<RectTransform>()?.ScreenRect;
        if (rect == null) return null;
        var centre = rect.Value.Center;
        var scale = rect.Value.Width / FloatingBoxTemplate.BoxSize.X;
        var velocity = new Vector2(box.HorizontalDirection * box.HorizontalSpeed, -box.UpwardSpeed) * scale;
        var lead = 2.5f * Math.Clamp(Time.DeltaTime, 1f / 120f, 0.25f) + 0.05f;
        var aim = centre + velocity * lead;
        var margin = rect.Value.Width;
        if (aim.X < margin || aim.X > Screen.Size.X - margin || aim.Y < 260 || aim.Y > 800) return null;
        return aim;
    }

    private IEnumerator TakeBoxReward(Driver d)
    {
        yield return d.Until(() => Driver.Popup<DoubleReward>() != null, "the double-reward popup after the box's ad", 20);
        var popup = Driver.Popup<DoubleReward>()!;
        var granted = OnServer(d);
        var coin = popup.CurrentCoin;
        var cash = popup.CurrentCash;
        Driver.Note($"the box granted {coin} coins and {cash} cash; the bank took {granted.BankCoins - beforeBox.BankCoins} coins");
        d.Check(coin > 0, "the double-reward popup shows no coins");
        d.Check(granted.Coins == beforeBox.Coins + coin && Math.Abs(granted.Cash - (beforeBox.Cash + cash)) < 0.01,
            $"the server credited {granted.Coins - beforeBox.Coins} coins and {granted.Cash - beforeBox.Cash} cash for the box, the popup shows {coin} and {cash}");
        d.Check(granted.Boxes == beforeBox.Boxes + 1, "the server did not count the box");
        d.Check(granted.BankCoins > beforeBox.BankCoins, "the box's reward paid nothing into the bank in the deposit period");

        // The double button unlocks after its countdown; doubling runs another rewarded ad.
        d.Check(popup.ShowDouble, "the double-reward popup offers no doubling");
        yield return Rewards.WaitForDoubleButton(d, () => popup.doubleButton, () => popup.doubleButtonDisabled, () => popup.doubleCountdownText, () => popup.IsAlive());
        d.Shot("double reward");
        if (Rewards.LevelUpAbove(popup) is { } levelUp)
        {
            // A merge still rolling levelled up while the box's reward was up: its chest is taken first,
            // and the doubling is then measured from what the server holds after it.
            Driver.Note($"a level-up reward (level {levelUp.GetCurrentLevel()}) came up over the box's reward; taking it first");
            yield return Rewards.TakeLevelUpReward(d, levelUp);
        }
        var beforeDouble = OnServer(d);
        yield return Rewards.Press(d, popup, popup.doubleButton!, "the double button");
        yield return Rewards.WatchRewardedAd(d, "of the doubling");
        yield return d.Until(() => popup.CurrentDoubleCount == 1, "the doubled reward in the popup", 20);
        var doubled = OnServer(d);
        d.Check(popup.CurrentCoin == 2 * coin, $"the doubled popup shows {popup.CurrentCoin} coins, not twice {coin}");
        d.Check(doubled.Coins == beforeDouble.Coins + coin && Math.Abs(doubled.Cash - (beforeDouble.Cash + popup.CurrentCash - cash)) < 0.01,
            $"the server has {doubled.Coins - beforeDouble.Coins} coins and {doubled.Cash - beforeDouble.Cash} cash more after the doubling, the box gave {coin} and {cash}");
        d.Check(doubled.BankCoins == beforeDouble.BankCoins, "the doubling changed the bank");

        // Still doubles left: the popup waits for the player (it closes by itself only when none are).
        d.Check(popup.ShowDouble, "the popup offers no second doubling although the server allows three");
        yield return Interruptions.Until(d, () => Rewards.Usable(popup.takeItButton) && Rewards.Settled(popup), "the take-it button after the doubling", 20);
        d.Shot("doubled");
        yield return Rewards.Press(d, popup, popup.takeItButton!, "the take-it button");
        yield return Interruptions.Until(d, () => Driver.Popup<DoubleReward>() == null, "the double-reward popup to close", 10);
        yield return Rewards.SettleHome(d);
        yield return AccountMatches(d, "after the box");
        yield return BankShows(d, "after the box");
    }

    // ----- the bank -----

    private IEnumerator ClaimBank(Driver d)
    {
        var server = d.Server!;
        var (start, end, offset) = BankHours(d);
        var now = ServerNow(offset);
        var claimStart = Hhmm(now.AddMinutes(-1));
        var claimEnd = Hhmm(now.AddMinutes(59));
        server.UpdateRules(r => (r.BankStartTime, r.BankEndTime) = (claimStart, claimEnd));
        Driver.Note($"moved the bank's claim hours on the server from {start}-{end} to {claimStart}-{claimEnd} (server time {Hhmm(now)})");

        // The bank popup shows what the game last heard: still the deposit period.
        yield return OpenBankPopup(d);
        var popup = Driver.Popup<BankPopup>()!;
        var data = GameDataManager.GameData!;
        Driver.Note($"the bank popup before the game fetched the account again: period \"{data.BankPeriod}\", claim button {(Rewards.Usable(popup.claimButton) ? "usable" : "not usable")}, hours \"{popup.descText?.Value}\"");
        d.Shot("bank before refresh");
        yield return Rewards.Press(d, popup, popup.closeButton!, "the bank popup's close button");
        yield return Interruptions.Until(d, () => Driver.Popup<BankPopup>() == null, "the bank popup to close", 10);
        yield return Rewards.SettleHome(d);

        // Coming back to the window fetches the account: the claim period shows.
        yield return StepAwayAndBack(d);
        yield return d.Until(() => GameDataManager.GameData is { BankPeriod: BankState.WithdrawalPeriod },
            "the game to learn the bank's claim period after coming back to the window", 20);
        var icon = EngineObject.FindFirstOfType<BankIcon>() ?? throw new StepFailed("no bank icon on the home screen");
        yield return d.Until(() => icon.CanClaim && Rewards.Usable(icon.claimButton), "the bank icon's claim button", 10);
        d.Shot("bank claimable");

        var before = OnServer(d);
        d.Check(before.BankCoins > 0, "the bank on the server is empty before the claim");
        d.Check(GameDataManager.GameData!.BankBalance == before.BankCoins, $"the game shows {GameDataManager.GameData.BankBalance} bank coins, the server has {before.BankCoins}");
        yield return TapWhenSteady(d, () => icon.claimButton, "the bank icon's claim button");
        yield return Interruptions.Until(d, () => Driver.Popup<BankPopup>() is { } p && Rewards.Settled(p) && Rewards.Usable(p.claimButton), "the bank popup with its claim button", 10);
        popup = Driver.Popup<BankPopup>()!;
        d.Check(popup.coinsText?.Value.Contains(Rewards.Grouped(before.BankCoins), StringComparison.Ordinal) == true,
            $"the bank popup shows \"{popup.coinsText?.Value}\", the server has {before.BankCoins} bank coins");
        d.Shot("bank popup");
        yield return Rewards.Press(d, popup, popup.claimButton!, "the bank popup's claim button");
        yield return Rewards.WatchRewardedAd(d, "of the bank claim");
        yield return d.Until(() => OnServer(d).BankClaimedDay.Length > 0 && GameDataManager.GameData is { HasClaimedBankToday: true },
            "the bank claim to be paid", 20);
        var after = OnServer(d);
        d.Check(after.BankCoins == 0 && after.BankCash == 0, "the server's bank is not empty after the claim");
        // The bank is claimed as its coins; its cash value is not paid on top.
        d.Check(after.Coins == before.Coins + before.BankCoins && Math.Abs(after.Cash - before.Cash) < 0.01,
            $"the server credited {after.Coins - before.Coins} coins and {after.Cash - before.Cash} cash for a bank of {before.BankCoins} coins (worth {before.BankCash} cash)");
        Driver.Note($"the bank paid {before.BankCoins} coins");
        yield return Interruptions.Until(d, () => Driver.Popup<BankPopup>() == null, "the bank popup to close after the claim", 10);
        yield return Rewards.SettleHome(d);
        yield return AccountMatches(d, "after the bank claim");
        yield return d.Until(() => !icon.CanClaim && !Rewards.Usable(icon.claimButton), "the bank icon to show the bank claimed", 10);
    }

    private static IEnumerator OpenBankPopup(Driver d)
    {
        var icon = EngineObject.FindFirstOfType<BankIcon>() ?? throw new StepFailed("no bank icon on the home screen");
        yield return TapWhenSteady(d, () => Rewards.Usable(icon.claimButton) ? icon.claimButton : icon.clickButton, "the bank icon");
        yield return Interruptions.Until(d, () => Driver.Popup<BankPopup>() is { } p && Rewards.Settled(p), "the bank popup", 10);
    }

    // ----- checks -----

    /// <summary>The account bar's texts and the game's balances equal the server's.</summary>
    private static IEnumerator AccountMatches(Driver d, string when)
    {
        Driver.Note($"checking the account bar {when}");
        yield return Rewards.BalancesAgree(d);
    }

    /// <summary>The game's bank and the bank icon's coins equal the server's bank.</summary>
    private static IEnumerator BankShows(Driver d, string when)
    {
        var icon = EngineObject.FindFirstOfType<BankIcon>() ?? throw new StepFailed("no bank icon on the home screen");
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var bankCoins = OnServer(d).BankCoins;
            var line = Rewards.CoinsText(bankCoins);
            if (GameDataManager.GameData!.BankBalance == bankCoins && icon.balanceText!.Value == line) break;
            if (watch.Elapsed.TotalSeconds > 20)
                throw new StepFailed($"the bank icon {when} shows \"{icon.balanceText!.Value}\" (the game's bank {GameDataManager.GameData.BankBalance} coins), the server's bank has {bankCoins} coins; on screen: {d.Describe()}");
            yield return null;
        }
        Driver.Note($"the bank icon {when}: {icon.balanceText!.Value}");
    }
}
