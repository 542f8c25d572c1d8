/*
 * Drives the level-up reward popup on a simulated clock, from its closed chest to what the player
 * is credited. The main theory queues a row's answers in RewardPopupFixture, plays the row's
 * action words as taps, waits for the close and compares the state recorded at that moment with
 * the row. Answers must be queued before the tap that uses them, because an empty ad queue answers
 * "fail" and an empty claim queue answers "code". Three further tests check the opened chest's
 * texts, the timing of the automatic close and the range of the placeholder amount.
 */
using Engine;
using GameMain;
using static Game.Tests.Rewards.RewardPopupFixture;

namespace Game.Tests.Rewards;

public sealed class LevelUpRewardTests
{
    /// <summary>
    /// AdOutcomes, DoubleAnswers and Actions hold space-separated words used in order; the opening
    /// ad, if there is one, takes the first outcome. Credited is the gain over the balances at the
    /// fixture's start, while the toasts and HeldAtClose are read at the moment the popup closes.
    /// </summary>
    public sealed record Row(
        string Name, int Level, bool NeedAd, bool Board, string AdOutcomes, string LevelUpAnswer, string DoubleAnswers, string Actions,
        (float Coins, float Cash, int Bank, double BankCash) Credited, string RewardToast, bool FailToast, bool HeldAtClose, string AdSteps, string Grants)
    {
        /// <summary>
        /// Labels the theory case with the row's name instead of the long member list a record
        /// prints by default.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The fixture's record of an undoubled grant: source, coins, cash, bank coins, then "shown"
    /// only if the event asks for both the coin flight and the toast, otherwise "silent".
    /// </summary>
    private const string Shown = "levelup 1000 12.5 300 shown";

    /// <summary>
    /// A doubling ad that fails or is closed early still ends in a shown grant, but a failed
    /// doubling claim credits the last confirmed amounts silently with a text toast. Doubling
    /// scales coins and cash, not the bank part: "ok4F" answers 1000 * (4 + 1) = 5000 coins and
    /// 62.5 cash with no further offer, and the bank stays at 300. AdSteps lists the step passed to
    /// each ad, 0 for the opening one.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("opening ad rewarded, take it", 3, true, true, "rewarded", "ok", "", "open take",
            (1000f, 12.5f, 300, 4.25), "+1.000 coins\n+Rp12,50", false, true, "0", Shown),
        new("opening ad cannot load", 3, true, true, "fail", "ok", "", "open",
            (0f, 0f, 0, 0), "", true, false, "0", ""),
        new("opening ad closed early", 3, true, true, "unrewarded", "ok", "", "open",
            (0f, 0f, 0, 0), "", true, false, "0", ""),
        new("claim answered 200 without data", 3, false, true, "", "nodata", "", "open",
            (0f, 0f, 0, 0), "", true, false, "", ""),
        new("claim refused with an error code", 3, false, true, "", "code", "", "open",
            (0f, 0f, 0, 0), "", true, false, "", ""),
        new("claim throws", 3, false, true, "", "throw", "", "open",
            (0f, 0f, 0, 0), "", true, false, "", ""),
        new("claim task faults", 3, false, true, "", "fault", "", "open",
            (0f, 0f, 0, 0), "", true, false, "", ""),
        new("level 2 ignores the server's double offer and closes by itself", 2, false, true, "", "ok", "", "open auto",
            (1000f, 12.5f, 300, 4.25), "+1.000 coins\n+Rp12,50", false, true, "", Shown),
        new("no offer: closes by itself", 3, false, true, "", "ok-no-double", "", "open auto",
            (1000f, 12.5f, 300, 4.25), "+1.000 coins\n+Rp12,50", false, true, "", Shown),
        new("one doubling, then no further offer", 3, false, true, "rewarded", "ok", "ok1F", "open double auto",
            (2000f, 25f, 300, 4.25), "+2.000 coins\n+Rp25", false, true, "1", "levelup 2000 25 300 shown"),
        new("four doublings use steps 1 to 4", 3, false, true, "rewarded rewarded rewarded rewarded", "ok", "ok1T ok2T ok3T ok4F", "open double double double double auto",
            (5000f, 62.5f, 300, 4.25), "+5.000 coins\n+Rp62,50", false, true, "1 2 3 4", "levelup 5000 62.5 300 shown"),
        new("doubling ad cannot load: the reward as it stands", 3, false, true, "fail", "ok", "", "open double",
            (1000f, 12.5f, 300, 4.25), "+1.000 coins\n+Rp12,50", false, true, "1", Shown),
        new("doubling ad closed early: the reward as it stands", 3, true, true, "rewarded unrewarded", "ok", "", "open double",
            (1000f, 12.5f, 300, 4.25), "+1.000 coins\n+Rp12,50", false, true, "0 1", Shown),
        new("second doubling refused: the first doubling credited silently", 3, false, true, "rewarded rewarded", "ok", "ok1T code", "open double double",
            (2000f, 25f, 300, 4.25), "", true, false, "1 2", "levelup 2000 25 300 silent"),
        new("doubling answered 200 without data", 3, false, true, "rewarded", "ok", "nodata", "open double",
            (1000f, 12.5f, 300, 4.25), "", true, false, "1", "levelup 1000 12.5 300 silent"),
        new("doubling claim throws", 3, false, true, "rewarded", "ok", "throw", "open double",
            (1000f, 12.5f, 300, 4.25), "", true, false, "1", "levelup 1000 12.5 300 silent"),
        new("the close control closes the closed chest without a claim", 3, false, true, "", "ok", "", "back close",
            (0f, 0f, 0, 0), "", false, false, "", ""),
        new("without a board nothing is credited and the hold is lowered", 3, false, false, "", "ok-no-double", "", "open auto",
            (0f, 0f, 0, 0), "", false, false, "", ""),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_reward_popup_from_the_closed_chest_to_the_grant(Row row)
    {
        using var f = new RewardPopupFixture(row.Level, row.Board);
        foreach (var o in Words(row.AdOutcomes)) f.Ads.Outcomes.Enqueue(o);
        // Queued for every row, even where no claim is made; in those rows it simply stays in the
        // queue.
        f.LevelUpAnswers.Enqueue(row.LevelUpAnswer);
        foreach (var a in Words(row.DoubleAnswers)) f.DoubleAnswers.Enqueue(a);
        var refreshesBefore = f.Screen.Refreshes.Count;

        var popup = f.OpenLevelUp(row.NeedAd);
        Assert.True(Shows(popup.closedChestState));
        Assert.False(Shows(popup.openedChestState));
        Assert.Equal(row.NeedAd, Shows(popup.openAdIcon));
        // On the first popup level the hand guide shows and the close control does not; on other
        // levels it is the reverse.
        Assert.Equal(row.Level == LevelUpReward.FIRST_POPUP_LEVEL, Shows(popup.handGuide));
        Assert.Equal(row.Level != LevelUpReward.FIRST_POPUP_LEVEL, Shows(popup.closeButton));

        foreach (var action in Words(row.Actions))
        {
            switch (action)
            {
                case "open":
                    Click(popup.openButton);
                    break;
                case "double":
                    // The button may still be locked or hidden, and Click fails on a button that
                    // is not shown, so the step waits for it first.
                    f.Until(() => Shows(popup.doubleButton), "the live double button");
                    Click(popup.doubleButton);
                    break;
                case "take":
                    f.Until(() => Shows(popup.takeItButton), "the take-it button");
                    Click(popup.takeItButton);
                    break;
                case "close":
                    Click(popup.closeButton!.GetComponent<Engine.UI.Button>());
                    break;
                case "back":
                    f.PressBack();
                    // The back key must leave the popup open, so that the "close" word after it
                    // still has a popup to act on.
                    Assert.True(popup.IsAlive(), "the back key closed the reward popup");
                    break;
                case "auto":
                    // No take-it button, no double button: the popup closes by itself.
                    f.Until(() => Shows(popup.openedChestState) && !popup.IsProcessing, "the opened chest");
                    // Waits on after processing has ended, so that an offer button appearing late
                    // is caught too.
                    f.Seconds(1.5f);
                    Assert.False(Shows(popup.takeItButton) || Shows(popup.doubleButtonDisabled) || Shows(popup.doubleButton), "an offer button shows");
                    break;
            }
            f.Seconds(0.05f);
        }
        // The limit is longer than the default 12 s because a row may still have the whole count
        // and automatic close ahead of it.
        f.Until(() => f.ClosedWith != null, "the popup's close", 15f);
        Assert.False(f.OverlayOpen);

        Assert.Equal(row.Credited, f.Credited);
        Assert.Equal(row.RewardToast, f.ClosedWith!.RewardToast);
        Assert.Equal(row.FailToast ? 1 : 0, f.ClosedWith.TextToasts);
        // The hold is still up at the close in exactly the rows that show a reward toast; in the
        // others it is already down.
        Assert.Equal(row.HeldAtClose, f.ClosedWith.Held);
        Assert.Equal(row.AdSteps, string.Join(" ", f.Ads.Steps));
        Assert.Equal(row.Grants, string.Join(" | ", f.Grants));
        // The coin flight is told its amounts once, and only when the reward toast shows. Silent
        // grants change the balances but must leave this list empty.
        Assert.Equal(row.RewardToast.Length > 0 ? new[] { ((float)f.Credited.Coins, 300f) } : Array.Empty<(float, float)>(), f.Distributed.ToArray());
        // Claims carry the ad service's value even when no ad was shown. Rows without a claim pass
        // because the list is empty.
        Assert.All(f.Ecpms, e => Assert.Equal(12.5, e));

        // Whatever happened, the balances follow the server again once the toast is over.
        f.Until(() => !f.Screen.Manager.IsToastShowing, "the toast's end");
        Assert.False(UserDataManager.SuppressBalanceRefresh);
        // Nothing is credited without a board, so this row must also have asked the server for the
        // balances again.
        if (row.Name.StartsWith("without a board", StringComparison.Ordinal)) Assert.True(f.Screen.Refreshes.Count > refreshesBefore);
    }

