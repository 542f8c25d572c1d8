using System.Net;
using System.Net.Sockets;

namespace Network;

/// <summary>
/// Sends requests through .NET's HTTP client with the configured connect and request time-outs.
/// Certificate checks are those of the platform. Plain http is refused for every host but the
/// loopback, so nothing leaves the machine unencrypted.
/// </summary>
public sealed class HttpTransportEngine : IHttpEngine
{
    private readonly HttpMessageHandler? handler;
    private System.Net.Http.HttpClient? client;
    private HttpConfig _httpConfig = new();

    /// <summary>Uses the platform's own connection handler.</summary>
    public HttpTransportEngine() { }

    /// <summary>Sends through the given handler (a stand-in transport in tests); the connect time-out is then the handler's business.</summary>
    public HttpTransportEngine(HttpMessageHandler handler) => this.handler = handler;

    public void SetConfig(HttpConfig config)
    {
        _httpConfig = config;
        var previous = client;
        HttpMessageHandler used = handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = config.ConnectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        // The request time-out is applied per request so that it can be told apart from the connect time-out.
        client = new System.Net.Http.HttpClient(used, disposeHandler: handler == null) { Timeout = Timeout.InfiniteTimeSpan };
        previous?.Dispose();
    }

    public async Task<HttpResponse> Send(HttpRequest request)
    {
        var http = client ?? throw new InvalidOperationException("the transport has no configuration");
        var uri = new Uri(request.Url, UriKind.Absolute);
        CheckScheme(uri);
        var method = ToHttpMethod(request.Method);
        // The body is built here, on the caller's thread, after every request hook has run.
        var body = request.GetRequestBody();

        var attempts = 1 + Math.Max(0, _httpConfig.RetryCount);
        for (var attempt = 1; ; attempt++)
        {
            using var message = new HttpRequestMessage(method, uri) { Content = new ByteArrayContent(body) };
            foreach (var (name, value) in request.Headers)
            {
                System.Net.Http.Headers.HttpHeaders target = IsContentHeader(name) ? message.Content.Headers : message.Headers;
                target.Remove(name);
                target.TryAddWithoutValidation(name, value);
            }

            using var deadline = new CancellationTokenSource(_httpConfig.RequestTimeout);
            var tooLarge = false;
            try
            {
                using var answer = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                var status = (int)answer.StatusCode;
                var data = await ReadBodyAsync(answer.Content, _httpConfig.MaxResponseBytes, uri, status, () => tooLarge = true, deadline.Token).ConfigureAwait(false);
                return new HttpResponse
                {
                    RawData = data,
                    Message = answer.ReasonPhrase,
                    StatusCode = status,
                    IsSuccess = status is >= 200 and <= 299 or 304,
                };
            }
            catch (Exception e) when (Classify(e, deadline.IsCancellationRequested) is { } failure)
            {
                // An answer past the size limit would only be as large again: it is not retried.
                if (attempt >= attempts || tooLarge) throw failure;
            }
        }
    }

    /// <summary>
    /// The whole body, decompressed, as long as it stays within <paramref name="limit"/> bytes; past it
    /// the reading stops and the request fails with a local error, whatever length the server announced.
    /// </summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long limit, Uri uri, int status, Action markTooLarge, CancellationToken cancel)
    {
        HttpRequestFailureException TooLarge()
        {
            markTooLarge();
            return new HttpRequestFailureException(HttpRequestState.Error,
                $"the answer from {uri.Host} is larger than the {limit}-byte limit and was dropped", statusCode: status);
        }

        if (content.Headers.ContentLength is long announced && announced > limit) throw TooLarge();
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream((int)Math.Clamp(content.Headers.ContentLength ?? 0, 0, Math.Min(limit, 1024 * 1024)));
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) throw TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static bool IsContentHeader(string name)
        => name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
           || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
           || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
           || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static void CheckScheme(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return;
        throw new HttpRequestFailureException(HttpRequestState.Error,
            uri.Scheme == Uri.UriSchemeHttp
                ? "plain http is only allowed to the loopback host, not to " + uri.Host
                : "unsupported scheme " + uri.Scheme);
    }

    private static HttpRequestFailureException? Classify(Exception e, bool requestDeadlinePassed)
    {
        switch (e)
        {
            case HttpRequestFailureException failure:
                return failure;
            case OperationCanceledException when requestDeadlinePassed:
                return new HttpRequestFailureException(HttpRequestState.TimedOut, "The request didn't finished in the given time.", e);
            case OperationCanceledException:
                // Nothing else cancels a request: this is the connect time-out of the handler.
                return new HttpRequestFailureException(HttpRequestState.ConnectionTimedOut, "Connecting to the server is timed out.", e);
            case HttpRequestException hre when IsSocketTimeout(hre):
                return new HttpRequestFailureException(HttpRequestState.ConnectionTimedOut, "Connecting to the server is timed out.", e);
            case HttpRequestException or IOException or SocketException:
                return new HttpRequestFailureException(HttpRequestState.Error, e.Message, e);
            default:
                return null;
        }
    }

    private static bool IsSocketTimeout(Exception e)
    {
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (inner is SocketException { SocketErrorCode: SocketError.TimedOut }) return true;
        return false;
    }

    private static HttpMethod ToHttpMethod(HttpMethods method) => method switch
    {
        HttpMethods.Get => HttpMethod.Get,
        HttpMethods.Head => HttpMethod.Head,
        HttpMethods.Post => HttpMethod.Post,
        HttpMethods.Put => HttpMethod.Put,
        HttpMethods.Delete => HttpMethod.Delete,
        HttpMethods.Patch => HttpMethod.Patch,
        HttpMethods.Merge => new HttpMethod("MERGE"),
        HttpMethods.Options => HttpMethod.Options,
        HttpMethods.Connect => HttpMethod.Connect,
        HttpMethods.Query => new HttpMethod("QUERY"),
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "unknown request method"),
    };
}
