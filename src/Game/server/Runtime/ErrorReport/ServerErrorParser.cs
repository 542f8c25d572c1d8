/*
 * Maps the end state of a failed request to one int and tells the host's delegate about it on the
 * way. ParserError settles the message id and picks the code, and Report serves the states that
 * have a fixed local code. The int is returned even when no delegate is set.
 */
using System.Globalization;

namespace Network;

/// <summary>Turns a failed request into a local error code and reports it to the host's delegate.</summary>
public static class ServerErrorParser
{
    public static int ParserError(string scene, HttpRequest? request, HttpRequestFailureException? failure, string? requestMsgId)
    {
        // Nothing is reported in this case; the caller only gets -300.
        if (request == null || failure == null) return (int)LocalErrorCode.AsyncHttpException;
        if (string.IsNullOrEmpty(requestMsgId))
        {
            // Without an id the URL identifies the request: an absolute one loses its query and
            // fragment, any other is passed on unchanged.
            requestMsgId = Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)
                ? uri.Scheme + "//" + uri.Authority + uri.AbsolutePath
                : request.Url;
        }

        var host = NetworkUtil.NetWorkDelegate;
        switch (failure.State)
        {
            case HttpRequestState.Finished:
                host?.ServerError(ServerErrorType.ServerCodeError, scene, requestMsgId, failure.StatusCode.ToString(CultureInfo.InvariantCulture), failure.Message, failure.Content ?? "");
                // Here the result is the HTTP status, not a LocalErrorCode; it is 0 if the failure
                // was built without one.
                return failure.StatusCode;
            case HttpRequestState.Error:
                return Report(host, scene, requestMsgId, LocalErrorCode.HttpError, failure.Message, failure.Content ?? "");
            case HttpRequestState.ConnectionTimedOut:
                return Report(host, scene, requestMsgId, LocalErrorCode.HttpConnectionTimedOut, failure.Message, "Connecting to the server is timed out.");
            case HttpRequestState.TimedOut:
                return Report(host, scene, requestMsgId, LocalErrorCode.HttpTimedOut, failure.Message, "The request didn't finished in the given time.");
            default:
                return (int)LocalErrorCode.AsyncHttpException;
        }
    }

    private static int Report(INetWorkDelegate? host, string scene, string requestMsgId, LocalErrorCode code, string message, string content)
    {
        // The same number goes to the host as text and to the caller as int: HttpTimedOut gives
        // "-303" and -303.
        var value = (int)code;
        host?.ServerError(ServerErrorType.ServerOtherError, scene, requestMsgId, value.ToString(CultureInfo.InvariantCulture), message, content);
        return value;
    }
}
