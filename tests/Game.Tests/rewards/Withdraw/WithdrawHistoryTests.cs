/*
 * Covers the withdrawal history popup, from its fetch to the finished rows, and the rules popup
 * opened from the withdraw page. Most tests go through Open, which replaces the fetch and the
 * overlay wait before showing the page, because the page fetches as soon as it opens. The answer
 * holds the whole list, and the page itself adds rows in steps of ten as the scroll nears the
 * bottom. Row tests change one field of a single record and read the WithdrawHistoryItem built
 * from it. The remaining tests cover failed, late and repeated fetches and the time the loading
 * overlay stays up.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using GameMain;
using Network;
using Service.Network.Api;

namespace Game.Tests.Rewards;

public sealed class WithdrawHistoryTests
{
    /// <summary>
    /// Each record has its own order id and a time one second later than the last, so order can be
    /// checked. The coins carry a fraction, 20000.9, to show that a row cuts it off and does not
    /// round up.
    /// </summary>
    private static List<WithdrawRecordData> Records(int count) => Enumerable.Range(1, count).Select(i => new WithdrawRecordData
    {
        withdraw_amount = 20_000, withdraw_coins = 20_000.9, out_order_id = "TW" + i, create_time = 1_741_165_620 + i, status = 4, pay_type = "OVO",
    }).ToList();

    /// <summary>
    /// Both hooks must be set before ShowPopup. The overlay wait is already complete, so the rows
    /// are there after three steps unless the fetch itself is held back.
    /// </summary>
    private static WithdrawHistory Open(WithdrawFixture f, Func<Task<Result<List<WithdrawRecordData>>>> fetch)
    {
        WithdrawServices.FetchRecords = fetch;
        WithdrawHistory.OverlayWait = _ => Task.CompletedTask;
        var page = f.Manager.ShowPopup<WithdrawHistory>(forceShow: true)!;
        f.Steps(3);
        return page;
    }

    /// <summary>
    /// A null list with code 200 is a case of its own: the call succeeded but brought no data,
    /// which the page treats as a failure.
    /// </summary>
    private static Task<Result<List<WithdrawRecordData>>> Answer(List<WithdrawRecordData>? data, int code = 200)
        => Task.FromResult(new Result<List<WithdrawRecordData>> { result_code = code, data = data });

    /// <summary>
    /// Calls the scroll handler directly with a height of 0.05, close to the bottom at 0, without
    /// moving the list. The default 0.35 s outlasts the delay before the next rows are added.
    /// </summary>
    private static void ScrollToBottom(WithdrawFixture f, WithdrawHistory page, float seconds = 0.35f)
    {
        page.scrollRect!.OnValueChanged.Invoke(new Vector2(0f, 0.05f));
        f.Seconds(seconds);
    }

    /// <summary>
    /// 23 records show as 10, 20 and 23 rows, and one more scroll adds none. With exactly 10
    /// records the first page is full, yet nothing more may follow.
    /// </summary>
    [Theory]
    [InlineData(23, new[] { 10, 20, 23, 23 })]
    [InlineData(10, new[] { 10, 10 })]
    [InlineData(3, new[] { 3, 3 })]
    public void Rows_come_ten_at_a_time_as_the_list_reaches_its_bottom(int count, int[] rowsAfterEachScroll)
    {
        using var f = new WithdrawFixture();
        var page = Open(f, () => Answer(Records(count)));
        Assert.Equal(rowsAfterEachScroll[0], page.itemObjects.Count);
        for (var i = 1; i < rowsAfterEachScroll.Length; i++)
        {
            ScrollToBottom(f, page);
            Assert.Equal(rowsAfterEachScroll[i], page.itemObjects.Count);
        }
        Assert.False(page.hasMoreData);
        Assert.Equal(page.displayedDataList.Select(d => d.orderId), Records(count).Select(r => r.out_order_id));
        Assert.True(page.listView!.ActiveSelf);
        Assert.False(page.emptyDataView!.ActiveSelf);
    }

    [Fact]
    public void Scrolling_at_the_bottom_while_a_page_is_coming_adds_that_one_page_only_and_closing_cancels_it()
    {
        using var f = new WithdrawFixture();
        var page = Open(f, () => Answer(Records(35)));
        // Five scroll events arrive before the first load has finished. Only one page may come of
        // them, so the count goes to 20 and not to 35.
        for (var i = 0; i < 5; i++) page.scrollRect!.OnValueChanged.Invoke(new Vector2(0f, 0f));
        Assert.True(page.loadMoreIndicator!.ActiveSelf);
        f.Seconds(0.35f);
        Assert.Equal(20, page.itemObjects.Count);
        Assert.False(page.loadMoreIndicator.ActiveSelf);

        // Starts the load of the third page, so that closing happens while it is still pending.
        page.scrollRect!.OnValueChanged.Invoke(new Vector2(0f, 0f));
        Assert.True(page.LoadMorePending);
        page.Close();
        // Runs past both the load delay and the closing, so a load that was not cancelled would
        // have had time to act on the closed page.
        f.Seconds(0.5f);
        Assert.Null(f.Manager.GetPopupOpened<WithdrawHistory>());
    }

    /// <summary>
    /// Six server codes come down to three texts. Success has no hint, and its hint line must be
    /// hidden, not just left empty.
    /// </summary>
    [Theory]
    [InlineData(0, "Processing", "Your withdrawal is being processed. Please wait.")]
    [InlineData(1, "Processing", "Your withdrawal is being processed. Please wait.")]
    [InlineData(3, "Processing", "Your withdrawal is being processed. Please wait.")]
    [InlineData(2, "Failed", "The withdrawal failed. Check your account details and try again.")]
    [InlineData(5, "Failed", "The withdrawal failed. Check your account details and try again.")]
    [InlineData(4, "Succeeded", null)]
    public void A_rows_status_text_colour_and_hint_follow_the_server_status(int serverStatus, string text, string? hint)
    {
        using var f = new WithdrawFixture();
        var record = Records(1)[0];
        record.status = serverStatus;
        var page = Open(f, () => Answer(new() { record }));
        var row = page.itemObjects.Single().GetComponent<WithdrawHistoryItem>()!;
        Assert.Equal(text, row.statusText!.Value);
        // Compared with the row's own colour fields, so restyling the template does not break the
        // test.
        var expectedColour = text switch { "Processing" => row.processingColor, "Failed" => row.failedColor, _ => row.succeededColor };
        Assert.Equal(expectedColour, row.statusText.Color);
        Assert.Equal(hint != null, row.tipsText!.Node.ActiveSelf);
        if (hint != null) Assert.Equal(hint, row.tipsText.Value);
        Assert.Equal(("Rp20.000", "-20.000 coins"), (row.amountText!.Value, row.coinsText!.Value));
    }

    /// <summary>
    /// Cash shows decimals only when there are some, so 50000.5 becomes Rp50.000,50. Coins are cut
    /// to whole numbers, 1234567.8 to 1.234.567, and with 0 coins the line is hidden.
    /// </summary>
    [Theory]
    [InlineData(20_000, 0, "Rp20.000", null)]
    [InlineData(50_000.5, 0, "Rp50.000,50", null)]
    [InlineData(100_000, 1_234_567.8, "Rp100.000", "-1.234.567 coins")]
    public void A_row_shows_the_cash_withdrawn_and_a_coin_line_only_when_coins_were_spent(double amount, double coins, string cash, string? coinLine)
    {
        using var f = new WithdrawFixture();
        var record = Records(1)[0];
        record.withdraw_amount = amount;
        record.withdraw_coins = coins;
        var page = Open(f, () => Answer(new() { record }));
        var row = page.itemObjects.Single().GetComponent<WithdrawHistoryItem>()!;

        Assert.Equal(cash, row.amountText!.Value);
        Assert.Equal(coinLine != null, row.coinsText!.Node.ActiveSelf);
        if (coinLine != null) Assert.Equal(coinLine, row.coinsText.Value);
    }

    [Fact]
    public void An_unknown_status_shows_grey_unknown_text()
    {
        using var f = new WithdrawFixture();
        var page = Open(f, () => Answer(Records(1)));
        var row = page.itemObjects.Single().GetComponent<WithdrawHistoryItem>()!;
        // The text lookup is static, but the colour lookup belongs to a row, which is why a page
        // with one record is opened. 7 is not a status either of them knows.
        Assert.Equal(("Unknown", new Color(0.5f, 0.5f, 0.5f, 1f)), (WithdrawHistoryItem.GetStatusText(7), row.GetStatusColor(7)));
    }

    /// <summary>
    /// 1741165620 seconds is 09:07 UTC, which is 4:07pm at UTC+7. The value a thousand times larger
    /// must be recognised as milliseconds, and zero or a negative value gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(1_741_165_620L, "03/05/2025 4:07pm")]          // seconds
    [InlineData(1_741_165_620_123L, "03/05/2025 4:07pm")]      // the same instant in milliseconds
    [InlineData(0L, "")]
    [InlineData(-5L, "")]
    public void Dates_show_in_the_local_zone_in_lower_case_whatever_the_unit(long timestamp, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The expected text needs the AM/PM marks of en-US, so the culture is fixed for the
            // call and put back afterwards. The fixed UTC+7 zone makes the result independent of
            // the machine's own.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            WithdrawHistoryItem.LocalZone = () => TimeZoneInfo.CreateCustomTimeZone("WIB", TimeSpan.FromHours(7), "WIB", "WIB");
            Assert.Equal(expected, WithdrawHistoryItem.FormatDateTime(timestamp));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The server's name is trimmed and matched without regard to case, so " gopay " finds GoPay.
    /// Only an empty or null name falls back to DANA.
    /// </summary>
    [Theory]
    [InlineData("", PaymentMethodType.DANA)]
    [InlineData(null, PaymentMethodType.DANA)]
    [InlineData(" gopay ", PaymentMethodType.GoPay)]
    public void A_rows_icon_is_its_wallets_and_dana_when_the_server_names_none(string? payType, PaymentMethodType wallet)
    {
        using var f = new WithdrawFixture();
        var record = Records(1)[0];
        record.pay_type = payType!;
        var page = Open(f, () => Answer(new() { record }));
        var icon = page.itemObjects.Single().GetComponent<WithdrawHistoryItem>()!.payTypeIcon!;
        Assert.True(icon.Node.ActiveSelf);
        Assert.Same(PaymentMethodIcons.Get(wallet), icon.Texture);
    }

    [Fact]
    public void A_wallet_without_an_entry_hides_the_icon()
    {
        using var f = new WithdrawFixture();
        var record = Records(1)[0];
        // A name that is present but unknown does not become DANA as an empty one does, since that
        // would show the wrong wallet for a real payment.
        record.pay_type = "LinkAja";
        var page = Open(f, () => Answer(new() { record }));
        Assert.False(page.itemObjects.Single().GetComponent<WithdrawHistoryItem>()!.payTypeIcon!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("throws")]
    [InlineData("no data")]
    public void A_failed_fetch_shows_the_error_toast_and_the_failure_view_never_the_empty_list(string how)
    {
        using var f = new WithdrawFixture();
        // Three ways to fail: a refusing result code, an exception from the fetch, and a success
        // code without data. All must end in the same toast and view.
        var page = Open(f, () => how switch
        {
            "refused" => Answer(null, 30100),
            "throws" => Task.FromException<Result<List<WithdrawRecordData>>>(new IOException("gone")),
            _ => Answer(null),
        });
        Assert.Equal(new[] { "Withdrawal failed. Please try again later." }, f.ToastTexts);
        Assert.True(page.failedDataView!.ActiveSelf);
        Assert.False(page.emptyDataView!.ActiveSelf);
        Assert.False(page.listView!.ActiveSelf);
        // The loading flag and the overlay have to be released on failure too, including when the
        // fetch throws.
        Assert.False(page.isLoading);
        Assert.Null(f.Manager.GetPopupOpened<LoadingOverlay>());
    }

    [Fact]
    public void The_overlay_stays_up_for_the_rest_of_a_second_after_a_quick_answer()
    {
        using var f = new WithdrawFixture();
        var waits = new List<int>();
        var released = new TaskCompletionSource();
        // Set up by hand, because Open would replace the overlay wait with one that is already
        // complete.
        WithdrawServices.FetchRecords = () => Answer(Records(2));
        WithdrawHistory.OverlayWait = ms => { waits.Add(ms); return released.Task; };
        var page = f.Manager.ShowPopup<WithdrawHistory>(forceShow: true)!;
        f.Steps(3);
        Assert.Single(waits);
        // The wait asked for is what remains of 1000 ms after the fetch. The answer comes at once,
        // so it is close to 1000, with 100 ms of slack for a slow run.
        Assert.InRange(waits[0], 900, 1000);
        Assert.NotNull(f.Manager.GetPopupOpened<LoadingOverlay>());
        // The data has arrived, but the rows are built only after the wait ends.
        Assert.Empty(page.itemObjects);
        released.SetResult();
        f.Steps(2);
        Assert.Null(f.Manager.GetPopupOpened<LoadingOverlay>());
        Assert.Equal(2, page.itemObjects.Count);
    }

    [Fact]
    public void An_answer_that_comes_after_the_page_closed_builds_nothing_and_takes_the_overlay_down()
    {
        using var f = new WithdrawFixture();
        // The fetch stays open until SetResult, so Open returns with the overlay still up and no
        // rows.
        var answer = new TaskCompletionSource<Result<List<WithdrawRecordData>>>();
        var page = Open(f, () => answer.Task);
        Assert.NotNull(f.Manager.GetPopupOpened<LoadingOverlay>());
        // Destroys the page while its fetch is pending. The code that resumes must notice this,
        // still take the overlay down, and not report the dead page as a failed fetch.
        EngineObject.DestroyImmediate(page.Node);
        answer.SetResult(new Result<List<WithdrawRecordData>> { result_code = 200, data = Records(3) });
        f.Steps(2);
        Assert.Null(f.Manager.GetPopupOpened<LoadingOverlay>());
        Assert.Empty(f.ToastTexts);
    }

    [Fact]
    public void Every_opening_fetches_again_and_keeps_nothing_from_the_last()
    {
        using var f = new WithdrawFixture();
        var count = 1;
        var page = Open(f, () => Answer(Records(count)));
        Assert.Single(page.itemObjects);
        page.OnClickBack();
        f.Seconds(0.5f);
        Assert.Contains("PopupCloseBtnClick(popup=WithdrawHistory)", f.Events);
        // The second answer has a different length, so a result kept from the first opening would
        // show up in the row count.
        count = 2;
        page = Open(f, () => Answer(Records(count)));
        Assert.Equal(2, page.itemObjects.Count);
        // Counts the rows actually in the container, because old rows left there would not show in
        // itemObjects.
        Assert.Equal(2, page.listContainer!.Node.Children.Count(c => c.GetComponent<WithdrawHistoryItem>() != null));
    }

    [Fact]
    public void The_rules_show_their_fixed_text_and_report_where_they_were_opened_from()
    {
        using var f = new WithdrawFixture();
        var withdraw = f.OpenWithdraw();
        // Drops the events of opening the withdraw page, so the exact list below holds only what
        // the rules button caused.
        f.Events.Clear();
        withdraw.rulesButton!.OnClick.Invoke();
        f.Steps(3);
        var rules = f.Manager.GetPopupOpened<WithdrawRules>()!;
        Assert.Equal(WithdrawRules.RulesTitle, rules.titleText!.Value);
        Assert.StartsWith("1. The minimum withdrawal", rules.rulesText!.Value);
        Assert.Contains("7. ", rules.rulesText.Value);
        // The order matters: the button click, then the page entry, then the popup's own event
        // with its source. PageOut events are filtered out before comparing.
        Assert.Equal(new[] { "RulesBtnClick", "PageIn(page=WithdrawRules)", "WithdrawRulesPopupShow(source=account)" },
            f.Events.Where(e => !e.StartsWith("PageOut", StringComparison.Ordinal)));
        // Closing with the back key must not be reported as a press of the popup's button.
        f.Popups.PressBack();
        f.Seconds(0.5f);
        Assert.Null(f.Manager.GetPopupOpened<WithdrawRules>());
        Assert.DoesNotContain("WithdrawRulesPopupBtnClick", f.Events);
    }
}
