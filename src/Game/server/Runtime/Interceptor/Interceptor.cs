namespace Network;

/// <summary>A hook around every request of the client; the base does nothing.</summary>
public class Interceptor
{
    public virtual Task OnRequest(HttpRequest httpRequest) => Task.CompletedTask;

    public virtual Task<HttpResponse> OnResponse(HttpResponse httpResponse, HttpRequest httpRequest) => Task.FromResult(httpResponse);
}
