namespace Network;

/// <summary>How a request that did not complete ended.</summary>
public enum HttpRequestState
{
    /// <summary>The request finished with an answer the transport refused.</summary>
    Finished,
    /// <summary>The connection failed or broke (refused, reset, name not found, scheme not allowed).</summary>
    Error,
    /// <summary>The connection could not be opened in time.</summary>
    ConnectionTimedOut,
    /// <summary>The whole request did not finish in time.</summary>
    TimedOut,
}

/// <summary>
/// The one failure the transport raises for a request that ended in error or timed out. The request
/// client turns it into "no value"; every other exception fails the request's task.
/// </summary>
public sealed class HttpRequestFailureException : Exception
{
    public HttpRequestFailureException(HttpRequestState state, string message, Exception? inner = null, int statusCode = 0, string? content = null)
        : base(message, inner)
    {
        State = state;
        StatusCode = statusCode;
        Content = content;
    }

    public HttpRequestState State { get; }
    public int StatusCode { get; }
    public string? Content { get; }
}
