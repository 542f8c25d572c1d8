/*
 * Drives ApiManager.Post through a recording handler and checks both the envelope it returns and
 * the request it sends. A typical case initialises the manager, scripts an answer or a failure,
 * posts, and then inspects the result code, the hook records and Handler.Seen. Local failures show
 * up as result code -1, except that an exception from the network hook reaches the caller. The
 * last tests decrypt the recorded requests to check the common parameters added to each body.
 * ApiManager, NetworkConfig and AnalyticsManger hold static state, so the order of setup calls
 * matters.
 */
using Game.Tests.Support;
using System.Net;
using AnalyticsPlugin;
using AntiCheatingPlugin;
using Engine;
using Newtonsoft.Json.Linq;
using Service.Network;
using Service.Network.Api;

namespace Game.Tests.Server;

public sealed class ApiManagerTests : ServerTestBase
{
    private readonly List<string> hookPaths = new();
    private int environmentInvalidCalls;

    /// <summary>
    /// Installs recording hooks after initialisation. The network hook returns a completed task, so
    /// a post that awaits it carries on at once.
    /// </summary>
    private void InitWithHooks()
    {
        InitApi();
        ApiManager.OnNetworkUnavailable = path =>
        {
            hookPaths.Add(path);
            return Task.CompletedTask;
        };
        ApiManager.OnEnvironmentInvalid = () => environmentInvalidCalls++;
    }

    [Fact]
    public async Task BeforeInitAnswersMinusOneAndSendsNothing()
    {
        ApiManager.OnNetworkUnavailable = path =>
        {
            hookPaths.Add(path);
            return Task.CompletedTask;
        };
        var result = await ApiManager.Post<LevelUpData>("/tillwright/level/up", null);
        Assert.Equal(-1, result.result_code);
        // The hook was installed, so an empty list shows that the initialisation check comes
        // before the network hook as well as before sending.
        Assert.Empty(hookPaths);
        Assert.Empty(Handler.Seen);
    }

    [Fact]
    public async Task SuccessAnswersTheParsedEnvelopeAfterTheHook()
    {
        InitWithHooks();
        Handler.AnswerWith("{\"result_code\":200,\"msg\":\"ok\",\"timestamp\":5,\"data\":{\"level\":4,\"need_ad\":true}}");

        var result = await ApiManager.Post<LevelUpData>("/tillwright/level/up", null);

        Assert.True(result.Success);
        Assert.True(result.data!.need_ad);
        // The hook runs for an ordinary online post too, despite its name; it receives the path
        // without the base URL.
        Assert.Equal(new[] { "/tillwright/level/up" }, hookPaths);
        var seen = Assert.Single(Handler.Seen);
        Assert.Equal(HttpMethod.Post, seen.Method);
        Assert.Equal(BaseUrl + "/tillwright/level/up", seen.Uri.ToString());
        Assert.Equal(0, environmentInvalidCalls);
    }

    /// <summary>
    /// The code in the body decides the result: 600 is kept and fires the environment hook once,
    /// and a 500 status still has its body parsed. A body that is empty, not JSON, an array or
    /// without result_code becomes -1.
    /// </summary>
    [Theory]
    [InlineData("{\"result_code\":600,\"msg\":\"env\"}", HttpStatusCode.OK, 600, 1)]
    [InlineData("{\"result_code\":30101,\"msg\":\"limit\"}", HttpStatusCode.OK, 30101, 0)]
    [InlineData("{\"result_code\":500}", HttpStatusCode.InternalServerError, 500, 0)]
    [InlineData("{\"msg\":\"no code\"}", HttpStatusCode.OK, -1, 0)]
    [InlineData("", HttpStatusCode.OK, -1, 0)]
    [InlineData("not json", HttpStatusCode.OK, -1, 0)]
    [InlineData("[1,2]", HttpStatusCode.OK, -1, 0)]
    public async Task AnswersBecomeEnvelopes(string body, HttpStatusCode status, int code, int environmentCalls)
    {
        InitWithHooks();
        Handler.AnswerWith(body, status);
        var result = await ApiManager.Post<LevelUpData>("/tillwright/level/up", null);
        Assert.Equal(code, result.result_code);
        Assert.Equal(environmentCalls, environmentInvalidCalls);
    }

