using Network;

namespace Service.Network;

/// <summary>
/// The one door to the game server. Every call is an encrypted POST that completes with a result
/// envelope; a call that was not sent or did not succeed carries a code that says so (-1 locally).
/// The payload of a successful answer is brought into the ranges of the game's records first
/// (<see cref="Api.AnswerRanges"/>). Only a failure of the no-network hook itself fails the task.
/// </summary>
public static class ApiManager
{
    public const string TAG = "NetworkManager";

    private sealed class State
    {
        public volatile bool IsInitialized;
        public volatile Func<string, Task>? OnNetworkUnavailable;
        public volatile Action? OnEnvironmentInvalid;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>Awaited with the request path before each request that checks the network; set by the app shell.</summary>
    public static Func<string, Task>? OnNetworkUnavailable { get => S.OnNetworkUnavailable; set => S.OnNetworkUnavailable = value; }

    /// <summary>Called when an answer carries result code 600 (the client's environment is invalid).</summary>
    public static Action? OnEnvironmentInvalid { get => S.OnEnvironmentInvalid; set => S.OnEnvironmentInvalid = value; }

    public static bool IsInitialized => S.IsInitialized;

    public static void Init() => Init(null);

    /// <summary>As <see cref="Init()"/> over a given transport (a stand-in handler in tests).</summary>
    internal static void Init(HttpMessageHandler? handler)
    {
        var state = S;
        if (state.IsInitialized) return;
        var config = new HttpConfig
        {
            BaseUrl = NetworkConfig.BaseUrl,
            ConnectTimeout = TimeSpan.FromSeconds(5),
            RequestTimeout = TimeSpan.FromSeconds(NetworkConfig.Timeout),
            LogEnable = false,
        };
        // The one start-up line written whatever the log switches say: without it nothing tells why
        // every call fails. Playing offline was asked for, so then it is not a fault.
        if (string.IsNullOrEmpty(config.BaseUrl) && !NetworkConfig.Offline)
            Engine.Log.Warning("no game server is configured; server calls will fail", TAG);
        var engine = handler == null ? new HttpTransportEngine() : new HttpTransportEngine(handler);
        NetworkUtil.Init(config, new NetworkDelegate(), engine);
        if (string.IsNullOrEmpty(SParamEncryptor.PublicKey) && !NetworkConfig.Offline)
            NetworkLogger.LogWarning("no game server public key is configured; server calls will fail");
        state.IsInitialized = true;
    }

    public static async Task<Result<T>> Post<T>(string path, IDictionary<string, object?>? bizParams, bool checkNetwork = true)
        => await Send<T>(path, bizParams, HttpMethods.Post, checkNetwork);

    /// <summary>For endpoints without a typed payload.</summary>
    public static async Task<Result<object>> Post(string path, IDictionary<string, object?>? bizParams, bool checkNetwork = true)
        => await Post<object>(path, bizParams, checkNetwork);

    /// <summary>As <see cref="Post{T}"/> with the method GET; the parameters still travel in the encrypted body.</summary>
    public static async Task<Result<T>> Get<T>(string path, IDictionary<string, object?>? queryParams, bool checkNetwork = true)
        => await Send<T>(path, queryParams, HttpMethods.Get, checkNetwork);

    private static async Task<Result<T>> Send<T>(string path, IDictionary<string, object?>? fields, HttpMethods method, bool checkNetwork)
    {
        if (!IsInitialized) return Result<T>.Fail(-1);
        var hook = OnNetworkUnavailable;
        if (checkNetwork && hook != null) await hook(path);

        try
        {
            var answer = await NetworkUtil.JsonEncryptedRequest<Result<T>>(path, fields, method);
            if (answer == null) return Result<T>.Fail(-1);
            if (answer.Success) Api.AnswerRanges.Apply(answer.data);
            else if (answer.result_code == 600) OnEnvironmentInvalid?.Invoke();
            return answer;
        }
        catch (Exception)
        {
            return Result<T>.Fail(-1);
        }
    }
}