    [Fact]
    public void The_opened_chest_never_shows_its_amount_card_empty()
    {
        using var f = new RewardPopupFixture(level: 3);
        f.LevelUpAnswers.Enqueue("ok");
        var popup = f.OpenLevelUp(needAd: false);
        Click(popup.openButton);
        var seen = new List<(string Coin, string Cash)>();
        // Watches at most 120 frames, 1.2 s, and stops early once the take-it button shows.
        for (var i = 0; i < 120 && !Shows(popup.takeItButton); i++)
        {
            f.Screen.Step();
            if (Shows(popup.openedChestState)) seen.Add((popup.coinAmountText!.Value, popup.cashAmountText!.Value));
        }

        // Needed because the check on all samples below would also pass on an empty list.
        Assert.NotEmpty(seen);
        Assert.All(seen, texts => Assert.True(texts.Coin.Length > 0 && texts.Cash.Length > 0, "an empty amount on the opened chest"));
        // The first visible frame already shows formatted zeros, from which the count runs up.
        Assert.Equal(("+0 coins", "Rp0,00"), seen[0]);
    }

    [Fact]
    public void The_auto_close_comes_0_6_s_plus_the_delay_after_the_count_and_a_doubling_counts_on_from_the_amounts_shown()
    {
        using var f = new RewardPopupFixture(level: 3);
        f.LevelUpAnswers.Enqueue("ok");
        f.Ads.Outcomes.Enqueue("rewarded");
        // One doubling with no further offer leads to 2000 coins and then to the automatic close
        // being timed.
        f.DoubleAnswers.Enqueue("ok1F");
        var popup = f.OpenLevelUp(needAd: false);
        Click(popup.openButton);
        f.Until(() => Shows(popup.doubleButton), "the live double button");
        Assert.Equal("+1.000 coins", popup.coinAmountText!.Value);
        Assert.Equal("Rp12,50", popup.cashAmountText!.Value);

        Click(popup.doubleButton);
        f.Screen.Step(3);
        // The count starts from the amounts shown, not from 0.
        Assert.True(CountedCoins(popup) >= 1000 && CountedCoins(popup) < 2000, popup.coinAmountText.Value);
        f.Until(() => popup.coinAmountText.Value == "+2.000 coins", "the new amount");
        // Timing starts at the frame where the final amount first shows, so the length of the
        // count itself does not matter.
        var counted = f.Screen.Now;
        f.Until(() => f.ClosedWith != null, "the close", 6f);
        // The parts add up to 3.75 s; the range leaves room for frame steps and float rounding.
        Assert.InRange(f.Screen.Now - counted, 3.6f, 3.85f); // 0.6 s, 3 s, and the 0.15 s fade out
    }