    [Fact]
    public async Task FailingEnvironmentHookTurnsTheAnswerIntoMinusOne()
    {
        InitApi();
        ApiManager.OnEnvironmentInvalid = () => throw new InvalidOperationException("popup failed");
        Handler.AnswerWith("{\"result_code\":600}");
        // The server's 600 is lost here: the exception from the hook is caught inside Post and
        // replaced by the local failure code.
        Assert.Equal(-1, (await ApiManager.Post<object>("/tillwright/config", null)).result_code);
    }

    [Fact]
    public async Task FailingNoNetworkHookFailsTheTaskAndSendsNothing()
    {
        InitApi();
        ApiManager.OnNetworkUnavailable = _ => throw new InvalidOperationException("hook");
        // Unlike the environment hook, an exception from this one is not turned into -1, so
        // callers of Post must expect it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => ApiManager.Post<object>("/tillwright/config", null));
        Assert.Empty(Handler.Seen);
    }

    [Fact]
    public async Task TransportFailureAnswersMinusOne()
    {
        InitWithHooks();
        Handler.Responder = (_, _) => throw new HttpRequestException("refused");
        // The sink is static, so the previous one is put back in the finally block even when the
        // assertion fails; otherwise later tests would log into this memory sink.
        var previous = Log.Sink;
        Log.Sink = new MemoryLogSink();
        try
        {
            Assert.Equal(-1, (await ApiManager.Post<object>("/tillwright/config", null)).result_code);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    /// <summary>
    /// Passing checkNetwork as false skips the hook but not the offline check: both rows end with
    /// -1 and no request.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task OfflineRunsTheHookWhenAskedButSendsNothing(bool checkNetwork, int hookCalls)
    {
        InitWithHooks();
        Network.Reachability = 0;
        var result = await ApiManager.Post<UserInfoData>("/tillwright/user/info", null, checkNetwork);
        Assert.Equal(-1, result.result_code);
        // The offline answer carries no message, so code that displays msg must cope with null.
        Assert.Null(result.msg);
        Assert.Equal(hookCalls, hookPaths.Count);
        Assert.Empty(Handler.Seen);
    }

    [Fact]
    public async Task MissingServerKeyAnswersMinusOneWithoutSending()
    {
        // The null key has to be applied before InitApi, because settings changed after
        // initialisation are not picked up by a later Init.
        NetworkConfig.Apply(new ServerSettings(BaseUrl, null, false));
        InitApi();
        Assert.Equal(-1, (await ApiManager.Post<object>("/tillwright/config", null)).result_code);
        Assert.Empty(Handler.Seen);
    }

    [Fact]
    public async Task SecondInitChangesNothing()
    {
        InitApi();
        NetworkConfig.Apply(new ServerSettings("https://elsewhere.test", TestServerKey.PublicKeyBase64, false));
        ApiManager.Init();
        await ApiManager.Post<object>("/tillwright/config", null);
        // The new address was applied before the second Init, so a request still going to BaseUrl
        // shows that the first initialisation stays in force.
        Assert.Equal(BaseUrl + "/tillwright/config", Assert.Single(Handler.Seen).Uri.ToString());
    }

    [Fact]
    public async Task CommonParametersFollowTheBusinessFieldsInOrderAndType()
    {
        InitApi();
        AppInfo.PackageId = "com.tillwright.game";
        AppInfo.VersionCode = 37;
        // Cached identifiers outlive a change to AppInfo, so without clearing them app_version
        // could still carry an earlier value instead of 37.
        AnalyticsManger.ClearCache();

        // The caller supplies gaid to provoke a clash with a common parameter. The common value
        // replaces "mine", but the key keeps the caller's second position; in the post without
        // fields, gaid comes last.
        await ApiManager.Post<object>("/tillwright/double", new OrderedDictionary<string, object?> { ["ecpm"] = 0.0, ["gaid"] = "mine" });
        await ApiManager.Post<object>("/tillwright/double", null);

        var first = Handler.Seen[0].DecryptedFields();
        var second = Handler.Seen[1].DecryptedFields();
        Assert.Equal(
            new[] { "ecpm", "gaid", "activity_code", "zemra_id", "app_id", "trace_id", "app_version", "anti_token", "risk_version", "country", "device_id", "release_channel" },
            first.Properties().Select(p => p.Name));
        Assert.Equal(
            new[] { "activity_code", "zemra_id", "app_id", "trace_id", "app_version", "anti_token", "risk_version", "country", "device_id", "release_channel", "gaid" },
            second.Properties().Select(p => p.Name));

        // A zero double must stay a JSON float (0.0) and not be shortened to the integer 0.
        Assert.Equal(JTokenType.Float, first["ecpm"]!.Type);
        Assert.Equal(AnalyticsManger.GetGAId(), (string?)first["gaid"]);
        Assert.Equal("tillwright_ID", (string?)first["activity_code"]);
        Assert.Equal("com.tillwright.game", (string?)first["app_id"]);
        // The same version number travels in two types, as the string "37" in app_version and as
        // the integer 37 in risk_version.
        Assert.Equal(JTokenType.String, first["app_version"]!.Type);
        Assert.Equal("37", (string?)first["app_version"]);
        Assert.Equal(JTokenType.Integer, first["risk_version"]!.Type);
        Assert.Equal(37, (int)first["risk_version"]!);
        Assert.Equal("ID", (string?)first["country"]);
        Assert.Equal(AppInfo.DeviceId, (string?)first["device_id"]);
        Assert.Equal(DefaultAntiCheating.DesktopToken, (string?)first["anti_token"]);
        Assert.Matches("^u\\.[0-9a-f]{32}$", (string?)first["zemra_id"]);
        Assert.Equal("GOOGLEPLAY", (string?)first["release_channel"]);

        Assert.Matches("^[0-9a-f]{32}$", (string?)first["trace_id"]);
        Assert.Matches("^[0-9a-f]{32}$", (string?)second["trace_id"]);
        // The trace id is created per request, so two posts to the same path must differ.
        Assert.NotEqual((string?)first["trace_id"], (string?)second["trace_id"]);
    }

    private sealed class SwitchingRisk : AntiCheatingDouble
    {
        public int Calls;
        /// <summary>
        /// The counter is raised before it is used, so the first token is token-1; a cached token
        /// would repeat that number in the second request.
        /// </summary>
        public override string GetAcToken() => "token-" + ++Calls;
    }

    private sealed class PartialAnalytics : AnalyticsDouble
    {
        public int ZemraCalls;
        /// <summary>
        /// The first call answers empty and later ones a value, which shows whether an empty
        /// identifier is asked for again.
        /// </summary>
        public override string GetZemraId() => ZemraCalls++ == 0 ? "" : "u.later";
        public override string GetGAId() => null!;
        public override string GetReleaseChannel() => "";
        public override int GetAppVersionCode() => 0;
    }

    [Fact]
    public async Task UndeliveredValuesAreSentAsTheyComeAndTheRiskTokenIsAskedEveryTime()
    {
        InitApi();
        var risk = new SwitchingRisk();
        AntiCheatingManager.AntiCheating = risk;
        var analytics = new PartialAnalytics();
        AnalyticsManger.Analytics = analytics;
        AnalyticsManger.ClearCache();

        await ApiManager.Post<object>("/tillwright/config", null);
        await ApiManager.Post<object>("/tillwright/config", null);

        var first = Handler.Seen[0].DecryptedFields();
        var second = Handler.Seen[1].DecryptedFields();
        Assert.Equal("token-1", (string?)first["anti_token"]);
        Assert.Equal("token-2", (string?)second["anti_token"]);
        Assert.Equal("", (string?)first["zemra_id"]);
        Assert.Equal("u.later", (string?)second["zemra_id"]);
        // A null identifier is sent as JSON null; the field is neither dropped nor turned into an
        // empty string.
        Assert.Equal(JTokenType.Null, first["gaid"]!.Type);
        Assert.Equal("0", (string?)first["app_version"]);
        // Two requests make two calls: the empty first answer was not cached, and each post asked
        // just once.
        Assert.Equal(2, analytics.ZemraCalls);
    }
}
