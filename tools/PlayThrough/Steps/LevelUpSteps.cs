using System.Collections;
using Engine;
using GameMain;

namespace PlayThrough.Steps;

/// <summary>
/// Dropping and merging coins up to the level-up reward. The first reward (level 2) opens without an ad;
/// from the server's ad level on (3) the open button carries the ad mark and its tap brings the rewarded
/// ad, watched here to its end. Each claim must be credited by the stand-in server and opened on its
/// amounts; the reward is taken (the first one closes by itself, later ones by "Take it" beside the
/// double offer), the reward toast and its coin flight show, and the account bar ends on the server's
/// balances. Goes on through level-ups until a reward behind an ad has been claimed.
/// </summary>
public sealed class LevelUpClaim : Step
{
    public override string Name => "drops and merges to the level-up reward";

    /// <summary>Level-ups this step plays at most before a reward behind an ad must have come.</summary>
    private const int MaxLevelUps = 3;

    public override IEnumerator Run(Driver d)
    {
        yield return Rewards.SettleHome(d, leaveLevelUp: true);
        var withAd = false;
        for (var round = 0; round < MaxLevelUps && !withAd; round++)
        {
            var level = Rewards.Level;
            Driver.Note($"level {level}, {Rewards.Money(Rewards.OnServer(d))} on the server; dropping coins to the next level");
            if (Rewards.LevelUpComing()) Driver.Note($"a level-up to level {level} is already under way");
            else yield return Rewards.DropUntilLevelAbove(d, level);
            yield return Rewards.WaitForLevelUpPopup(d);

            var claim = new Rewards.Claim();
            yield return Rewards.OpenLevelUpReward(d, claim);
            withAd = claim.NeedAd;
            var popup = Driver.Popup<LevelUpReward>() ?? throw new StepFailed("the level-up reward popup went after the claim");
            var watch = new Rewards.ToastWatch(claim.Coin, claim.Cash);
            if (popup.IsDoubleOffered)
            {
                yield return Interruptions.Until(d, () => !popup.IsAlive() || Rewards.Usable(popup.takeItButton), "the take-it button", 15, watch.Sample);
                d.Check(popup.IsAlive(), "the level-up reward closed before \"Take it\" could be tapped");
                var takeIt = "Ambil";
                d.Check(Driver.LabelOf(popup.takeItButton!) == takeIt, $"the take-it button reads \"{Driver.LabelOf(popup.takeItButton!)}\" instead of \"{takeIt}\"");
                d.Shot("opened chest");
                yield return Rewards.Press(d, popup, popup.takeItButton!, "the take-it button");
            }
            else
            {
                // The first reward offers no doubling: the opened chest closes by itself a few seconds after the count.
                d.Check(popup.takeItButton is not { Node.ActiveInHierarchy: true } && popup.doubleButtonDisabled is not { ActiveInHierarchy: true },
                    "the reward without a double offer shows offer buttons");
                d.Shot("opened chest");
            }
            yield return Rewards.SeeToastAndFlight(d, watch);
            yield return Interruptions.Until(d, () => !popup.IsAlive() || !Driver.OpenPopups().Contains(popup), "the level-up reward to close", 20, watch.Sample);
            yield return Rewards.SettleHome(d);
            var server = Rewards.OnServer(d);
            d.Check(server == claim.After, $"the server's balances moved from {Rewards.Money(claim.After)} to {Rewards.Money(server)} after the claim without a new reward");
            yield return Rewards.BalancesAgree(d);
        }
        d.Check(withAd, $"no level-up reward behind a rewarded ad in {MaxLevelUps} level-ups");
    }
}

/// <summary>
/// A doubling through a second rewarded ad, then a rewarded ad closed early. The next level-up's
/// reward is opened (with its ad), the double button is waited out of its lock and tapped: the second
/// ad is watched to its end, the server credits the base reward once more and the popup counts up to
/// the doubled amounts. The double button comes back; its next ad runs with a long countdown and is
/// closed once its close box works, before the reward, through "Close video?" and "Close ad": the
/// server credits nothing more, the reward as it stood is taken with its toast, and the board is
/// usable again on the home screen.
/// </summary>
public sealed class DoubleAndEarlyClose : Step
{
    public override string Name => "a doubling and an early-closed rewarded ad";

    private const int MaxLevelUps = 3;

    /// <summary>The rewarded ad's countdown while it is closed early: well after its close box starts working.</summary>
    public const string LongCountdownSeconds = "15";

