/*
 * Tests the path of a request from Network.HttpClient through interceptors and transport engine to
 * the parsed answer. Most tests build a client with Client(), whose engine sends to the inherited
 * stub Handler; the test sets the stub's answer first and afterwards reads Handler.Seen to learn
 * what was sent. Others go to a real loopback port, or put UrlCapture behind the static
 * NetworkUtil. Reachability, the log settings and NetworkUtil's setup are static, so a test sets
 * them before it sends.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Network;
using Service.Network.Api;

namespace Game.Tests.Server;

public sealed class PipelineTests : ServerTestBase
{
    /// <summary>
    /// Notes the response it was given before it answers with the replacement, so a test can tell
    /// what came in from what went out. With no replacement it passes the same response object on.
    /// </summary>
    private sealed class RecordingInterceptor(HttpResponse? replacement = null) : Interceptor
    {
        public int Requests;
        public List<HttpResponse> Given { get; } = new();

        public override Task OnRequest(HttpRequest httpRequest)
        {
            Requests++;
            return Task.CompletedTask;
        }

        public override Task<HttpResponse> OnResponse(HttpResponse httpResponse, HttpRequest httpRequest)
        {
            Given.Add(httpResponse);
            return Task.FromResult(replacement ?? httpResponse);
        }
    }

    /// <summary>
    /// Without a handler the inherited stub answers, and without a time-out the limit is 30 s, far
    /// above what a stubbed answer takes. Interceptors are added in argument order, which the test
    /// of the last interceptor relies on.
    /// </summary>
    private Network.HttpClient Client(HttpMessageHandler? handler = null, TimeSpan? requestTimeout = null, params Interceptor[] interceptors)
    {
        var client = new Network.HttpClient(new HttpTransportEngine(handler ?? Handler),
            new HttpConfig { BaseUrl = BaseUrl, RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(30) });
        foreach (var interceptor in interceptors) client.AddInterceptor(interceptor);
        return client;
    }

    private static NormalJsonRequest Request(string url = BaseUrl + "/x", HttpMethods method = HttpMethods.Post)
        => new() { Url = url, Method = method };

    [Fact]
    public async Task Offline_sends_nothing_and_answers_a_fresh_envelope()
    {
        Network.Reachability = 0;
        var interceptor = new RecordingInterceptor();

        // The type asked for matters: the generic envelope comes back filled with code -1, whereas
        // a transport failure further down gives null for the same kind of type.
        var result = await Client(interceptors: interceptor).Send<Result<LevelUpData>>(Request());

        Assert.Equal(-1, result!.result_code);
        Assert.Null(result.msg);
        Assert.Null(result.data);
        Assert.Empty(Handler.Seen);
        Assert.Equal(0, interceptor.Requests);
        Assert.Empty(interceptor.Given);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Carrier_data_and_local_network_both_send(int reachability)
    {
        Network.Reachability = reachability;
        await Client().Send<Result>(Request());
        Assert.Single(Handler.Seen);
    }

    [Fact]
    public async Task Plain_json_request_sends_empty_object_with_content_type_also_for_get()
    {
        // A GET carries a body here too: with no parameters set, the request still sends an empty
        // JSON object and its content type.
        await Client().Send<Result>(Request(method: HttpMethods.Get));
        var seen = Assert.Single(Handler.Seen);
        Assert.Equal(HttpMethod.Get, seen.Method);
        Assert.Equal("{}", seen.Body);
        Assert.Equal("application/json", seen.ContentType);
    }

    [Fact]
    public async Task Error_status_with_json_body_is_parsed()
    {
        // An HTTP error status is not a transport failure: the 500 answer still goes to the
        // parser, and its code and message reach the caller.
        Handler.AnswerWith("{\"result_code\":500,\"msg\":\"boom\"}", HttpStatusCode.InternalServerError);
        var result = await Client().Send<Result<object>>(Request());
        Assert.Equal(500, result!.result_code);
        Assert.Equal("boom", result.msg);
    }

    [Fact]
    public async Task Answer_that_does_not_parse_fails_the_task()
    {
        Handler.AnswerWith("<html>gateway</html>");
        // ThrowsAnyAsync also accepts types derived from JsonException, so the test doesn't depend
        // on which one the parser raises for text starting with '<'.
        await Assert.ThrowsAnyAsync<Newtonsoft.Json.JsonException>(() => Client().Send<Result<object>>(Request()));
    }

    /// <summary>
    /// Each responder throws instead of answering, as the stub's way of playing a broken
    /// connection. The third has the shape .NET's own HttpClient gives a time-out: a
    /// TaskCanceledException with a TimeoutException inside.
    /// </summary>
    public static TheoryData<string, Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>>> TransportFailures => new()
    {
        { "refused", (_, _) => throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused", new SocketException((int)SocketError.ConnectionRefused)) },
        { "reset", (_, _) => throw new IOException("connection reset") },
        { "timeout", (_, _) => throw new TaskCanceledException("timed out", new TimeoutException()) },
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public async Task Transport_failure_answers_no_value_and_logs_the_error(string name, Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> responder)
    {
        Handler.Responder = responder;
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        Assert.Null(await Client().Send<Result<object>>(Request()));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error);
        // The name only tells the cases apart in the test output; this check puts the parameter to
        // use.
        Assert.NotEmpty(name);
    }

    [Fact]
    public async Task Request_time_out_answers_no_value()
    {
        // The delay takes the request's token, so it ends as soon as the request is cancelled and
        // does not run its full 30 s.
        Handler.Responder = async (_, token) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), token);
            return StubHandler.Json("{}");
        };
        var started = DateTime.UtcNow;
        Assert.Null(await Client(requestTimeout: TimeSpan.FromMilliseconds(200)).Send<Result<object>>(Request()));
        // The bound lies between the 200 ms limit and the 30 s delay, so passing shows that the
        // limit ended the wait, with plenty of room for a slow machine.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task Refused_loopback_connection_answers_no_value()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped nobody listens
        // there, so connecting to that port is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        // No stub handler is passed, so this request goes to a real socket.
        var client = new Network.HttpClient(new HttpTransportEngine(), new HttpConfig());
        Assert.Null(await client.Send<Result<object>>(Request($"http://127.0.0.1:{port}/x")));
    }

    [Theory]
    [InlineData("http://game.test/x")]
    [InlineData("ftp://game.test/x")]
    public async Task Non_loopback_plain_http_is_refused_without_sending(string url)
    {
        // The stub would have answered had the request reached it, so the null together with an
        // empty Seen shows that the refusal comes before the transport.
        Assert.Null(await Client().Send<Result<object>>(Request(url)));
        Assert.Empty(Handler.Seen);
    }

    [Fact]
    public async Task The_last_interceptors_answer_is_parsed_and_each_gets_the_transport_response()
    {
        // Three different codes show whose answer was parsed: 200 from the transport, 1 from the
        // first interceptor and 2 from the second.
        var first = new RecordingInterceptor(new HttpResponse { RawData = "{\"result_code\":1}"u8.ToArray() });
        var second = new RecordingInterceptor(new HttpResponse { RawData = "{\"result_code\":2}"u8.ToArray() });
        Handler.AnswerWith("{\"result_code\":200}");

        var result = await Client(null, null, first, second).Send<Result>(new EncryptedRequest(null) { Url = BaseUrl + "/x", Method = HttpMethods.Post });

        Assert.Equal(2, result!.result_code);
        // Both were handed the same object with status 200, so the first one's replacement was not
        // passed on to the second; only the last return value counts.
        Assert.Same(first.Given[0], second.Given[0]);
        Assert.Equal(200, first.Given[0].StatusCode);
    }

    [Fact]
    public async Task Without_interceptors_the_transport_response_is_parsed()
    {
        // Had the hook run, its replacement would have given code 1; the transport's 200 and a
        // request count of 0 show that neither of its methods took part.
        var hook = new RecordingInterceptor(new HttpResponse { RawData = "{\"result_code\":1}"u8.ToArray() });
        Handler.AnswerWith("{\"result_code\":200}");
        var result = await Client(interceptors: hook).Send<Result>(Request(), useInterceptor: false);
        Assert.Equal(200, result!.result_code);
        Assert.Equal(0, hook.Requests);
    }

    [Theory]
    [InlineData("", "/tillwright/x", "/tillwright/x")]
    [InlineData(null, "/tillwright/x", BaseUrl + "/tillwright/x")]
    [InlineData("https://other.test", "/p", "https://other.test/p")]
    public async Task Url_is_the_base_url_argument_or_the_configured_one_followed_by_the_path(string? baseUrl, string path, string expected)
    {
        var engine = new UrlCapture();
        // Init has to come before JsonRequest, which otherwise throws, as
        // Requests_before_init_fail shows. The capturing engine takes the transport's place, so
        // nothing leaves the process.
        NetworkUtil.Init(new HttpConfig { BaseUrl = BaseUrl }, new Service.Network.NetworkDelegate(), engine);
        await NetworkUtil.JsonRequest<Result>(path, null, HttpMethods.Get, baseUrl);
        Assert.Equal(expected, engine.Url);
    }

    private sealed class UrlCapture : IHttpEngine
    {
        public string? Url;
        public void SetConfig(HttpConfig config) { }
        public Task<HttpResponse> Send(HttpRequest request)
        {
            Url = request.Url;
            return Task.FromResult(new HttpResponse { RawData = "{}"u8.ToArray(), StatusCode = 200, IsSuccess = true });
        }
    }

    [Fact]
    public async Task Requests_before_init_fail()
    {
        // After a new run has begun NetworkUtil has to count as not set up, even when an earlier
        // test in the same process called Init.
        Service.Tools.GameRun.Begin();
        await Assert.ThrowsAsync<InvalidOperationException>(() => NetworkUtil.JsonRequest<Result>("/x"));
    }

    [Fact]
    public async Task Network_log_never_writes_bodies_or_parameter_values()
    {
        // The lowest level and the enabled logger let the network lines through to the sink; with
        // them filtered out there would be nothing to inspect.
        var sink = new MemoryLogSink();
        (Log.Sink, Log.MinimumLevel, NetworkLogger.LoggerEnable) = (sink, LogLevel.Debug, true);
        Handler.AnswerWith("{\"result_code\":200,\"data\":{\"secret_balance\":123456}}");
        var request = Request();
        // The same marker value travels once as a plain parameter and once inside an encrypted
        // body, so both kinds of request are covered by the search below.
        request.Params = new OrderedDictionary<string, object?> { ["anti_token"] = "TOKEN-VALUE-42" };
        await Client(null, null, new LogInterceptor()).Send<Result<object>>(request);
        await Client(null, null, new LogInterceptor()).Send<Result<object>>(new EncryptedRequest(new OrderedDictionary<string, object?> { ["k"] = "TOKEN-VALUE-42" }) { Url = BaseUrl + "/e" });
        // Assert.All passes on an empty list, so this check is what makes the ones below mean
        // something.
        Assert.NotEmpty(sink.Lines);
        Assert.All(sink.Lines, l =>
        {
            Assert.StartsWith("NetWorkLog:", l.Message);
            Assert.DoesNotContain("TOKEN-VALUE-42", l.Message);
            Assert.DoesNotContain("123456", l.Message);
            // The first 40 characters are enough to recognise the key, even if a line held only
            // the beginning of it.
            Assert.DoesNotContain(TestServerKey.PublicKeyBase64[..40], l.Message);
        });
    }
}
