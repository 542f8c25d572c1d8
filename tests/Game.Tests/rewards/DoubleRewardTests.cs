/*
 * Plays scripted runs of the double-reward popup and checks what each one credits, toasts, claims
 * and records. A row's ad outcomes, server answers and player actions are space-separated words:
 * the first two are queued on the fixture before the popup opens, and the actions are then
 * replayed one by one, each waiting for its button. After the close, the state the fixture noted
 * at that moment and its logs are compared with the row. A second test times the grant of a popup
 * nobody touches.
 */
using Engine;
using Engine.UI;
using GameMain;
using Service.UI;
using static Game.Tests.Rewards.RewardPopupFixture;

namespace Game.Tests.Rewards;

public sealed class DoubleRewardTests
{
    /// <summary>
    /// An empty script means that nothing is queued or clicked, and an empty expectation means that
    /// nothing may have been logged. Collected and Grants hold whole logs joined by " | ", so a
    /// callback or grant that ran twice fails its row.
    /// </summary>
    public sealed record Row(
        string Name, int Coin, double Cash, bool ShowDouble, string AdOutcomes, string DoubleAnswers, string Actions,
        (float Coins, float Cash, int Bank, double BankCash) Credited, string RewardToast, bool FailToast, bool HeldAtClose,
        string Collected, string Grants)
    {
        /// <summary>
        /// Replaces the record's generated listing of its properties, so a failing case is reported
        /// by its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A successful doubling turns 1000 and 12.5 into 2000 and 25, while the bank's 300 stays as it
    /// was. If the ad fails or ends unrewarded, the single amounts are still granted with a toast;
    /// if the claim after a rewarded ad fails, they are granted as "silent", with a failure toast
    /// instead of the reward toast.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("no offer: closes by itself", 1000, 12.5, false, "", "", "",
            (1000f, 12.5f, 300, 0), "+1.000 coins\n+Rp12,50", false, true, "1000 12.5", "floating_box 1000 12.5 300 shown"),
        new("nothing to grant: no toast, the hold lowered", 0, 0, false, "", "", "",
            (0f, 0f, 0, 0), "", false, false, "", ""),
        new("take it", 1000, 12.5, true, "", "", "take",
            (1000f, 12.5f, 300, 0), "+1.000 coins\n+Rp12,50", false, true, "1000 12.5", "floating_box 1000 12.5 300 shown"),
        new("doubling ad cannot load", 1000, 12.5, true, "fail", "", "double",
            (1000f, 12.5f, 300, 0), "+1.000 coins\n+Rp12,50", false, true, "1000 12.5", "floating_box 1000 12.5 300 shown"),
        new("doubling ad closed early", 1000, 12.5, true, "unrewarded", "", "double",
            (1000f, 12.5f, 300, 0), "+1.000 coins\n+Rp12,50", false, true, "1000 12.5", "floating_box 1000 12.5 300 shown"),
        new("doubled, offered again, then taken", 1000, 12.5, true, "rewarded", "ok1T", "double take",
            (2000f, 25f, 300, 0), "+2.000 coins\n+Rp25", false, true, "2000 25", "floating_box 2000 25 300 shown"),
        new("doubled without a further offer: closes by itself", 1000, 12.5, true, "rewarded", "ok1F", "double",
            (2000f, 25f, 300, 0), "+2.000 coins\n+Rp25", false, true, "2000 25", "floating_box 2000 25 300 shown"),
        new("doubling refused: the amounts shown credited silently", 1000, 12.5, true, "rewarded", "code", "double",
            (1000f, 12.5f, 300, 0), "", true, false, "1000 12.5", "floating_box 1000 12.5 300 silent"),
        new("doubling answered 200 without data", 1000, 12.5, true, "rewarded", "nodata", "double",
            (1000f, 12.5f, 300, 0), "", true, false, "1000 12.5", "floating_box 1000 12.5 300 silent"),
        new("doubling claim faults", 1000, 12.5, true, "rewarded", "fault", "double",
            (1000f, 12.5f, 300, 0), "", true, false, "1000 12.5", "floating_box 1000 12.5 300 silent"),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_double_reward_popup_from_the_count_to_the_grant(Row row)
    {
        using var f = new RewardPopupFixture();
        foreach (var o in Words(row.AdOutcomes)) f.Ads.Outcomes.Enqueue(o);
        foreach (var a in Words(row.DoubleAnswers)) f.DoubleAnswers.Enqueue(a);
        var collected = new List<string>();
        // Invariant formatting keeps "12.5" the same under any machine culture; the toasts
        // expected above use the game's own format, "12,50".
        var popup = f.OpenDouble(row.Coin, row.Cash, 300, row.ShowDouble, (c, m) => collected.Add(FormattableString.Invariant($"{c} {m}")));
        // The balance hold must already be up when the popup has opened. The row with zero coins
        // is exempt here.
        Assert.True(UserDataManager.SuppressBalanceRefresh || row.Coin == 0);

        foreach (var action in Words(row.Actions))
        {
            switch (action)
            {
                case "double":
                    f.Until(() => Shows(popup.doubleButton), "the live double button");
                    Click(popup.doubleButton);
                    break;
                case "take":
                    // Being visible is not enough for this button: the click also waits until its
                    // scale has reached full size.
                    f.Until(() => Shows(popup.takeItButton) && popup.takeItButton!.Node.LocalScale.X >= 1f, "the take-it button");
                    Click(popup.takeItButton);
                    break;
            }
            // Lets the game react to the click, so the next action's wait does not judge the state
            // from before it.
            f.Seconds(0.05f);
        }
        if (!row.ShowDouble)
        {
            f.Seconds(1.5f);
            Assert.False(Shows(popup.takeItButton) || Shows(popup.doubleButtonDisabled) || Shows(popup.doubleButton), "an offer button shows");
        }
        f.Until(() => f.ClosedWith != null, "the popup's close", 15f);

        Assert.Equal(row.Credited, f.Credited);
        Assert.Equal(row.RewardToast, f.ClosedWith!.RewardToast);
        Assert.Equal(row.FailToast ? 1 : 0, f.ClosedWith.TextToasts);
        Assert.Equal(row.HeldAtClose, f.ClosedWith.Held);
        Assert.Equal(row.Collected, string.Join(" | ", collected));
        Assert.Equal(row.Grants, string.Join(" | ", f.Grants));
        // Coins are distributed once, and only when a reward toast is expected: a doubled row
        // needs (2000, 300), while silent and empty grants need no entry.
        Assert.Equal(row.RewardToast.Length > 0 ? new[] { (f.Credited.Coins, 300f) } : Array.Empty<(float, float)>(), f.Distributed.ToArray());
        // One ad at most is asked for in a row; a second request would make the joined steps
        // differ from "1".
        Assert.Equal(Words(row.AdOutcomes).Length > 0 ? "1" : "", string.Join(" ", f.Ads.Steps));

        // The hold may outlive the popup, as HeldAtClose says, but it has to be down once the
        // toast has gone.
        f.Until(() => !f.Screen.Manager.IsToastShowing, "the toast's end");
        Assert.False(UserDataManager.SuppressBalanceRefresh);
    }

    [Fact]
    public void Without_an_offer_the_grant_comes_about_3_6_s_after_the_count_and_the_back_key_leaves_the_popup_open()
    {
        using var f = new RewardPopupFixture();
        var popup = f.OpenDouble(4321, 7.5, 0, showDouble: false);
        f.PressBack();
        Assert.True(popup.IsAlive());
        // Timing starts when the text reaches its final amount, so the length of the count itself
        // does not enter the measured delay.
        f.Until(() => popup.coinAmountText!.Value == "+4.321 coins", "the counted coins");
        Assert.Equal("Rp7,50", popup.cashAmountText!.Value);
        var counted = f.Screen.Now;
        f.Until(() => f.Grants.Count == 1, "the grant", 6f);
        Assert.InRange(f.Screen.Now - counted, 3.55f, 3.7f);
        Assert.Equal("floating_box 4321 7.5 0 shown", f.Grants[0]);
    }

    /// <summary>
    /// Dropping empty entries makes "" yield no words; a plain split would yield one empty word and
    /// queue it as an outcome.
    /// </summary>
    private static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
