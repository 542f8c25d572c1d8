/*
 * Checks the answer to an encrypted request for a bad status, then a missing code, then a code
 * other than 0, and reports the first that applies. A fault while checking is reported too instead
 * of failing the request. The body comes from DataAsText, which keeps the text on the request, so
 * a later parse does not decode it again.
 */
using Newtonsoft.Json.Linq;

namespace Network;

/// <summary>
/// Reports error statuses and error codes of encrypted answers to the host's delegate. Not installed
/// by default; it never changes the answer.
/// </summary>
public class CommJsonRequestErrorInterceptor : Interceptor
{
    private const string Scene = "ReportServerErrorInterceptor";

    public override Task<HttpResponse> OnResponse(HttpResponse httpResponse, HttpRequest httpRequest)
    {
        if (httpRequest is not EncryptedRequest request) return Task.FromResult(httpResponse);
        var host = NetworkUtil.NetWorkDelegate;
        var url = request.Url;
        try
        {
            if (!httpResponse.IsSuccess)
            {
                host?.ServerError(ServerErrorType.ServerCodeError, Scene, url, httpResponse.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    httpResponse.Message ?? "", "Request finished Successfully, but the server sent an error.");
                return Task.FromResult(httpResponse);
            }

            // Text that is not a JSON object makes Parse throw, which the catch below turns into a
            // CodeException report.
            var json = JObject.Parse(request.DataAsText(httpResponse));
            if (!json.TryGetValue("code", out var codeToken))
            {
                host?.InvalidData(InvalidDataType.Response, Scene, url, "no code key");
            }
            else if (codeToken.ToString() != "0")
            {
                // The test above compares text, so 0 and "0" both pass. A code that is no int
                // leaves 0 here: "E12" is reported as "0".
                _ = int.TryParse(codeToken.ToString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var code);
                var msg = json.TryGetValue("msg", out var msgToken) ? msgToken.ToString() : "";
                host?.ServerError(ServerErrorType.ResponseCodeError, Scene, url, code.ToString(System.Globalization.CultureInfo.InvariantCulture), msg,
                    string.Format(System.Globalization.CultureInfo.InvariantCulture, "code is {0} msg is {1}", code, msg));
            }
        }
        catch (Exception e)
        {
            // Exceptions the delegate throws inside the try land here as well, but one thrown by
            // this call leaves the method.
            host?.ServerError(ServerErrorType.CodeException, Scene, url, "", "", e.Message);
        }
        return Task.FromResult(httpResponse);
    }
}
