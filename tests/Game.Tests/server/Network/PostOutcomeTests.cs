using GameMain;
using Network;
using Service.Network.Api;
using StandInServer;

namespace Game.Tests.EndToEnd;

/// <summary>
/// What a server call answers over the real socket when the stand-in misbehaves, seen through the
/// level-up report, whose caller counts every failure as "needs an ad".
/// </summary>
public sealed class PostOutcomeTests : StandInTestBase
{
    /// <summary>
    /// A null Fault injects nothing. Code is the result_code the caller should see, and
    /// ServerAnswered decides whether a time stamp is expected with it.
    /// </summary>
    public sealed record Outcome(
        string Name,
        Fault? Fault,
        int Code,
        bool ServerAnswered,
        int EnvironmentHookCalls = 0,
        bool Offline = false,
        bool ShortTimeout = false)
    {
        /// <summary>
        /// A record would otherwise print all its members, so this keeps the case names in test
        /// results short.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A code in the envelope wins over the HTTP status: 1234 sent with status 500 is still
    /// reported as 1234. Without a readable envelope the code is -1. Only code 600 is expected to
    /// call the environment hook.
    /// </summary>
    public static TheoryData<Outcome> Outcomes => new()
    {
        new Outcome("forced 600", new Fault { ResultCode = 600 }, 600, true, EnvironmentHookCalls: 1),
        new Outcome("forced other code", new Fault { ResultCode = 1005 }, 1005, true),
        new Outcome("code with an error status", new Fault { ResultCode = 1234, HttpStatus = 500 }, 1234, true),
        new Outcome("data null", new Fault { DataNull = true }, 200, true),
        new Outcome("empty body", new Fault { EmptyBody = true }, -1, false),
        new Outcome("non-JSON body", new Fault { NonJsonBody = true, HttpStatus = 502 }, -1, false),
        new Outcome("dropped connection", new Fault { DropConnection = true }, -1, false),
        // A generous gap: the answer would come after 30 s, the client gives up after 0.5 s.
        new Outcome("delay past the time-out", new Fault { Delay = TimeSpan.FromSeconds(30) }, -1, false, ShortTimeout: true),
        new Outcome("offline", null, -1, false, Offline: true),
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task A_failed_report_answers_an_envelope_that_counts_as_needs_an_ad(Outcome outcome)
    {
        if (outcome.Fault != null) Stand.SetFault(ProgressApi.LevelUpPath, outcome.Fault);
        if (outcome.ShortTimeout) UseRequestTimeout(TimeSpan.FromMilliseconds(500));
        if (outcome.Offline) Network.Reachability = 0;

        var answer = await ProgressApi.ReportLevelUp(2.5);

        Assert.Equal(outcome.Code, answer.result_code);
        Assert.Null(answer.data);
        // This holds even for the "data null" row, where the code is 200, so a success code
        // without data still counts as needing an ad.
        Assert.True(MergeSystem.NeedsAd(answer));
        // The server's time stamp comes only with an envelope the server wrote.
        Assert.Equal(outcome.ServerAnswered ? Clock.Now.ToUnixTimeMilliseconds() : 0, answer.timestamp);
        Assert.Equal(outcome.EnvironmentHookCalls, EnvironmentInvalidCalls);
        Assert.Equal(new[] { ProgressApi.LevelUpPath }, NetworkHookPaths);

        if (outcome.Offline)
        {
            Assert.Empty(Stand.Requests);
        }
        else
        {
            // Exactly one request means that a failed report is not sent again, which could count
            // a level twice.
            var request = Assert.Single(Stand.Requests);
            Assert.Empty(request.Violations);
        }
    }

    [Fact]
    public async Task The_server_counts_the_levels_and_asks_for_an_ad_from_the_third_on()
    {
        var answers = new List<Result<LevelUpData>>();
        for (var i = 0; i < 3; i++) answers.Add(await ProgressApi.ReportLevelUp());

        // The player starts at level 1, so three reports give 2, 3 and 4. Reaching level 2 needs
        // no ad; levels 3 and 4 do.
        Assert.Equal(new[] { 2, 3, 4 }, answers.Select(a => a.data!.level));
        Assert.Equal(new[] { false, true, true }, answers.Select(MergeSystem.NeedsAd));
        Assert.Equal(4, Stand.WithPlayer(DeviceId, p => p.Level));
    }

    [Fact]
    public async Task A_fault_on_one_path_leaves_the_next_call_and_other_paths_alone()
    {
        // Times = 1 uses the fault up on the first report, so the later one on the same path gets
        // through.
        Stand.SetFault(ProgressApi.LevelUpPath, new Fault { DropConnection = true, Times = 1 });

        var dropped = await ProgressApi.ReportLevelUp();
        var info = await UserApi.GetUserInfo();
        var again = await ProgressApi.ReportLevelUp();

        Assert.Equal(-1, dropped.result_code);
        Assert.True(info.Success);
        // Still level 1: the dropped report was not counted, which is why the next one reaches 2.
        Assert.Equal(1, info.data!.level);
        Assert.False(MergeSystem.NeedsAd(again));
        Assert.Equal(2, again.data!.level);
    }

    [Fact]
    public async Task Reports_in_flight_together_are_each_counted_once()
    {
        // WhenAll enumerates the whole sequence before anything is awaited, so all five reports
        // are started together.
        var answers = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => ProgressApi.ReportLevelUp()));

        Assert.All(answers, a => Assert.True(a.Success));
        // The server may handle the reports in any order, so the levels are sorted before
        // comparing. A lost or doubled count would leave a gap or a repeat in 2 to 6.
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, answers.Select(a => a.data!.level).Order());
        Assert.Equal(5, Stand.Requests.Select(r => (string?)r.Body!["trace_id"]).Distinct().Count());
    }
}
