/*
 * Checks how UserDataManager shares, queues and repeats its refreshes, and how the level-up toast
 * runs through its phases. The manager is a shared instance whose request and delay delegates the
 * tests replace, so they decide when each answer arrives and no retry really waits. Good answers
 * are written into GameDataManager.GameData, which a test must set before a refresh can succeed.
 * The host supplies the frames that move a queued refresh and the toast forward.
 */
using Engine;
using Game.Tests.Support;
using GameMain;
using Network;
using Service.Network.Api;

namespace Game.Tests.Records;

public sealed class UserDataRefreshTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the run is entered before the fixture and the host
    /// are built; Dispose goes in reverse.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly RecordsFixture fixture = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        fixture.Dispose();
        run.Dispose();
    }

    [Fact]
    public async Task Callers_arriving_during_a_refresh_share_it_and_a_later_call_starts_anew()
    {
        GameDataManager.GameData = new GameData();
        var users = UserDataManager.Instance;
        var pending = new TaskCompletionSource<Result<UserInfoData>>();
        int requests = 0;
        // The task stays open until the test completes it, which keeps the first refresh in flight
        // while the second caller arrives.
        users.UserInfoRequest = _ => { requests++; return pending.Task; };

        var first = users.RefreshUserInfo(3);
        var second = users.RefreshUserInfo(1);
        // The second caller gets the very same task, so its own try count of 1 plays no part.
        Assert.Same(first, second);
        Assert.Equal(1, requests);

        pending.SetResult(AccountFakes.Ok(new UserInfoData { level = 2 }));
        Assert.True(await first);
        Assert.True(await second);

        users.UserInfoRequest = _ => { requests++; return Task.FromResult(AccountFakes.Ok(new UserInfoData())); };
        Assert.True(await users.RefreshUserInfo(3));
        Assert.Equal(2, requests);
    }

    [Fact]
    public async Task A_refresh_after_a_change_never_takes_the_answer_of_one_asked_before_it()
    {
        GameDataManager.GameData = new GameData { Cash = 11341 };
        var users = UserDataManager.Instance;
        var asked = new List<TaskCompletionSource<Result<UserInfoData>>>();
        users.UserInfoRequest = _ =>
        {
            var answer = new TaskCompletionSource<Result<UserInfoData>>();
            // Every request gets its own source, so the test can answer them one by one and see
            // how many were sent.
            asked.Add(answer);
            return answer.Task;
        };

        // Asked when the page opened, answered after the withdrawal with the balance from before it.
        var before = users.RefreshUserInfo(3);
        var after = users.RefreshUserInfoAfterChange(3);
        // The refresh after the change neither joins the running one nor sends a request beside
        // it; it waits for that one to end.
        Assert.Single(asked);
        asked[0].SetResult(AccountFakes.Ok(new UserInfoData { account_balance = 11341 }));
        Assert.True(await before);

        await WaitFor(() => asked.Count == 2);
        Assert.False(after.IsCompleted);
        asked[1].SetResult(AccountFakes.Ok(new UserInfoData { account_balance = 1541 }));
        await WaitFor(() => after.IsCompleted);
        Assert.True(await after);
        // The stale 11341 was written first and then replaced by 1541, so the answer asked for
        // after the change has the last word.
        Assert.Equal(1541f, GameDataManager.GameData.Cash);

        // With nothing running it asks once.
        var alone = users.RefreshUserInfoAfterChange(3);
        await WaitFor(() => asked.Count == 3);
        asked[2].SetResult(AccountFakes.Ok(new UserInfoData { account_balance = 1541 }));
        await WaitFor(() => alone.IsCompleted);
        Assert.True(await alone);
    }

    /// <summary>
    /// Each round runs one frame and 5 ms of real time, so work tied to either can advance. After
    /// 200 rounds the final assertion fails the test instead of letting it hang; a condition that
    /// already holds costs no frame.
    /// </summary>
    private async Task WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 200 && !condition(); i++)
        {
            host.Frame(0.016f);
            await Task.Delay(5);
        }
        Assert.True(condition());
    }

    /// <summary>An attempt's answer: a good envelope, a failed one, a good one without data, or a throw.</summary>
    public enum Answer { Ok, Fail, NoData, Throw }

    /// <summary>
    /// Waits fall only between tries, never after the last one or after success: three failures
    /// make two waits. A count of 0 or -1 answers false without asking.
    /// </summary>
    public static TheoryData<string, int, Answer[], bool, int> AttemptCases() => new()
    {
        // fetch, tries, answers in order, result, waits between tries
        { "user", 3, new[] { Answer.Fail, Answer.Fail, Answer.Ok }, true, 2 },
        { "user", 3, new[] { Answer.Fail, Answer.Throw, Answer.Fail }, false, 2 },
        { "user", 3, new[] { Answer.NoData, Answer.Ok }, true, 1 },
        { "user", 0, new Answer[0], false, 0 },
        { "user", -1, new Answer[0], false, 0 },
        { "config", 3, new[] { Answer.Throw, Answer.NoData, Answer.Ok }, true, 2 },
        { "config", 2, new[] { Answer.Fail, Answer.Fail }, false, 1 },
        { "tiers", 3, new[] { Answer.Fail, Answer.Throw, Answer.Ok }, true, 2 },
        // A tiers answer without data is accepted.
        { "tiers", 3, new[] { Answer.NoData }, true, 0 },
        { "tiers", 1, new[] { Answer.Throw }, false, 0 },
    };

    [Theory]
    [MemberData(nameof(AttemptCases))]
    public async Task Each_fetch_tries_up_to_its_count_1000_ms_apart_and_never_throws(string fetch, int tries, Answer[] answers, bool result, int waits)
    {
        GameDataManager.GameData = new GameData();
        var users = UserDataManager.Instance;
        int asked = 0, waited = 0;
        // The counter rises before the answer is chosen, so a throwing attempt counts too. One
        // request too many would overrun the array but still raise the count, which the final
        // comparison catches.
        Task<Result<T>> Next<T>(T data) where T : class => answers[asked++] switch
        {
            Answer.Ok => Task.FromResult(AccountFakes.Ok(data)),
            Answer.NoData => Task.FromResult(AccountFakes.Ok<T>(null)),
            Answer.Throw => throw new HttpRequestException("offline"),
            _ => Task.FromResult(AccountFakes.Failed<T>()),
        };
        users.UserInfoRequest = _ => Next(new UserInfoData());
        users.GameConfigRequest = () => Next(new ServerGameConfigData());
        users.WithdrawTiersRequest = () => Next(new WithdrawTiersData());
        // Returns at once, so the test doesn't really wait. The count rises only after the check,
        // so a wrong delay can't pass even if the refresh swallows the failed assertion.
        users.RetryDelay = ms => { Assert.Equal(1000, ms); waited++; return Task.CompletedTask; };

        var answer = fetch switch
        {
            "user" => await users.RefreshUserInfo(tries),
            "config" => await users.RefreshGameConfig(tries),
            _ => await users.RefreshWithdrawTiers(tries),
        };
        Assert.Equal((result, answers.Length, waits), (answer, asked, waited));
    }

    [Fact]
    public async Task Without_a_player_record_a_good_answer_ends_the_refresh_at_once_with_false()
    {
        var users = UserDataManager.Instance;
        int asked = 0;
        users.UserInfoRequest = _ => { asked++; return Task.FromResult(AccountFakes.Ok(new UserInfoData { level = 5 })); };
        users.GameConfigRequest = () => { asked++; return Task.FromResult(AccountFakes.Ok(new ServerGameConfigData { pay_type = "DANA" })); };
        users.RetryDelay = _ => Task.CompletedTask;

        Assert.False(await users.RefreshUserInfo(3));
        Assert.False(await users.RefreshGameConfig(3));
        // Three tries were allowed for each fetch, yet each asked once: a good answer that has no
        // record to go into is final and not retried.
        Assert.Equal(2, asked);
        Assert.False(users.IsReady);
        Assert.Equal("", ServerConfigCache.PayType);
    }

    [Fact]
    public async Task Without_a_reachable_server_every_attempt_fails_and_the_refresh_answers_false()
    {
        GameDataManager.GameData = new GameData();
        var users = UserDataManager.Instance;
        int waited = 0;
        users.RetryDelay = _ => { waited++; return Task.CompletedTask; };

        // UserInfoRequest isn't replaced here, so the manager's own request runs; three failed
        // tries leave two waits.
        Assert.False(await users.RefreshUserInfo(3));
        Assert.Equal(2, waited);
    }

    [Fact]
    public void The_level_up_toast_fades_in_holds_fades_out_and_closes_itself()
    {
        var toast = new Node("LevelUpToast").AddComponent<LevelUpToast>();
        // The opener hands out a toast made beforehand, so the test holds the same object the
        // manager shows.
        LevelUpgradeManager.LevelUpToastOpener = () => toast;
        var manager = new Node("Level").AddComponent<LevelUpgradeManager>();

        manager.ShowLevelUpToast();
        Assert.Equal(0f, toast.Alpha);
        Assert.False(toast.ShouldBlockGameInput());

        // 0.4 s: faded in (0.3 s) and grown to full size (0.4 s).
        host.Step(24, 1f / 60f);
        Assert.Equal(1f, toast.Alpha);
        Assert.Equal(System.Numerics.Vector2.One, toast.Node.LocalScale);

        // 1.9 s: still holding (the hold is 1.5 s).
        host.Step(90, 1f / 60f);
        // 24 + 90 frames make 1.9 s. Full alpha this late shows that the hold starts when the
        // growth ends at 0.4 s, not when the fade-in ends at 0.3 s.
        Assert.Equal(1f, toast.Alpha);

        // 2.1 s: fading out, still open.
        host.Step(12, 1f / 60f);
        Assert.True(toast.IsAlive());
        Assert.InRange(toast.Alpha, 0.01f, 0.99f);

        // 2.25 s: gone.
        host.Step(9, 1f / 60f);
        // The local variable still holds a reference, so Assert.Null would fail; the engine's own
        // equality is what treats a destroyed object as null.
        Assert.True(toast == null);
    }
}
