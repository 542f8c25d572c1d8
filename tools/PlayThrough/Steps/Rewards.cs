using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameMain;
using GameMain.Platform;
using Service.IAA;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// Playing for rewards as a player does: dropping coins until the next level, the level-up reward popup
/// (open, the rewarded ad, the doubling, taking it), watching or closing the desktop SDK's full-window
/// ads, and settling back on the home screen whatever came up on the way (a tutorial step and the page
/// it opens, an interstitial, a stray reward popup).
/// </summary>
internal static class Rewards
{
    // ----- what the game and the server hold -----

    public static GameData Data => GameDataManager.GameData ?? throw new StepFailed("no player record");

    public static int Level => Data.CurrentLevel;

    /// <summary>The player's coins and cash on the stand-in server.</summary>
    public static (int Coins, double Cash) OnServer(Driver d) => Home.OnServer(d, p => (p.Coins, p.Cash));

    public static int ServerLevel(Driver d) => Home.OnServer(d, p => p.Level);

    public static string Money((int Coins, double Cash) b) => $"{b.Coins} coins and {b.Cash:0.##} cash";

    // ----- the desktop ad SDK's overlays -----

    public static RewardedAdOverlay? RewardedAd(Driver d) => d.Host.Overlays.Items.OfType<RewardedAdOverlay>().FirstOrDefault();

    public static InterstitialAdOverlay? Interstitial(Driver d) => d.Host.Overlays.Items.OfType<InterstitialAdOverlay>().FirstOrDefault();

    public static SplashAdOverlay? Splash(Driver d) => d.Host.Overlays.Items.OfType<SplashAdOverlay>().FirstOrDefault();

    /// <summary>The rewarded ad or interstitial up now, or null.</summary>
    public static IScreenOverlay? FullWindowAd(Driver d) => d.Host.Overlays.Items.FirstOrDefault(o => o is RewardedAdOverlay or InterstitialAdOverlay);

    /// <summary>The middle of "Tutup iklan" in the rewarded ad's "Tutup video?" question.</summary>
    public static Vector2 AdQuitBox => RewardedAdOverlay.QuitButton.Center;

    /// <summary>Sets a knob of the desktop stand-ins by its section and name.</summary>
    public static void SetKnob(string section, string name, string value)
    {
        var knob = StandInKnobs.All.FirstOrDefault(k => k.Section == section && k.Name == name)
            ?? throw new StepFailed($"the stand-in knob {section} / {name} is not registered");
        knob.Set(value);
        if (knob.Get() != value) throw new StepFailed($"the stand-in knob {section} / {name} reads {knob.Get()} after it was set to {value}");
    }

    public const string AdsSection = "Ads";
    public const string RewardCountdownKnob = "Reward countdown (s)";

    /// <summary>
    /// A rewarded ad comes up (after the tap that asked for it); it is watched to its end: the countdown
    /// runs out, "Reward granted", then the close box; the ad goes without asking anything.
    /// </summary>
    /// <remarks>
    /// The ad SDK may show an interstitial in the rewarded slot's place (or one may come up by itself just
    /// before): it is closed once it may be skipped, and a rewarded ad that follows it is watched.
    /// </remarks>
    public static IEnumerator WatchRewardedAd(Driver d, string what)
    {
        yield return d.Until(() => RewardedAd(d) != null || Interruptions.Up(d), $"the rewarded ad {what}", 30);
        if (RewardedAd(d) == null)
        {
            Driver.Note($"an interstitial or splash came up in the place of the rewarded ad {what}; closing it once it may be skipped");
            d.Shot("ad " + what);
            yield return Interruptions.Dismiss(d);
            var after = Stopwatch.StartNew();
            while (RewardedAd(d) == null && after.Elapsed.TotalSeconds < 2) yield return null;
            if (RewardedAd(d) == null) yield break;
        }
        var ad = RewardedAd(d)!;
        Driver.Note($"the rewarded ad {what} is up; watching it to the end");
        yield return d.Until(() => !ReferenceEquals(RewardedAd(d), ad) || ad.Elapsed > 0.5f, "the rewarded ad to run", 10);
        d.Shot("ad " + what);
        yield return d.Until(() => !ReferenceEquals(RewardedAd(d), ad) || (ad.IsRewarded && ad.Elapsed >= RewardedAdOverlay.CloseAfter + 0.3f),
            "the rewarded ad's reward and its close box", 60);
        d.Check(ReferenceEquals(RewardedAd(d), ad), "the rewarded ad closed by itself before its close box was tapped");
        d.Check(!ad.IsAsking, "the rewarded ad asks whether to give the reward up although it was watched to the end");
        yield return TapUntil(d, Interruptions.CloseBox, () => !ReferenceEquals(RewardedAd(d), ad) || ad.IsAsking, "the rewarded ad to close on its close box");
        d.Check(!ad.IsAsking, "the watched rewarded ad asked \"Close video?\" on its close box");
    }

