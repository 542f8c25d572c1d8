namespace Network;

/// <summary>The process's entry for JSON requests: plain, or with the encrypted frame.</summary>
public static class NetworkUtil
{
    private sealed class State
    {
        public volatile HttpClient? Client;
        public volatile INetWorkDelegate? NetWorkDelegate;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    public static INetWorkDelegate? NetWorkDelegate { get => S.NetWorkDelegate; set => S.NetWorkDelegate = value; }

    /// <summary>Makes the client over the platform transport, with the logging and time-sync hooks.</summary>
    public static void Init(HttpConfig httpConfig, INetWorkDelegate netWorkDelegate)
        => Init(httpConfig, netWorkDelegate, new HttpTransportEngine());

    /// <summary>As <see cref="Init(HttpConfig, INetWorkDelegate)"/> over a given transport.</summary>
    public static void Init(HttpConfig httpConfig, INetWorkDelegate netWorkDelegate, IHttpEngine engine)
    {
        var client = new HttpClient(engine, httpConfig);
        client.AddInterceptor(new LogInterceptor());
        client.AddInterceptor(new TimeSyncInterceptor());
        S.Client = client;
        NetWorkDelegate = netWorkDelegate;
        NetworkLogger.LoggerEnable = httpConfig.LogEnable;
    }

    public static Task<T?> JsonRequest<T>(string path, IDictionary<string, object?>? body = null, HttpMethods method = HttpMethods.Post, string? baseUrl = null)
    {
        var request = new NormalJsonRequest();
        if (body != null) request.Params = body;
        return Send<T>(request, path, method, baseUrl);
    }

    public static Task<T?> JsonEncryptedRequest<T>(string path, IDictionary<string, object?>? body = null, HttpMethods method = HttpMethods.Post, string? baseUrl = null)
        => Send<T>(new EncryptedRequest(body), path, method, baseUrl);

    private static async Task<T?> Send<T>(HttpRequest request, string path, HttpMethods method, string? baseUrl)
    {
        var client = S.Client ?? throw new InvalidOperationException("the network layer is not initialised");
        request.Url = (baseUrl ?? client.HttpConfig.BaseUrl) + path;
        request.Method = method;
        return await client.Send<T>(request, true);
    }

    /// <summary>
    /// Runs the request path's first-use work once, so the first real request does not pay for it on
    /// the main thread: the JSON writer and reader, the frame's encryption (when a server key is set),
    /// compression, and the HTTP stack's request and client types. Sends nothing; any thread.
    /// </summary>
    public static void WarmUp()
    {
        var json = JsonText.Serialize(new Dictionary<string, object?> { ["warm"] = 1, ["up"] = "a" });
        _ = JsonText.Deserialize<Dictionary<string, object?>>(json);
        _ = SParamEncryptor.AesEncrypt(System.Text.Encoding.UTF8.GetBytes(json), SParamEncryptor.GenerateRandomKey(16));
        _ = SParamEncryptor.GZipCompress(System.Text.Encoding.UTF8.GetBytes(json));
        if (!string.IsNullOrWhiteSpace(SParamEncryptor.PublicKey))
        {
            try { _ = SParamEncryptor.EncryptV3(json); }
            catch (System.Security.Cryptography.CryptographicException) { /* a bad key shows itself on the first real request */ }
            catch (FormatException) { }
        }
        using var handler = new System.Net.Http.SocketsHttpHandler { AllowAutoRedirect = false };
        using var client = new System.Net.Http.HttpClient(handler, disposeHandler: false);
        using var message = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, "http://127.0.0.1/") { Content = new System.Net.Http.ByteArrayContent([]) };
        message.Headers.TryAddWithoutValidation("Accept", "application/json");
    }
}
