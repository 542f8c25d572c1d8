using System.Text;

namespace Network;

/// <summary>
/// A JSON request whose fields travel encrypted: the business fields merged with the common
/// parameters are encrypted into one frame, sent as {"s": frame}. The answer is plain JSON.
/// </summary>
public class EncryptedRequest : NormalJsonRequest
{
    private IDictionary<string, object?>? _body;
    private string? _json;

    public EncryptedRequest(IDictionary<string, object?>? body)
    {
        _body = body;
    }

    public override void PrepareBody()
    {
        _body ??= new OrderedDictionary<string, object?>();
        var common = NetworkUtil.NetWorkDelegate?.GetCommonParams();
        if (common is { Count: > 0 })
        {
            // A common parameter replaces a business field of the same name in that field's place.
            foreach (var (key, value) in common) _body[key] = value;
        }
        _json = JsonText.Serialize(_body);
    }

    public override byte[] GetRequestBody()
    {
        if (_json == null) PrepareBody();
        NetworkLogger.Log("Request Url:" + Url);
        var frame = SParamEncryptor.EncryptV3(_json!);
        Params = new OrderedDictionary<string, object?> { ["s"] = frame };
        return base.GetRequestBody();
    }

    public override T? ParseResponseBody<T>(HttpResponse httpResponse) where T : default
    {
        var text = DataAsText(httpResponse);
        if (string.IsNullOrEmpty(text))
        {
            NetworkLogger.LogError("Received empty response");
            return HttpClient.DefaultData<T>();
        }
        // The body itself is never logged: it carries the player's balances and tokens.
        NetworkLogger.Log("Response Url:" + Url + " DataStr:(" + Encoding.UTF8.GetByteCount(text) + " bytes)");
        return JsonText.Deserialize<T>(text);
    }
}
