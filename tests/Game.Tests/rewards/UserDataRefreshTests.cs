using Engine;
using GameMain;

namespace Game.Tests.Records;

public sealed class UserDataRefreshTests : IDisposable
{
    private readonly RecordsFixture fixture = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        fixture.Dispose();
    }

    [Fact]
    public async Task Callers_arriving_during_a_refresh_share_it_and_a_later_call_starts_anew()
    {
        var users = UserDataManager.Instance;
        var pending = new TaskCompletionSource<bool>();
        int requests = 0;
        users.UserInfoAttempt = _ => { requests++; return pending.Task; };

        var first = users.RefreshUserInfo(3);
        var second = users.RefreshUserInfo(1);
        Assert.Same(first, second);
        Assert.Equal(1, requests);

        pending.SetResult(true);
        Assert.True(await first);

        users.UserInfoAttempt = _ => { requests++; return Task.FromResult(true); };
        Assert.True(await users.RefreshUserInfo(3));
        Assert.Equal(2, requests);
    }

    [Theory]
    [InlineData(3, new[] { false, false, true }, true, 3, 2)]
    [InlineData(3, new[] { false, false, false }, false, 3, 2)]
    [InlineData(2, new[] { false, true }, true, 2, 1)]
    [InlineData(0, new bool[0], false, 0, 0)]
    public async Task A_refresh_tries_up_to_its_count_waiting_between_tries(int retryCount, bool[] answers, bool result, int attempts, int waits)
    {
        var users = UserDataManager.Instance;
        int asked = 0, waited = 0;
        users.UserInfoAttempt = _ => answers[asked++] ? Task.FromResult(true) : Task.FromResult(false);
        users.RetryDelay = ms => { Assert.Equal(1000, ms); waited++; return Task.CompletedTask; };

        Assert.Equal(result, await users.RefreshUserInfo(retryCount));
        Assert.Equal((attempts, waits), (asked, waited));
    }

    [Fact]
    public async Task A_throwing_attempt_counts_as_failed_and_nothing_escapes()
    {
        var users = UserDataManager.Instance;
        int asked = 0;
        users.UserInfoAttempt = _ => ++asked == 1 ? throw new HttpRequestException("offline") : Task.FromResult(true);
        users.RetryDelay = _ => Task.CompletedTask;

        Assert.True(await users.RefreshUserInfo(3));
        Assert.Equal(2, asked);
    }

    [Fact]
    public async Task Without_a_reachable_server_every_attempt_fails_and_the_refresh_answers_false()
    {
        Service.Network.ApiManager.Reset();
        var users = UserDataManager.Instance;
        int waited = 0;
        users.RetryDelay = _ => { waited++; return Task.CompletedTask; };

        Assert.False(await users.RefreshUserInfo(3));
        Assert.Equal(2, waited);
    }

    [Fact]
    public void The_level_up_toast_fades_in_holds_fades_out_and_closes_itself()
    {
        var toast = new Node("LevelUpToast").AddComponent<LevelUpToast>();
        LevelUpgradeManager.LevelUpToastOpener = () => toast;
        var manager = new Node("Level").AddComponent<LevelUpgradeManager>();

        manager.ShowLevelUpToast();
        Assert.Equal(0f, toast.Alpha);
        Assert.False(toast.ShouldBlockGameInput());

        host.Step(30, 1f / 60f);
        Assert.Equal(1f, toast.Alpha);
        Assert.Equal(System.Numerics.Vector2.One, toast.Node.LocalScale);

        host.Step(120, 1f / 60f);
        Assert.True(toast == null);
    }
}
