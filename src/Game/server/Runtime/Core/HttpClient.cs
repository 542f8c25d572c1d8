namespace Network;

/// <summary>
/// The request client: runs each request through the interceptors and the transport. A missing
/// network answers a default value without sending; a request that ended in error or timed out
/// answers no value; any other fault (an answer that does not parse) fails the task.
/// </summary>
public class HttpClient
{
    private const string TAG = "HttpClient";

    private readonly List<Interceptor> _interceptors = new();
    private readonly IHttpEngine _httpEngine;

    public HttpClient(IHttpEngine httpEngine, HttpConfig config)
    {
        _httpEngine = httpEngine;
        httpEngine.SetConfig(config);
        HttpConfig = config;
    }

    public HttpConfig HttpConfig { get; }

    public void AddInterceptor(Interceptor interceptor) => _interceptors.Add(interceptor);

    public async Task<T?> Send<T>(HttpRequest httpRequest, bool useInterceptor = true)
    {
        if (!Service.Tools.NetworkUtils.IsNetworkAvailable())
        {
            NetworkLogger.LogWarning("没有网络跳过请求,直接返回默认值");
            return DefaultData<T>();
        }

        try
        {
            if (useInterceptor)
            {
                foreach (var interceptor in _interceptors) await interceptor.OnRequest(httpRequest);
            }

            httpRequest.PrepareBody();
            var transportResponse = await OffMainThread(() => _httpEngine.Send(httpRequest));
            var response = transportResponse;
            if (useInterceptor)
            {
                foreach (var interceptor in _interceptors) response = await interceptor.OnResponse(transportResponse, httpRequest);
            }

            return await OffMainThread(() => httpRequest.ParseResponseBody<T>(response));
        }
        catch (HttpRequestFailureException e)
        {
            Engine.Log.Error(e.State + ": " + e.Message, TAG);
            NetworkLogger.LogError("请求异常:" + e.Message);
            return default;
        }
    }

    /// <summary>On the game's main thread, runs <paramref name="work"/> on a worker (encrypting a body
    /// and parsing an answer take milliseconds a frame cannot spare); the await comes back to the main
    /// thread. Elsewhere it runs at once.</summary>
    internal static Task<TR> OffMainThread<TR>(Func<TR> work)
        => SynchronizationContext.Current is Engine.MainThreadContext { IsMainThread: true } ? Task.Run(work) : Task.FromResult(work());

    internal static Task<TR> OffMainThread<TR>(Func<Task<TR>> work)
        => SynchronizationContext.Current is Engine.MainThreadContext { IsMainThread: true } ? Task.Run(work) : work();

    /// <summary>A fresh envelope (result code -1) when T is a generic result envelope, else T's default.</summary>
    public static T? DefaultData<T>()
    {
        for (var type = typeof(T); type != null && type != typeof(object); type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Result<>))
                return Activator.CreateInstance<T>();
        }
        return default;
    }
}
