using System.Text;

namespace Network;

/// <summary>A request whose body is the JSON of <see cref="Params"/> and whose answer is JSON.</summary>
public class NormalJsonRequest : HttpRequest
{
    protected string? _dataText;

    public NormalJsonRequest()
    {
        Headers["Content-Type"] = "application/json";
    }

    public IDictionary<string, object?> Params { get; set; } = new OrderedDictionary<string, object?>();

    public override byte[] GetRequestBody() => Encoding.UTF8.GetBytes(JsonText.Serialize(Params));

    /// <summary>The answer body as text, decoded once per request. An answer without body is a fault.</summary>
    public string DataAsText(HttpResponse httpResponse)
    {
        if (string.IsNullOrEmpty(_dataText))
        {
            var raw = httpResponse.RawData ?? throw new InvalidOperationException("the response has no body");
            _dataText = Encoding.UTF8.GetString(raw);
        }
        return _dataText;
    }

    public override T? ParseResponseBody<T>(HttpResponse httpResponse) where T : default
    {
        if (httpResponse.RawData == null) return default;
        ObscureCheck.CheckClass(typeof(T));
        return JsonText.Deserialize<T>(DataAsText(httpResponse));
    }
}
