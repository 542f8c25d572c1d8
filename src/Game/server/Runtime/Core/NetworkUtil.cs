namespace Network;

/// <summary>The process's entry for JSON requests: plain, or with the encrypted frame.</summary>
public static class NetworkUtil
{
    private static HttpClient? _httpClient;

    public static INetWorkDelegate? NetWorkDelegate { get; set; }

    /// <summary>Makes the client over the platform transport, with the logging and time-sync hooks.</summary>
    public static void Init(HttpConfig httpConfig, INetWorkDelegate netWorkDelegate)
        => Init(httpConfig, netWorkDelegate, new HttpTransportEngine());

    /// <summary>As <see cref="Init(HttpConfig, INetWorkDelegate)"/> over a given transport.</summary>
    public static void Init(HttpConfig httpConfig, INetWorkDelegate netWorkDelegate, IHttpEngine engine)
    {
        var client = new HttpClient(engine, httpConfig);
        client.AddInterceptor(new LogInterceptor());
        client.AddInterceptor(new TimeSyncInterceptor());
        _httpClient = client;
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
        var client = _httpClient ?? throw new InvalidOperationException("the network layer is not initialised");
        request.Url = (baseUrl ?? client.HttpConfig.BaseUrl) + path;
        request.Method = method;
        return await client.Send<T>(request, true);
    }

    internal static void Reset()
    {
        _httpClient = null;
        NetWorkDelegate = null;
    }
}