    public override IEnumerator Run(Driver d)
    {
        yield return Rewards.SettleHome(d, leaveLevelUp: true);
        LevelUpReward? popup = null;
        Rewards.Claim? claim = null;
        for (var round = 0; round < MaxLevelUps; round++)
        {
            var level = Rewards.Level;
            Driver.Note($"level {level}, {Rewards.Money(Rewards.OnServer(d))} on the server; dropping coins to the next level");
            if (Rewards.LevelUpComing()) Driver.Note($"a level-up to level {level} is already under way");
            else yield return Rewards.DropUntilLevelAbove(d, level);
            yield return Rewards.WaitForLevelUpPopup(d);
            claim = new Rewards.Claim();
            yield return Rewards.OpenLevelUpReward(d, claim);
            popup = Driver.Popup<LevelUpReward>() ?? throw new StepFailed("the level-up reward popup went after the claim");
            if (popup.IsDoubleOffered) break;
            Driver.Note($"the level-{claim.Level} reward offers no doubling; taking it and playing on");
            yield return Rewards.TakeLevelUpReward(d, popup);
            yield return Rewards.SettleHome(d);
            popup = null;
        }
        if (popup == null || claim == null) throw new StepFailed($"no level-up reward offered a doubling in {MaxLevelUps} level-ups");
        var p = popup;

        // The doubling, its ad watched to the end.
        yield return Rewards.WaitForDoubleButton(d, () => p.doubleButton, () => p.doubleButtonDisabled, () => p.doubleCountdownText, () => p.IsAlive());
        d.Check(p.doubleAdIcon is { ActiveInHierarchy: true }, "the double button carries no ad mark");
        var doubleLabel = "Gandakan hadiah";
        d.Check(Driver.LabelOf(p.doubleButton!) == doubleLabel, $"the double button reads \"{Driver.LabelOf(p.doubleButton!)}\" instead of \"{doubleLabel}\"");
        d.Check(Rewards.Usable(p.takeItButton), "\"Take it\" is not offered beside the double button");
        var baseCoin = claim.Coin;
        var baseCash = claim.Cash;
        var beforeDouble = Rewards.OnServer(d);
        d.Shot("double offer");
        yield return Rewards.Press(d, p, p.doubleButton!, "the double button");
        yield return Rewards.WatchRewardedAd(d, "for the doubling");
        yield return Interruptions.Until(d, () => Rewards.OnServer(d).Coins > beforeDouble.Coins, "the server to credit the doubling", 30);
        var afterDouble = Rewards.OnServer(d);
        d.Check(afterDouble.Coins - beforeDouble.Coins == baseCoin && Math.Abs(afterDouble.Cash - beforeDouble.Cash - baseCash) < 0.005,
            $"the doubling took the server from {Rewards.Money(beforeDouble)} to {Rewards.Money(afterDouble)}; the reward was {baseCoin} coins and {baseCash:0.##} cash");
        yield return Interruptions.Until(d, () => !p.IsAlive() || (!p.IsProcessing && p.CurrentDoubleCount == 1), "the popup to take the doubled amounts", 20);
        d.Check(p.IsAlive(), "the level-up reward closed after the doubling instead of showing the doubled amounts");
        var doubled = p.CurrentReward!;
        d.Check(doubled.coin == 2 * baseCoin && Math.Abs(doubled.cash - 2 * baseCash) < 0.005,
            $"the doubled reward is {doubled.coin} coins and {doubled.cash:0.##} cash instead of twice {baseCoin} and {baseCash:0.##}");
        yield return Interruptions.Until(d, () => !p.IsAlive() || p.coinAmountText?.Value == Rewards.PlusCoinsText(doubled.coin), "the coins to count up to the doubled amount", 15);
        d.Check(p.IsAlive(), "the level-up reward closed before it showed the doubled amount");
        d.Check(p.cashAmountText!.Value == Rewards.CashText(doubled.cash), $"the cash reads \"{p.cashAmountText.Value}\" instead of \"{Rewards.CashText(doubled.cash)}\"");
        Driver.Note($"doubled to {doubled.coin} coins and {doubled.cash:0.##} cash; the server has {Rewards.Money(afterDouble)}");
        d.Shot("doubled");

        // The next doubling's ad, closed before its reward.
        d.Check(p.IsDoubleOffered, $"no further doubling is offered after the first of {p.MaxDoubleCount}");
        yield return Rewards.WaitForDoubleButton(d, () => p.doubleButton, () => p.doubleButtonDisabled, () => p.doubleCountdownText, () => p.IsAlive());
        var beforeEarly = Rewards.OnServer(d);
        d.Check(beforeEarly == afterDouble, $"the server's balances moved from {Rewards.Money(afterDouble)} to {Rewards.Money(beforeEarly)} without a claim");
        var watch = new Rewards.ToastWatch(doubled.coin, doubled.cash);
        Rewards.SetKnob(Rewards.AdsSection, Rewards.RewardCountdownKnob, LongCountdownSeconds);
        try
        {
            yield return Rewards.Press(d, p, p.doubleButton!, "the double button");
            yield return Rewards.CloseRewardedAdEarly(d, "for the second doubling");
        }
        finally
        {
            Rewards.SetKnob(Rewards.AdsSection, Rewards.RewardCountdownKnob, Session.RewardCountdownSeconds);
        }

        // Giving the ad up takes the reward as it stood: its toast and flight, nothing more from the server.
        yield return Rewards.SeeToastAndFlight(d, watch);
        yield return Interruptions.Until(d, () => !p.IsAlive() || !Driver.OpenPopups().Contains(p), "the level-up reward to close after the ad was given up", 20, watch.Sample);
        yield return Rewards.SettleHome(d);
        var after = Rewards.OnServer(d);
        d.Check(after == beforeEarly, $"the early-closed ad moved the server's balances from {Rewards.Money(beforeEarly)} to {Rewards.Money(after)}");
        d.Check(Home.OnServer(d, s => s.DoubleTarget?.Doubles ?? -1) == 1, "the server counts another doubling after the early-closed ad");
        yield return Rewards.BalancesAgree(d);
        yield return Rewards.CheckBoardUsable(d);
        yield return Rewards.SettleHome(d);
    }
}
