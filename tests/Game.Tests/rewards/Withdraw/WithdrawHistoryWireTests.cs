/*
 * Checks which of three views the withdraw history page shows once its fetch ends: failed, empty
 * or listed. Records builds the JSON answer, the scripted handler serves it, and Open routes the
 * page's fetch through WithdrawApi and steps the host until loading stops. The answer must be
 * scripted before Open, because the whole fetch runs inside it.
 */
using System.Text;
using Game.Tests.Server;
using GameMain;
using Service.Network.Api;

namespace Game.Tests.Rewards;

/// <summary>The withdraw history through the game's own client over a scripted transport.</summary>
public sealed class WithdrawHistoryWireTests : ServerTestBase
{
    private static string Records(int count)
    {
        var rows = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (i > 0) rows.Append(',');
            rows.Append("{\"withdraw_coins\":20000,\"withdraw_amount\":20000,\"out_order_id\":\"TW").Append(i)
                .Append("\",\"create_time\":1741165620,\"status\":4,\"pay_type\":\"OVO\"}");
        }
        return "{\"result_code\":200,\"msg\":\"ok\",\"timestamp\":0,\"data\":[" + rows + "]}";
    }

    /// <summary>
    /// OverlayWait completes at once, so the loading overlay adds no delay. The loop allows up to
    /// 600 steps with 2 ms of real sleep each, which gives the client's asynchronous work time to
    /// finish.
    /// </summary>
    private static WithdrawHistory Open(WithdrawFixture f)
    {
        WithdrawServices.FetchRecords = () => WithdrawApi.GetWithdrawRecords(false);
        WithdrawHistory.OverlayWait = _ => Task.CompletedTask;
        var page = f.Manager.ShowPopup<WithdrawHistory>(forceShow: true)!;
        f.Steps(2);
        Assert.True(f.Host.StepUntil(() => !page.isLoading, 600, realSleepMs: 2), "the fetch did not end");
        f.Steps(2);
        return page;
    }

    [Theory]
    // About 150 bytes a record: 40,000 records are past the answer size cap and the answer is dropped.
    [InlineData(40_000, "failed")]
    [InlineData(0, "empty")]
    [InlineData(25, "listed")]
    public void The_page_tells_a_dropped_answer_from_an_empty_history(int records, string shows)
    {
        InitApi();
        Handler.AnswerWith(Records(records));
        using var f = new WithdrawFixture();

        var page = Open(f);

        Assert.Equal(shows == "failed", page.failedDataView!.ActiveSelf);
        Assert.Equal(shows == "empty", page.emptyDataView!.ActiveSelf);
        Assert.Equal(shows == "listed", page.listView!.ActiveSelf);
        // 25 records give just 10 row objects at this point, so the count is not the number of
        // records.
        Assert.Equal(shows == "listed" ? 10 : 0, page.itemObjects.Count);
    }
}
