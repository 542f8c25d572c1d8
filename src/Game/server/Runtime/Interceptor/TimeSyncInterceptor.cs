namespace Network;

/// <summary>Takes the server time stamp of every encrypted answer into <see cref="TimeSync"/>; never changes the answer.</summary>
public class TimeSyncInterceptor : Interceptor
{
    public override async Task<HttpResponse> OnResponse(HttpResponse httpResponse, HttpRequest baseRequest)
    {
        if (baseRequest is not EncryptedRequest request) return httpResponse;
        try
        {
            // Parsed on a worker; the clock is set back on the caller's thread.
            var envelope = await HttpClient.OffMainThread(() => request.ParseResponseBody<Result>(httpResponse));
            if (envelope != null) TimeSync.FixTime(envelope.timestamp);
        }
        catch (Exception e)
        {
            NetworkLogger.LogError(e.Message);
        }
        return httpResponse;
    }
}
