namespace Network;

/// <summary>Base of every request: where it goes, how, and how its body is built and its answer read.</summary>
public abstract class HttpRequest
{
    public string Url { get; set; } = "";
    public HttpMethods Method { get; set; }
    public Dictionary<string, string> Headers { get; } = new();
    public Dictionary<string, object?> Context { get; } = new();

    /// <summary>Gathers, on the caller's thread, what the body needs from the game (the common
    /// parameters); <see cref="GetRequestBody"/> may then run on any thread.</summary>
    public virtual void PrepareBody() { }

    public abstract byte[] GetRequestBody();

    public abstract T? ParseResponseBody<T>(HttpResponse httpResponse);
}

/// <summary>What the transport hands back for one request.</summary>
public sealed class HttpResponse
{
    public byte[]? RawData { get; set; }
    public int StatusCode { get; set; }
    public string? Message { get; set; }
    public bool IsSuccess { get; set; }
}
