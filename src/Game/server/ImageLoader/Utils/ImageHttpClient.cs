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
/// What the image loader needs of an HTTP client: a GET of a URL with a whole-request time-out and
/// progress reports of (bytes received, total length or 0 when not given). The task completes with
/// a response for every finished exchange and fails for an invalid address, a connection error, an
/// abort or a time-out. Progress may be reported on any thread.
/// </summary>
internal interface IImageHttpClient
{
    Task<ImageHttpResponse> GetAsync(string url, TimeSpan timeout, Action<long, long>? onProgress);
}

/// <summary>The image loader's HTTP client over .NET's <see cref="System.Net.Http.HttpClient"/>.</summary>
internal sealed class ImageHttpClient : IImageHttpClient
{
    private const int ChunkSize = 16 * 1024;
    private readonly System.Net.Http.HttpClient client;

    public ImageHttpClient(HttpMessageHandler? handler = null)
    {
        client = handler == null ? new System.Net.Http.HttpClient() : new System.Net.Http.HttpClient(handler, disposeHandler: false);
        // The time-out is per request (it covers the body as well), so the client's own is switched off.
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public async Task<ImageHttpResponse> GetAsync(string url, TimeSpan timeout, Action<long, long>? onProgress)
    {
        var uri = new Uri(url, UriKind.Absolute);
        using var limit = new CancellationTokenSource();
        if (timeout > TimeSpan.Zero) limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, onProgress, limit.Token).ConfigureAwait(false);
            return new ImageHttpResponse((int)response.StatusCode, response.ReasonPhrase ?? "", body);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"Request timed out after {timeout.TotalSeconds:0.#} s");
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, Action<long, long>? onProgress, CancellationToken cancel)
    {
        var total = content.Headers.ContentLength ?? 0;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // The announced length only sizes the first buffer, within reason: it is the server's word, not a fact.
        using var buffer = new MemoryStream((int)Math.Clamp(total, 0, 4 * 1024 * 1024));
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            onProgress?.Invoke(buffer.Length, total);
        }
        return buffer.ToArray();
    }
}
