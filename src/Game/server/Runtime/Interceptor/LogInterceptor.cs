namespace Network;

/// <summary>
/// Logs each JSON request's URL and field names and each answer's URL and size. The answer body is
/// decoded here (and cached on the request) whether or not the log is on. Values and bodies are never
/// written: they carry keys, tokens and the player's balances.
/// </summary>
public class LogInterceptor : Interceptor
{
    public override Task OnRequest(HttpRequest httpRequest)
    {
        if (httpRequest is NormalJsonRequest json)
            NetworkLogger.Log("Request Url:" + json.Url + "\n Params:[" + string.Join(",", json.Params.Keys) + "]");
        return base.OnRequest(httpRequest);
    }

    public override Task<HttpResponse> OnResponse(HttpResponse httpResponse, HttpRequest httpRequest)
    {
        if (httpRequest is NormalJsonRequest json)
        {
            var body = json.DataAsText(httpResponse);
            NetworkLogger.Log("Response Url:" + json.Url + "\n Body:(" + body.Length + " chars, status " + httpResponse.StatusCode + ")");
        }
        return Task.FromResult(httpResponse);
    }
}
