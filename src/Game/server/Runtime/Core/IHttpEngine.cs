namespace Network;

/// <summary>The transport under the request client.</summary>
public interface IHttpEngine
{
    void SetConfig(HttpConfig config);

    Task<HttpResponse> Send(HttpRequest request);
}
