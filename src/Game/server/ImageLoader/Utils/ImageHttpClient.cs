using System.Net;

namespace Network;

/// <summary>The answer of one finished HTTP exchange, whatever its status.</summary>
internal sealed class ImageHttpResponse
{
    public ImageHttpResponse(int statusCode, string statusText, byte[] body)
    {
        StatusCode = statusCode;
        StatusText = statusText;
        Body = body;
    }

    public int StatusCode { get; }
    public string StatusText { get; }
    public byte[] Body { get; }
}

/// <summary>
/// A download the client will not make or finish: a scheme or host it does not fetch from, a redirect
/// that leaves https, or a body past the size limit. Trying again gives the same answer.
/// </summary>
internal sealed class ImageRefusedException : Exception
{
    public ImageRefusedException(string message) : base(message) { }
}

/// <summary>
/// What the image loader needs of an HTTP client: a GET of a URL with a whole-request time-out, a body
/// limit and progress reports of (bytes received, total length or 0 when not given). The task completes
/// with a response for every finished exchange and fails for an invalid address, a connection error, an
/// abort or a time-out, and with <see cref="ImageRefusedException"/> for what it will not fetch.
/// Progress may be reported on any thread.
/// </summary>
internal interface IImageHttpClient
{
    Task<ImageHttpResponse> GetAsync(string url, TimeSpan timeout, long maxBytes, Action<long, long>? onProgress);
}

/// <summary>
/// The image loader's HTTP client over .NET's <see cref="System.Net.Http.HttpClient"/>. It fetches
/// https from any host and plain http only from the loopback host, follows at most
/// <see cref="MaxRedirects"/> redirects itself, each checked the same way and none from https to
/// anything else, and stops reading a body past its limit.
/// </summary>
internal sealed class ImageHttpClient : IImageHttpClient
{
    public const int MaxRedirects = 5;
    private const int ChunkSize = 16 * 1024;
    private readonly System.Net.Http.HttpClient client;

    public ImageHttpClient(HttpMessageHandler? handler = null)
    {
        client = handler == null
            ? new System.Net.Http.HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
            : new System.Net.Http.HttpClient(handler, disposeHandler: false);
        // The time-out is per request (it covers the body as well), so the client's own is switched off.
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public async Task<ImageHttpResponse> GetAsync(string url, TimeSpan timeout, long maxBytes, Action<long, long>? onProgress)
    {
        var uri = new Uri(url, UriKind.Absolute);
        CheckScheme(uri);
        using var limit = new CancellationTokenSource();
        if (timeout > TimeSpan.Zero) limit.CancelAfter(timeout);
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
                {
                    if (redirects >= MaxRedirects) throw new ImageRefusedException($"more than {MaxRedirects} redirects from {url}");
                    uri = NextHop(uri, location);
                    continue;
                }
                var body = await ReadBodyAsync(response.Content, maxBytes, onProgress, limit.Token).ConfigureAwait(false);
                return new ImageHttpResponse((int)response.StatusCode, response.ReasonPhrase ?? "", body);
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"Request timed out after {timeout.TotalSeconds:0.#} s");
        }
    }

    private static bool IsRedirect(HttpStatusCode status)
        => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static Uri NextHop(Uri from, Uri location)
    {
        var next = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (from.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
            throw new ImageRefusedException($"a redirect from https to {next.Scheme} ({next.Host}) is refused");
        CheckScheme(next);
        return next;
    }

    /// <summary>https anywhere; plain http only to the loopback host, so nothing unencrypted leaves the machine.</summary>
    private static void CheckScheme(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return;
        throw new ImageRefusedException(uri.Scheme == Uri.UriSchemeHttp
            ? "plain http is only allowed to the loopback host, not to " + uri.Host
            : "unsupported scheme " + uri.Scheme);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long maxBytes, Action<long, long>? onProgress, CancellationToken cancel)
    {
        var total = content.Headers.ContentLength ?? 0;
        if (total > maxBytes) throw new ImageRefusedException($"the picture is larger than the {maxBytes}-byte limit ({total} bytes announced)");
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // The announced length only sizes the first buffer, within reason: it is the server's word, not a fact.
        using var buffer = new MemoryStream((int)Math.Clamp(total, 0, Math.Min(maxBytes, 4 * 1024 * 1024)));
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new ImageRefusedException($"the picture is larger than the {maxBytes}-byte limit");
            buffer.Write(chunk, 0, read);
            onProgress?.Invoke(buffer.Length, total);
        }
        return buffer.ToArray();
    }
}
