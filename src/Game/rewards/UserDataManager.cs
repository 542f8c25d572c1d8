using Engine;
using Service.IAA;

namespace GameMain;

/// <summary>
/// Keeps the player record in step with the server's user state. A persistent service object, created
/// on first access of <see cref="Instance"/>. A refresh is single-flight: callers arriving while one runs
/// share it and its result.
/// </summary>
public sealed class UserDataManager : Behaviour
{
    public const string TAG = "UserDataManager";

    private const int RetryDelayMilliseconds = 1000;

    private static UserDataManager? _instance;

    private Task<bool>? _refreshingUserInfoTask;

    /// <summary>The service; created with its own object, kept across scene loads, on first access.</summary>
    public static UserDataManager Instance
    {
        get
        {
            if (_instance == null)
            {
                var node = new Node(nameof(UserDataManager));
                node.KeepAcrossLoads();
                _instance = node.AddComponent<UserDataManager>();
            }
            return _instance;
        }
    }

    /// <summary>Holds balance refreshes while a reward is being shown.</summary>
    public bool SuppressBalanceRefresh { get; set; }

    /// <summary>
    /// One attempt at fetching the user info for an ad eCPM and applying it; answers whether it
    /// succeeded. Null while the game server's user-info endpoint is not wired, and then a refresh fails at once.
    /// </summary>
    internal Func<double, Task<bool>>? UserInfoAttempt { get; set; }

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
        if (request == null) return false;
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
}
