namespace Network;

/// <summary>Settings of the request client, shared by the client and its transport.</summary>
public sealed class HttpConfig
{
    /// <summary>Prefix of every request URL whose caller gives no base URL.</summary>
    public string? BaseUrl { get; set; }
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Carried only; the transport does not apply it.</summary>
    public string? ProxyServer { get; set; }
    /// <summary>Retries the transport may make for a request that failed to complete.</summary>
    public int RetryCount { get; set; }
    /// <summary>Largest answer body the transport takes, in bytes after decompression; a larger one fails the request.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;
    /// <summary>4 MB: the game server's answers are small JSON envelopes.</summary>
    public const long DefaultMaxResponseBytes = 4 * 1024 * 1024;
    /// <summary>Switch of the network log, copied into <see cref="NetworkLogger"/> by <see cref="NetworkUtil.Init"/>.</summary>
    public bool LogEnable { get; set; }
}

/// <summary>Request methods, numbered like the transport's method list.</summary>
public enum HttpMethods : byte
{
    Get = 0,
    Head = 1,
    Post = 2,
    Put = 3,
    Delete = 4,
    Patch = 5,
    Merge = 6,
    Options = 7,
    Connect = 8,
    Query = 9,
}