    /// <summary>
    /// A rewarded ad comes up and is closed before its reward: the close box once it works, the
    /// "Close video?" question, "Close ad". The countdown must be longer than the close delay.
    /// </summary>
    public static IEnumerator CloseRewardedAdEarly(Driver d, string what)
    {
        yield return d.Until(() => RewardedAd(d) != null, $"the rewarded ad {what}", 30);
        var ad = RewardedAd(d)!;
        Driver.Note($"the rewarded ad {what} is up; closing it before its reward");
        yield return d.Until(() => !ReferenceEquals(RewardedAd(d), ad) || ad.Elapsed >= RewardedAdOverlay.CloseAfter + 0.5f, "the rewarded ad's close box to work", 30);
        d.Check(ReferenceEquals(RewardedAd(d), ad), "the rewarded ad closed by itself");
        d.Check(!ad.IsRewarded, "the rewarded ad paid its reward before its close box worked (is the countdown knob longer than the close delay?)");
        yield return TapUntil(d, Interruptions.CloseBox, () => ad.IsAsking || !ReferenceEquals(RewardedAd(d), ad), "the \"Close video?\" question");
        d.Check(ReferenceEquals(RewardedAd(d), ad) && ad.IsAsking, "the rewarded ad closed before its reward without asking \"Close video?\"");
        d.Check(!ad.IsRewarded, "the rewarded ad paid its reward while it asked whether to give it up");
        d.Shot("close video");
        yield return TapUntil(d, AdQuitBox, () => !ReferenceEquals(RewardedAd(d), ad), "the rewarded ad to close on \"Close ad\"");
        d.Check(!ad.IsRewarded, "the rewarded ad closed early paid its reward");
    }

    /// <summary>
    /// Taps a point of a full-window ad until <paramref name="done"/> holds, again every few seconds
    /// while it does not (a tap the window lost); fails after <paramref name="tries"/> taps.
    /// </summary>
    private static IEnumerator TapUntil(Driver d, Vector2 point, Func<bool> done, string what, int tries = 3, double wait = 4)
    {
        for (var i = 0; i < tries; i++)
        {
            if (i > 0) Driver.Note($"tapping again for {what}");
            yield return d.Tap(point);
            var watch = Stopwatch.StartNew();
            while (!done() && watch.Elapsed.TotalSeconds < wait) yield return null;
            if (done()) yield break;
        }
        throw new StepFailed($"waited for {what} after {tries} taps; on screen: {d.Describe()}");
    }