    /// <summary>
    /// Keeps only the digits, so "+1.000 coins" gives 1000. It suits whole amounts only, since a
    /// decimal comma would be dropped as well, and an empty text makes the parse throw.
    /// </summary>
    private static int CountedCoins(LevelUpReward popup) =>
        int.Parse(new string(popup.coinAmountText!.Value.Where(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Bounds are rounded first, then both ends can be drawn: 2.5 gives 2 and 3.5 gives 4, while
    /// 7.2 and 6.8 both give 7. Null bounds leave the configuration out and expect 100 to 500
    /// inclusive. Give both bounds or neither.
    /// </summary>
    public static TheoryData<string, float?, float?, int[]> Placeholders => new()
    {
        { "2.5 and 3.5 round half to even", 2.5f, 3.5f, new[] { 2, 3, 4 } },
        { "a range given backwards", 3.5f, 2.5f, new[] { 2, 3, 4 } },
        { "one amount", 7.2f, 6.8f, new[] { 7 } },
        { "no configuration", null, null, Enumerable.Range(100, 401).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void The_placeholder_is_drawn_from_the_bubble_range(string name, float? min, float? max, int[] allowed)
    {
        _ = name;
        using var f = new RewardPopupFixture();
        if (min != null) Configure(c => { c.rewardConfig!.floatingBoxBubbleAmountMin = min.Value; c.rewardConfig.floatingBoxBubbleAmountMax = max!.Value; });
        // A fixed seed makes the 300 draws the same on each run.
        LevelUpReward.RandomSource = new Random(5);
        var drawn = Enumerable.Range(0, 300).Select(_ => LevelUpReward.GetRandomRewardAmount()).ToHashSet();
        Assert.Subset(allowed.ToHashSet(), drawn);
        // Small ranges must be drawn completely, which catches an end that is never reached. 300
        // draws cannot cover 401 values, so the wide range is only checked for strays.
        if (allowed.Length <= 3) Assert.Equal(allowed.Length, drawn.Count);

        var popup = f.OpenLevelUp(needAd: false);
        Assert.Contains(popup.CurrentReward!.coin, allowed);
        Assert.Equal("Rp" + GameMain.Utils.CurrencyHelper.FormatNumber(popup.CurrentReward.coin, 0), popup.closedAmountText!.Value);
    }

    /// <summary>
    /// An empty text gives no words. Without RemoveEmptyEntries it would give one empty word, which
    /// the fake ad service would take as an ad still showing.
    /// </summary>
    private static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
