using Engine;
using Network;
using Service.IAA;
using Service.Network.Api;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Keeps the player record in step with the server's user state. A persistent service object, created
/// on first access of <see cref="Instance"/>. A refresh is single-flight: callers arriving while one runs
/// share it and its result.
/// </summary>
public sealed class UserDataManager : Singleton_MB<UserDataManager>
{
    public const string TAG = "UserDataManager";

    private const int RetryDelayMilliseconds = 1000;

    private Task<bool>? _refreshingUserInfoTask;

    public UserDataManager()
    {
        UserInfoAttempt = FetchUserInfo;
    }

    /// <summary>Holds balance refreshes while a reward is being shown.</summary>
    public bool SuppressBalanceRefresh { get; set; }

    /// <summary>
    /// One attempt at the user info for an ad eCPM; answers whether it succeeded. Replaceable so that
    /// tests need not reach a server.
    /// </summary>
    internal Func<double, Task<bool>> UserInfoAttempt { get; set; }

    /// <summary>Waits between attempts; replaceable so that tests need not wait.</summary>
    internal Func<int, Task> RetryDelay { get; set; } = Task.Delay;

    /// <summary>
    /// Starts a refresh of the user info with up to <paramref name="retryCount"/> tries unless one is
    /// already running, and answers the running refresh: true when an attempt succeeded.
    /// </summary>
    public Task<bool> RefreshUserInfo(int retryCount)
    {
        var running = _refreshingUserInfoTask;
        if (running != null && !running.IsCompleted) return running;
        var task = DoRefreshUserInfo(retryCount);
        _refreshingUserInfoTask = task;
        return task;
    }

    private async Task<bool> DoRefreshUserInfo(int retryCount)
    {
        var request = UserInfoAttempt;
        for (int attempt = 0; attempt < retryCount; attempt++)
        {
            try
            {
                double ecpm = IAAManagerEcpm();
                if (await request(ecpm)) return true;
            }
            catch (Exception e)
            {
                Log.Warning("User info refresh attempt failed: " + e.Message, TAG);
            }
            if (attempt < retryCount - 1) await RetryDelay(RetryDelayMilliseconds);
        }
        return false;
    }

    private static double IAAManagerEcpm() => IAAManager.Instance.GetAdEcpm();

    /// <summary>
    /// Asks the game server for the user info, without a network check of its own. Without a player
    /// record there is nothing to bring up to date and the attempt fails.
    /// </summary>
    private async Task<bool> FetchUserInfo(double ecpm)
    {
        var result = await UserApi.GetUserInfo(ecpm, false);
        if (!result.Success || result.data == null || GameDataManager.GameData == null) return false;
        ApplyUserInfo(result.data);
        return true;
    }

    /// <summary>
    /// Brings the player record up to date from the server's answer. The copy of the answer's fields is
    /// not wired yet: the record keeps its values.
    /// </summary>
    private void ApplyUserInfo(UserInfoData info) { }
}
