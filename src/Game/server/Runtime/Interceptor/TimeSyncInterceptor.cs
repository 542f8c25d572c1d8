namespace Network;

/// <summary>Takes the server time stamp of every encrypted answer into <see cref="TimeSync"/>; never changes the answer.</summary>
public class TimeSyncInterceptor : Interceptor
{
    public override Task<HttpResponse> OnResponse(HttpResponse httpResponse, HttpRequest baseRequest)
    {
        if (baseRequest is not EncryptedRequest request) return Task.FromResult(httpResponse);
        try
        {
            var envelope = request.ParseResponseBody<Result>(httpResponse);
            if (envelope != null) TimeSync.FixTime(envelope.timestamp);
        }
        catch (Exception e)
        {
            NetworkLogger.LogError(e.Message);
        }
        return Task.FromResult(httpResponse);
    }
}