    /// <summary>
    /// Taps a button of a popup until the tap has taken: the button went (its click hides it), the popup
    /// stopped taking taps (its click closes it) or a rewarded ad came up. An interstitial that comes up
    /// over the button takes the tap: it is closed and the button tapped again.
    /// </summary>
    public static IEnumerator Press(Driver d, Popup popup, Button button, string what, double timeout = 30)
    {
        bool Took() => !button.IsAlive() || !button.Node.ActiveInHierarchy || !popup.IsAlive() || popup.Group is { Interactable: false } || RewardedAd(d) != null;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"{what} could not be tapped in {timeout:0} s; on screen: {d.Describe()}");
            if (Interruptions.Up(d)) { yield return Interruptions.Dismiss(d); continue; }
            if (LevelUpAbove(popup) is { } levelUp)
            {
                // A merge still rolling levelled up and its chest came up over this popup: the finger
                // would land on the chest, so it is taken first, as a player would.
                Driver.Note($"a level-up reward (level {levelUp.GetCurrentLevel()}) came up over {what}; taking it first");
                yield return TakeLevelUpReward(d, levelUp);
                continue;
            }
            if (!Usable(button)) throw new StepFailed($"{what} is not there to tap; on screen: {d.Describe()}");
            yield return d.Tap(button, what);
            var tapped = Stopwatch.StartNew();
            while (tapped.Elapsed.TotalSeconds < 3 && !Took() && !Interruptions.Up(d)) yield return null;
            if (Took()) yield break;
            if (!Interruptions.Up(d)) throw new StepFailed($"{what} did nothing when tapped; on screen: {d.Describe()}");
            Driver.Note($"an ad came up over {what}; tapping it again once the ad has gone");
        }
    }

    // ----- the board -----

    private static bool BoardFree(Driver d)
        => UIManager.instance is { } ui && !ui.ShouldBlockGameInput() && d.Host.Overlays.Items.All(o => !o.CoversScreen);

    /// <summary>
    /// Drops coins (aimed at a coin of the held one's level) until the player's level is above
    /// <paramref name="level"/>; a tutorial step or an interstitial that comes up is dealt with first.
    /// </summary>
    public static IEnumerator DropUntilLevelAbove(Driver d, int level, double timeout = 120)
    {
        var watch = Stopwatch.StartNew();
        var drops = 0;
        var missed = 0;
        var blockedSince = Stopwatch.StartNew();
        while (Level <= level)
        {
            if (watch.Elapsed.TotalSeconds > timeout)
                throw new StepFailed($"no level-up after {drops} drops in {timeout:0} s (level {Level}, experience {Data.CurrentExp}); on screen: {d.Describe()}");
            if (Interruptions.Up(d)) { yield return Interruptions.Dismiss(d); continue; }
            if (Driver.Popup<GuidePopup>() != null) { yield return Home.FollowTutorial(d); continue; }
            if (!BoardFree(d))
            {
                // A page left open by a tutorial step, or a stray reward: settled the way a player would.
                if (blockedSince.Elapsed.TotalSeconds > 3) { yield return SettleHome(d); blockedSince.Restart(); }
                else yield return null;
                continue;
            }
            blockedSince.Restart();
            var held = Board.Held;
            if (held == null) { yield return null; continue; }
            var x = Board.Aim();
            if (Board.BoxNear(Board.DropPoint(x))) { yield return null; continue; }
            yield return Board.TryDrop(d, x, () => Level > level || !BoardFree(d), 5);
            if (Board.Held != held) { drops++; missed = 0; }
            else if (Level <= level && BoardFree(d) && ++missed >= 5)
                throw new StepFailed($"the held coin did not drop on {missed} taps in the play area; on screen: {d.Describe()}");
        }
        Driver.Note($"level {Level} after {drops} drops");
    }

    // ----- the level-up reward popup -----

    /// <summary>The popup is up, shown in full and no longer growing in.</summary>
    public static bool Settled(Popup p)
        => p.IsAlive() && p.Node.ActiveInHierarchy && p.Group is { Interactable: true, Alpha: >= 0.99f }
           && p.GetComponent<PopupAnimator>() is not { IsAnimating: true } && UIManager.instance?.GetTopPopup(includeTutorial: false) == p;

    /// <summary>A button is up and usable and has grown in to its full size.</summary>
    public static bool Usable(Button? b)
        => b.IsAlive() && b!.Node.ActiveInHierarchy && b.Enabled && b.Interactable && b.Node.LocalScale.X >= 0.95f;

    /// <summary>A level-up has started (its report to the server runs) or its reward popup is up.</summary>
    public static bool LevelUpComing()
        => Driver.Popup<LevelUpReward>() != null || MergeSystem.Instance is { LastLevelUp: { IsCompleted: false } };

    /// <summary>Waits for the level-up reward popup with its closed chest and its open button.</summary>
    public static IEnumerator WaitForLevelUpPopup(Driver d)
        => Interruptions.Until(d, () => Driver.Popup<LevelUpReward>() is { } p && Settled(p) && p.CurrentReward != null && Usable(p.openButton),
            "the level-up reward popup with its open button", 30);

    /// <summary>What one claim of the level-up reward gave.</summary>
    /// <summary>What the server credited for level-up chests opened in this run, added up.</summary>
    public static (long Coins, double Cash) LevelUpCredited { get; private set; }

    public sealed class Claim
    {
        public int Level;
        public bool NeedAd;
        public (int Coins, double Cash) Before, After;
        public int Coin;
        public double Cash;
    }

    /// <summary>
    /// The level-up reward popup is up: checks the closed chest (the ad mark as the server asked, the
    /// close control and the hand by the level), taps the open button, watches the rewarded ad to its
    /// end when the mark is on it, and checks that the stand-in server credited the claim and the chest
    /// opened on the amounts it credited.
    /// </summary>
    public static IEnumerator OpenLevelUpReward(Driver d, Claim claim)
    {
        var popup = Driver.Popup<LevelUpReward>() ?? throw new StepFailed("no level-up reward popup");
        claim.Level = Level;
        var serverLevel = ServerLevel(d);
        // A level-up reached offline is told to the server with its claim.
        var unreported = LevelUpRewardLedger.Unreported;
        d.Check(serverLevel == claim.Level || serverLevel + unreported == claim.Level, $"the game is at level {claim.Level} but the server at level {serverLevel} with {unreported} level-ups not yet told");
        var adFrom = 0;
        d.Server!.UpdateRules(r => adFrom = r.LevelUpAdFromLevel);
        claim.NeedAd = popup.NeedAd;
        d.Check(popup.NeedAd == (claim.Level >= adFrom),
            $"the level-up reward at level {claim.Level} {(popup.NeedAd ? "asks" : "does not ask")} for an ad, but the server asks for one from level {adFrom} on");
        d.Check(popup.openAdIcon!.ActiveInHierarchy == popup.NeedAd, "the ad mark on the open button does not match whether an ad is needed");
        var open = "Buka";
        d.Check(Driver.LabelOf(popup.openButton!) == open, $"the open button reads \"{Driver.LabelOf(popup.openButton!)}\" instead of \"{open}\"");
        var first = claim.Level == LevelUpReward.FIRST_POPUP_LEVEL;
        d.Check(popup.closeButton!.ActiveInHierarchy == !first, first ? "the first level-up reward has a close control" : "the level-up reward has no close control");
        d.Check(popup.handGuide!.ActiveInHierarchy == first, first ? "the first level-up reward has no hand on its open button" : "a later level-up reward shows the hand");
        d.Check(popup.closedChestState!.ActiveInHierarchy && !popup.openedChestState!.ActiveInHierarchy, "the level-up reward does not show the closed chest");
        var title = "Naik Level!";
        d.Check(popup.Node.GetComponentsInChildren<Text>().Any(t => t.Node.ActiveInHierarchy && t.Value == title), $"the level-up reward has no title \"{title}\"");
        Driver.Note($"level-up reward at level {claim.Level}: {(popup.NeedAd ? "the open button carries the ad mark" : "no ad needed")}, placeholder {popup.CurrentReward!.coin}");
        d.Shot($"level {claim.Level} reward");

        claim.Before = OnServer(d);
        yield return Press(d, popup, popup.openButton!, "the open button");
        if (popup.NeedAd)
        {
            yield return WatchRewardedAd(d, $"to open the level-{claim.Level} reward");
        }
        else
        {
            d.Check(RewardedAd(d) == null, "a rewarded ad came up although the reward needs none");
        }
        yield return Interruptions.Until(d, () => OnServer(d).Coins > claim.Before.Coins, "the server to credit the level-up claim", 30);
        claim.After = OnServer(d);
        LevelUpCredited = (LevelUpCredited.Coins + claim.After.Coins - claim.Before.Coins, LevelUpCredited.Cash + claim.After.Cash - claim.Before.Cash);
        yield return Interruptions.Until(d, () => !popup.IsAlive() || (popup.openedChestState is { ActiveInHierarchy: true } && !popup.IsProcessing), "the chest to open", 20);
        d.Check(popup.IsAlive(), "the level-up reward popup closed instead of opening the chest");
        var reward = popup.CurrentReward!;
        claim.Coin = reward.coin;
        claim.Cash = reward.cash;
        d.Check(claim.After.Coins - claim.Before.Coins == reward.coin && Math.Abs(claim.After.Cash - claim.Before.Cash - reward.cash) < 0.005,
            $"the server went from {Money(claim.Before)} to {Money(claim.After)} but the popup shows {reward.coin} coins and {reward.cash:0.##} cash");
        yield return Interruptions.Until(d, () => !popup.IsAlive() || popup.coinAmountText?.Value == PlusCoinsText(reward.coin), "the coins to count up", 15);
        d.Check(popup.IsAlive(), "the level-up reward popup closed before its amounts were counted");
        d.Check(popup.cashAmountText!.Value == CashText(reward.cash), $"the cash reads \"{popup.cashAmountText.Value}\" instead of \"{CashText(reward.cash)}\"");
        Driver.Note($"claimed {reward.coin} coins and {reward.cash:0.##} cash; the server has {Money(claim.After)}");
    }

    /// <summary>
    /// The double button after its lock: waits for the locked look with its seconds, then for the live
    /// button (the locked look gone), and answers it.
    /// </summary>
    public static IEnumerator WaitForDoubleButton(Driver d, Func<Button?> button, Func<Node?> locked, Func<Text?> seconds, Func<bool> alive)
    {
        var sawLock = false;
        yield return Interruptions.Until(d, () => !alive() || Usable(button()), "the double button after its lock", 30, () =>
        {
            if (locked() is { } l && l.IsAlive() && l.ActiveInHierarchy && seconds() is { } t && t.IsAlive() && t.Node.ActiveInHierarchy && t.Value.EndsWith('s')) sawLock = true;
        });
        d.Check(alive(), "the reward popup closed while the double button was locked");
        d.Check(sawLock, "the double button never showed its lock with the seconds left");
        d.Check(locked() is not { ActiveInHierarchy: true }, "the locked double look stays up beside the live double button");
    }

    // ----- the reward toast and the coin flight -----

    public static readonly System.Globalization.NumberFormatInfo Groups = new()
    {
        NumberGroupSeparator = ".",
        NumberDecimalSeparator = ",",
        NumberGroupSizes = [3],
    };

    /// <summary>A whole amount as the player reads it, in digit groups of three: "60.000".</summary>
    public static string Grouped(long amount) => amount.ToString("#,0", Groups);

    /// <summary>Coins as the player reads them: "60.000 koin".</summary>
    public static string CoinsText(long coins) => Grouped(coins) + " koin";

    /// <summary>Coins given: "+60.000 koin".</summary>
    public static string PlusCoinsText(long coins) => "+" + CoinsText(coins);

    /// <summary>Cash as the player reads it: "Rp1.500", with cents only when there are any: "Rp1.234,50".</summary>
    public static string CashText(double cash)
    {
        var cents = Math.Round(cash * 100, MidpointRounding.AwayFromZero);
        return "Rp" + (cents % 100 == 0 ? Grouped((long)(cents / 100)) : (cents / 100).ToString("#,0.00", Groups));
    }

    /// <summary>
    /// A whole amount shortened for a narrow pill, cut (never rounded up) to one decimal:
    /// "999", "1,5K", "2M", "2,1B".
    /// </summary>
    public static string ShortText(long amount)
    {
        var (unit, suffix) = amount >= 1_000_000_000 ? (1e9, "B") : amount >= 1_000_000 ? (1e6, "M") : amount >= 1_000 ? (1e3, "K") : (1d, "");
        if (suffix == "") return Grouped(amount);
        return (Math.Truncate(amount / unit * 10) / 10).ToString("#,0.#", Groups) + suffix;
    }

    /// <summary>
    /// The reward toast as the player reads it: the coins credited ("+270.770 koin") and, on a line of its
    /// own, the cash when there is cash ("+Rp1.500", with cents as ",50").
    /// </summary>
    public static string RewardToastText(int coin, double cash)
    {
        var coins = "+" + coin.ToString("#,0", Groups) + " koin";
        if (Math.Round(cash, 2) <= 0) return coins;
        var money = "+Rp" + cash.ToString(Math.Round(cash, 2) == Math.Round(cash) ? "#,0" : "#,0.00", Groups);
        return coin > 0 ? coins + "\n" + money : money;
    }

    /// <summary>Samples, frame by frame, whether the reward toast with the text and the coin flight have shown.</summary>
    public sealed class ToastWatch
    {
        private readonly string text;
        public bool Toast, Flight;
        public string LastText = "";

        public ToastWatch(int coin, double cash) => text = RewardToastText(coin, cash);

        public void Sample()
        {
            var toast = RewardToastManager.instance?.rewardToast;
            if (!toast.IsAlive() || !toast!.Node.ActiveInHierarchy) return;
            if (toast.coinText.IsAlive()) LastText = toast.coinText!.Value;
            if (toast.Alpha > 0.5f && LastText == text) Toast = true;
            if (Toast && toast.coinFlyEffect is { } fly && fly.IsAlive() && fly.IsPlaying()) Flight = true;
        }

        public bool Seen => Toast && Flight;

        public string Missing => !Toast ? $"the reward toast \"{text}\" (last read \"{LastText}\")" : "the coin flight from the reward toast";
    }

    /// <summary>Waits until the reward toast and its coin flight have both shown, and takes a picture of them.</summary>
    public static IEnumerator SeeToastAndFlight(Driver d, ToastWatch watch)
    {
        yield return Interruptions.Until(d, () => watch.Seen, "the reward toast and the coin flight", 20, watch.Sample);
        // A moment into the flight, so the picture shows the coins on their way to the account bar.
        var flying = Stopwatch.StartNew();
        while (flying.Elapsed.TotalSeconds < 0.5 && RewardToastManager.instance?.rewardToast?.coinFlyEffect is { } fly && fly.IsPlaying()) yield return null;
        d.Shot("reward toast");
    }

    // ----- the home screen -----

    public static AccountStatusBar Bar()
        => EngineObject.FindAllOfType<AccountStatusBar>().FirstOrDefault(b => b.IsAlive() && b.Node.ActiveInHierarchy)
           ?? throw new StepFailed("no account bar on the home screen");

    /// <summary>The texts the account bar shows for the server's balances (cash in whole rupiahs).</summary>
    public static (string Coins, string Cash) BarTexts((int Coins, double Cash) b)
        => (CoinsText(b.Coins), "Rp" + Grouped((int)(float)b.Cash));

    /// <summary>The same texts shortened, as the bar shows a number too wide for its pill.</summary>
    public static (string Coins, string Cash) ShortBarTexts((int Coins, double Cash) b)
        => (ShortText(b.Coins) + " koin", "Rp" + ShortText((int)(float)b.Cash));

    /// <summary>
    /// Waits until the account bar shows the server's balances and the player record holds them (the bar
    /// counts up after a coin flight; the record follows the server after a refresh). With
    /// <paramref name="expected"/>, they must also be those.
    /// </summary>
    public static IEnumerator BalancesAgree(Driver d, (double Coins, double Cash)? expected = null, double timeout = 25)
    {
        var bar = Bar();
        static bool Same(double a, double b, double tolerance) => Math.Abs(a - b) <= tolerance;
        string Line()
        {
            var server = OnServer(d);
            return $"bar \"{bar.coinsText?.Value}\" / \"{bar.cashText?.Value}\", record {Data.Coins:0.##} coins {Data.Cash:0.##} cash, server {Money(server)}" +
                   (expected is { } e ? $", expected {e.Coins:0.##} coins {e.Cash:0.##} cash" : "");
        }
        bool Agree()
        {
            var server = OnServer(d);
            var (coins, cash) = BarTexts(server);
            var (shortCoins, shortCash) = ShortBarTexts(server);
            var ok = bar.coinsText is { } coinsText && bar.cashText is { } cashText
                && (coinsText.Value == coins || coinsText.Value == shortCoins)
                && (cashText.Value == cash || cashText.Value == shortCash)
                && Same(Data.Coins, server.Coins, 0.5) && Same(Data.Cash, server.Cash, 0.005);
            if (expected is { } want) ok &= Same(Data.Coins, want.Coins, 0.5) && Same(Data.Cash, want.Cash, 0.005);
            return ok;
        }
        var watch = Stopwatch.StartNew();
        while (!Agree())
        {
            if (Interruptions.Up(d)) { yield return Interruptions.Dismiss(d); continue; }
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"the balances do not agree after {timeout:0} s: {Line()}; on screen: {d.Describe()}");
            yield return null;
        }
        Driver.Note("balances: " + Line());
    }

    private static bool Clear(Driver d)
        => Driver.OpenPopups().Count == 0 && d.Host.Overlays.Items.All(o => !o.CoversScreen)
           && RewardToastManager.instance is not { IsToastShowing: true };

    /// <summary>Popups that only wait (busy pages, the level-up toast): they go by themselves.</summary>
    private static bool Passing(Popup p) => p is LoadingOverlay or LevelUpToast or GlobalLoading or Loading;

    /// <summary>
    /// Back to the home screen with nothing up: a tutorial step is followed and the page its target opened
    /// is closed with the back key, an ad that came up by itself is closed, a rewarded ad is watched, a
    /// stray reward popup is taken, the no-network page is tried again, a busy page or a closing popup is
    /// waited for; ends once nothing has been up for a second and a half. A full-window overlay that is
    /// no ad fails the step.
    /// </summary>
    public static IEnumerator SettleHome(Driver d, bool leaveLevelUp = false, double timeout = 90)
    {
        var watch = Stopwatch.StartNew();
        var calm = Stopwatch.StartNew();
        while (true)
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"the home screen did not clear in {timeout:0} s; on screen: {d.Describe()}");
            if (!Clear(d)) calm.Restart();
            else if (calm.Elapsed.TotalSeconds >= 1.5) yield break;
            if (leaveLevelUp && LevelUpComing()) yield break;

            // The popup that takes the taps: a page stays above a popup that came after it.
            var top = UIManager.instance?.GetTopPopup(includeTutorial: false);
            if (Interruptions.Up(d)) { yield return Interruptions.Dismiss(d); continue; }
            if (RewardedAd(d) != null)
            {
                // Only a reward popup of ours asks for one; nothing here should, but a player would watch it.
                yield return WatchRewardedAd(d, "that came up");
                continue;
            }
            if (d.Host.Overlays.Items.FirstOrDefault(o => o.CoversScreen) is { } overlay)
                throw new StepFailed($"a full-window {overlay.GetType().Name} is up that no step expects; on screen: {d.Describe()}");
            if (Driver.Popup<GuidePopup>() != null) { yield return Home.FollowTutorial(d); continue; }
            if (top == null || !Settled(top)) { yield return null; continue; }
            switch (top)
            {
                case LevelUpReward lu:
                    Driver.Note("a level-up reward came up; taking it");
                    yield return TakeLevelUpReward(d, lu);
                    break;
                case DoubleReward dr:
                    Driver.Note("a reward popup came up; taking it");
                    yield return TakeDoubleReward(d, dr);
                    break;
                case NoNetwork page when Usable(page.closeButton):
                    Driver.Note("the no-network page is up; trying again");
                    yield return d.Tap(page.closeButton!, "the no-network page's try-again button");
                    yield return Interruptions.Until(d, () => !page.IsAlive() || !Driver.OpenPopups().Contains(page), "the no-network page to go after trying again", 10);
                    break;
                case var p when Passing(p):
                    yield return null;
                    break;
                default:
                    Driver.Note($"closing {top.GetType().Name} with the back key");
                    yield return d.Back();
                    yield return Interruptions.Until(d, () => !top.IsAlive() || !Driver.OpenPopups().Contains(top), $"{top.GetType().Name} to close on the back key", 10);
                    break;
            }
        }
    }

    /// <summary>
    /// A level-up reward that came up on the way: once it takes taps, opened (the ad watched when it has
    /// one, with the checks of <see cref="OpenLevelUpReward"/>) and taken.
    /// </summary>
    public static IEnumerator TakeLevelUpReward(Driver d, LevelUpReward popup)
    {
        yield return Interruptions.Until(d, () => !popup.IsAlive() || popup.IsProcessing || (TakesTaps(popup) && (Usable(popup.openButton) || Usable(popup.takeItButton))),
            "the level-up reward's open or take-it button", 20);
        if (!Service.Tools.NetworkUtils.IsNetworkAvailable())
        {
            // Offline the claim cannot reach the server: the first tap on the open button brings the
            // no-network page instead of an ad (the caller tries it again); after that the chest is closed
            // with its close control, which keeps the reward for when the network is back.
            if (popup.IsAlive() && !popup.IsProcessing && Usable(popup.openButton) && !ReferenceEquals(triedOffline, popup))
            {
                triedOffline = popup;
                Driver.Note($"a level-up reward came up offline (level {popup.GetCurrentLevel()}); opening it");
                yield return d.Tap(popup.openButton!, "the level-up reward's open button");
                yield return Interruptions.Until(d, () => Driver.Popup<NoNetwork>() != null || RewardedAd(d) != null, "the no-network page over the offline reward", 10);
                d.Check(RewardedAd(d) == null, "offline, the level-up reward played a rewarded ad for a claim that cannot reach the server");
                d.Shot("offline level-up reward");
            }
            else if (popup.IsAlive() && !popup.IsProcessing && popup.closeButton is { } close && close.ActiveInHierarchy
                     && close.GetComponent<Button>() is { } closeControl && Usable(closeControl))
            {
                // After an offline open tap the chest steps aside by itself once the no-network page has
                // gone (its closing shrinks the close control away under a tap); the close control is tapped
                // only when the chest still stands 2 s later.
                var standing = System.Diagnostics.Stopwatch.StartNew();
                while (standing.Elapsed.TotalSeconds < 2 && popup.IsAlive() && Driver.OpenPopups().Contains(popup)) yield return null;
                if (popup.IsAlive() && Driver.OpenPopups().Contains(popup) && TakesTaps(popup) && Usable(closeControl))
                {
                    Driver.Note("closing the offline level-up reward; it stays owed");
                    yield return d.Tap(closeControl, "the level-up reward's close control");
                }
                else Driver.Note("the offline level-up reward stepped aside by itself");
                yield return Interruptions.Until(d, () => !popup.IsAlive() || !Driver.OpenPopups().Contains(popup), "the offline reward to close", 10);
                d.Check(LevelUpRewardLedger.Owed > 0, "the level-up reward closed offline is no longer owed");
            }
            else if (popup.IsAlive() && !popup.IsProcessing && Usable(popup.takeItButton)) yield return d.Tap(popup.takeItButton!, "the level-up reward's take-it button");
            yield return Driver.Seconds(0.5);
            yield break;
        }
        if (popup.IsAlive() && Usable(popup.openButton) && popup.closedChestState!.ActiveInHierarchy)
        {
            var claim = new Claim();
            yield return OpenLevelUpReward(d, claim);
        }
        // A claim in progress ends with the popup closing or with its amounts counted and the take-it
        // button shown: wait for either, not for the claim alone.
        yield return Interruptions.Until(d, () => !popup.IsAlive() || !Driver.OpenPopups().Contains(popup) || Usable(popup.takeItButton), "the take-it button or the popup to close", 20);
        if (popup.IsAlive() && Usable(popup.takeItButton)) yield return Press(d, popup, popup.takeItButton!, "the take-it button");
        yield return Interruptions.Until(d, () => !popup.IsAlive() || !Driver.OpenPopups().Contains(popup), "the level-up reward to close", 20);
    }

    /// <summary>The level-up reward last opened offline (its no-network page has shown).</summary>
    private static LevelUpReward? triedOffline;

    /// <summary>A double-reward popup (a floating box's reward, a doubling) that came up: taken as it is.</summary>
    public static IEnumerator TakeDoubleReward(Driver d, DoubleReward popup)
    {
        yield return Interruptions.Until(d, () => !popup.IsAlive() || (TakesTaps(popup) && Usable(popup.takeItButton)), "the reward popup's take-it button or its closing by itself", 20);
        if (popup.IsAlive() && Usable(popup.takeItButton)) yield return Press(d, popup, popup.takeItButton!, "the reward popup's take-it button");
        yield return Interruptions.Until(d, () => !popup.IsAlive() || !Driver.OpenPopups().Contains(popup), "the reward popup to close", 15);
    }

    /// <summary>The popup has finished opening and takes taps (whether or not it is on top).</summary>
    /// <summary>A level-up reward stacked above <paramref name="popup"/>, or null.</summary>
    public static LevelUpReward? LevelUpAbove(Popup popup)
    {
        var open = Driver.OpenPopups();
        for (int i = 0; i < open.Count; i++)
            if (ReferenceEquals(open[i], popup))
            {
                for (int j = open.Count - 1; j > i; j--)
                    if (open[j] is LevelUpReward levelUp) return levelUp;
                return null;
            }
        return null;
    }

    private static bool TakesTaps(Popup p)
        => p.IsAlive() && p.Node.ActiveInHierarchy && p.Group is { Interactable: true, Alpha: >= 0.99f } && p.GetComponent<PopupAnimator>() is not { IsAnimating: true };

    /// <summary>The board takes a drop: a coin is held ready, and a tap in the play area drops it.</summary>
    public static IEnumerator CheckBoardUsable(Driver d)
    {
        yield return Interruptions.Until(d, () => Board.Held != null && BoardFree(d), "a coin held ready on a free board", 20);
        var x = Board.Aim();
        yield return Interruptions.Until(d, () => !Board.BoxNear(Board.DropPoint(x)), "the treasure box to float away from the drop point", 15);
        yield return Board.Drop(d, x);
    }
}
