/*
 * Exercises ApiManager's request path over a stub HTTP handler: start-up, the two hooks, the
 * encrypted body and the way answers or failures turn into envelopes. A typical test starts the
 * API with InitApi, sets the handler's answer, posts to a path, then looks at the returned
 * result_code and at the requests in Handler.Seen. ApiManager, NetworkConfig, Log and the
 * analytics and risk managers are static, so a test sets the ones it depends on before it posts.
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
    /// <summary>
    /// xUnit builds a new instance for each case, so this list and the counter below start empty
    /// although the hooks that fill them are static.
    /// </summary>
    private readonly List<string> hookPaths = new();
    private int environmentInvalidCalls;

    /// <summary>
    /// Starts the API and then installs hooks that only record: the network hook keeps the path and
    /// lets the call go on, the environment hook counts.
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

    /// <summary>Engine log lines written while the API manager starts with these settings.</summary>
    [Theory]
    [InlineData(null, null, false, new[] { "no game server is configured; server calls will fail" })]
    [InlineData(null, null, true, new string[0])]
    [InlineData(BaseUrl, null, false, new string[0])]
    [InlineData(BaseUrl, "key", false, new string[0])]
    [InlineData(BaseUrl, "key", true, new string[0])]
    public void Start_warns_only_of_a_missing_server_that_offline_did_not_explain(string? url, string? key, bool offline, string[] lines)
    {
        // Only a null url with offline false logs a line. A missing key stays silent here, as the
        // third row shows, and offline mode explains a missing server.
        NetworkConfig.Apply(new ServerSettings(url, key == null ? null : TestServerKey.PublicKeyBase64, offline));
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        InitApi();
        Assert.Equal(lines, sink.Lines.Select(l => l.Message));
    }

    /// <summary>A machine with only its loopback interface still reaches a game server on loopback.</summary>
    [Theory]
    [InlineData("http://127.0.0.1:5123", false, 1)]
    [InlineData("http://localhost:5123", false, 1)]
    [InlineData("http://127.0.0.1:5123", true, 0)]
    [InlineData(BaseUrl, false, 0)]
    public async Task Only_loopback_reaches_a_loopback_server(string url, bool offline, int sent)
    {
        // Loopback is the only interface given, with status Unknown, so whether the network counts
        // as reachable depends on the configured address, which the platform reads through the
        // delegate below.
        var loopback = new GameMain.Platform.DesktopNetworkPlatform.Interface(
            System.Net.NetworkInformation.NetworkInterfaceType.Loopback, System.Net.NetworkInformation.OperationalStatus.Unknown,
            new[] { System.Net.IPAddress.Loopback });
        Service.Tools.NetworkUtils.Platform = new GameMain.Platform.DesktopNetworkPlatform(() => new[] { loopback }, () => NetworkConfig.BaseUrl);
        NetworkConfig.Apply(new ServerSettings(url, TestServerKey.PublicKeyBase64, offline));
        InitApi();
        await ApiManager.Post<object>("/tillwright/config", null);
        Assert.Equal(sent, Handler.Seen.Count);
    }

    /// <summary>
    /// InitApi is left out on purpose. The empty hook list shows that the check for initialisation
    /// comes before the network hook.
    /// </summary>
    [Fact]
    public async Task Before_init_answers_minus_one_and_sends_nothing()
    {
        ApiManager.OnNetworkUnavailable = path =>
        {
            hookPaths.Add(path);
            return Task.CompletedTask;
        };
        var result = await ApiManager.Post<LevelUpData>("/tillwright/level/up", null);
        Assert.Equal(-1, result.result_code);
        Assert.Empty(hookPaths);
        Assert.Empty(Handler.Seen);
    }

    /// <summary>
    /// The network hook runs on a successful call too, so it is a step before sending and not a
    /// report of failure.
    /// </summary>
    [Fact]
    public async Task Success_answers_the_parsed_envelope_after_the_hook()
    {
        InitWithHooks();
        Handler.AnswerWith("{\"result_code\":200,\"msg\":\"ok\",\"timestamp\":5,\"data\":{\"level\":4,\"need_ad\":true}}");

        var result = await ApiManager.Post<LevelUpData>("/tillwright/level/up", null);

        Assert.True(result.Success);
        Assert.True(result.data!.need_ad);
        Assert.Equal(new[] { "/tillwright/level/up" }, hookPaths);
        var seen = Assert.Single(Handler.Seen);
        Assert.Equal(HttpMethod.Post, seen.Method);
        Assert.Equal(BaseUrl + "/tillwright/level/up", seen.Uri.ToString());
        Assert.Equal(0, environmentInvalidCalls);
    }

    /// <summary>
    /// The code comes from the body and not from the HTTP status: a 500 answer with a JSON body
    /// keeps that body's code. A missing code, an empty body, broken JSON or a JSON array gives -1.
    /// Only 600 fires the environment hook; 30101 passes through to the caller.
    /// </summary>
    [Theory]
    [InlineData("{\"result_code\":600,\"msg\":\"env\"}", HttpStatusCode.OK, 600, 1)]
    [InlineData("{\"result_code\":30101,\"msg\":\"limit\"}", HttpStatusCode.OK, 30101, 0)]
    [InlineData("{\"result_code\":500}", HttpStatusCode.InternalServerError, 500, 0)]
    [InlineData("{\"msg\":\"no code\"}", HttpStatusCode.OK, -1, 0)]
    [InlineData("", HttpStatusCode.OK, -1, 0)]
    [InlineData("not json", HttpStatusCode.OK, -1, 0)]
    [InlineData("[1,2]", HttpStatusCode.OK, -1, 0)]
    public async Task Answers_become_envelopes(string body, HttpStatusCode status, int code, int environmentCalls)
    {
        InitWithHooks();
        Handler.AnswerWith(body, status);
        var result = await ApiManager.Post<LevelUpData>("/tillwright/level/up", null);
        Assert.Equal(code, result.result_code);
        Assert.Equal(environmentCalls, environmentInvalidCalls);
    }

    /// <summary>
    /// An exception from the environment hook does not reach the caller. It replaces the 600 that
    /// was received with -1.
    /// </summary>
    [Fact]
    public async Task Failing_environment_hook_turns_the_answer_into_minus_one()
    {
        InitApi();
        ApiManager.OnEnvironmentInvalid = () => throw new InvalidOperationException("popup failed");
        Handler.AnswerWith("{\"result_code\":600}");
        Assert.Equal(-1, (await ApiManager.Post<object>("/tillwright/config", null)).result_code);
    }

    /// <summary>
    /// Unlike the environment hook, this one is allowed to break the call: its exception reaches
    /// whoever awaits Post, and because it runs before sending, no request goes out.
    /// </summary>
    [Fact]
    public async Task Failing_no_network_hook_fails_the_task_and_sends_nothing()
    {
        InitApi();
        ApiManager.OnNetworkUnavailable = _ => throw new InvalidOperationException("hook");
        await Assert.ThrowsAsync<InvalidOperationException>(() => ApiManager.Post<object>("/tillwright/config", null));
        Assert.Empty(Handler.Seen);
    }

    /// <summary>
    /// The responder throws in place of answering, and the caller still gets an envelope with -1,
    /// so callers need no catch for a refused connection.
    /// </summary>
    [Fact]
    public async Task Transport_failure_answers_minus_one()
    {
        InitWithHooks();
        Handler.Responder = (_, _) => throw new HttpRequestException("refused");
        Log.Sink = new MemoryLogSink();
        Assert.Equal(-1, (await ApiManager.Post<object>("/tillwright/config", null)).result_code);
    }

    /// <summary>
    /// The checkNetwork argument decides only whether the hook runs. With reachability 0 nothing is
    /// sent either way, and the envelope has -1 and a null msg.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task Offline_runs_the_hook_when_asked_but_sends_nothing(bool checkNetwork, int hookCalls)
    {
        InitWithHooks();
        Network.Reachability = 0;
        var result = await ApiManager.Post<UserInfoData>("/tillwright/user/info", null, checkNetwork);
        Assert.Equal(-1, result.result_code);
        Assert.Null(result.msg);
        Assert.Equal(hookCalls, hookPaths.Count);
        Assert.Empty(Handler.Seen);
    }

    /// <summary>
    /// The body is encrypted with the server's public key, so without a key the call ends with -1
    /// before it reaches the transport.
    /// </summary>
    [Fact]
    public async Task Missing_server_key_answers_minus_one_without_sending()
    {
        NetworkConfig.Apply(new ServerSettings(BaseUrl, null, false));
        InitApi();
        Assert.Equal(-1, (await ApiManager.Post<object>("/tillwright/config", null)).result_code);
        Assert.Empty(Handler.Seen);
    }

    /// <summary>
    /// The address is fixed by the first Init. The new settings and the second Init are both
    /// ignored, so the request still goes to BaseUrl.
    /// </summary>
    [Fact]
    public async Task Second_init_changes_nothing()
    {
        InitApi();
        NetworkConfig.Apply(new ServerSettings("https://elsewhere.test", TestServerKey.PublicKeyBase64, false));
        ApiManager.Init();
        await ApiManager.Post<object>("/tillwright/config", null);
        Assert.Equal(BaseUrl + "/tillwright/config", Assert.Single(Handler.Seen).Uri.ToString());
    }

    /// <summary>
    /// The first post carries a caller's own gaid and the second has no fields, which shows where
    /// common parameters land and which value wins on a clash.
    /// </summary>
    [Fact]
    public async Task Common_parameters_follow_the_business_fields_in_order_and_type()
    {
        InitApi();
        AppInfo.PackageId = "com.tillwright.game";
        AppInfo.VersionCode = 37;
        AnalyticsManger.ClearCache();

        await ApiManager.Post<object>("/tillwright/double", new OrderedDictionary<string, object?> { ["ecpm"] = 0.0, ["gaid"] = "mine" });
        await ApiManager.Post<object>("/tillwright/double", null);

        var first = Handler.Seen[0].DecryptedFields();
        var second = Handler.Seen[1].DecryptedFields();
        // On a clash the key keeps the caller's place and takes the common value: gaid stays
        // second here but holds GetGAId, not "mine". Without a clash it comes last, as in the
        // second body.
        Assert.Equal(
            new[] { "ecpm", "gaid", "activity_code", "zemra_id", "app_id", "trace_id", "app_version", "anti_token", "risk_version", "country", "device_id", "release_channel" },
            first.Properties().Select(p => p.Name));
        Assert.Equal(
            new[] { "activity_code", "zemra_id", "app_id", "trace_id", "app_version", "anti_token", "risk_version", "country", "device_id", "release_channel", "gaid" },
            second.Properties().Select(p => p.Name));

        // A zero ecpm must still travel as 0.0. Written as 0 it would parse as an integer and
        // change the field's JSON type.
        Assert.Equal(JTokenType.Float, first["ecpm"]!.Type);
        Assert.Equal(AnalyticsManger.GetGAId(), (string?)first["gaid"]);
        Assert.Equal("tillwright_ID", (string?)first["activity_code"]);
        Assert.Equal("com.tillwright.game", (string?)first["app_id"]);
        // The same version code 37 is sent twice in different types: a string in app_version and a
        // number in risk_version.
        Assert.Equal(JTokenType.String, first["app_version"]!.Type);
        Assert.Equal("37", (string?)first["app_version"]);
        Assert.Equal(JTokenType.Integer, first["risk_version"]!.Type);
        Assert.Equal(37, (int)first["risk_version"]!);
        Assert.Equal("ID", (string?)first["country"]);
        Assert.Equal(AppInfo.DeviceId, (string?)first["device_id"]);
        Assert.Equal(DefaultAntiCheating.DesktopToken, (string?)first["anti_token"]);
        Assert.Matches("^u\\.[0-9a-f]{32}$", (string?)first["zemra_id"]);
        Assert.Equal("GOOGLEPLAY", (string?)first["release_channel"]);

        // The trace id is 32 lowercase hex digits and is made anew for each post.
        Assert.Matches("^[0-9a-f]{32}$", (string?)first["trace_id"]);
        Assert.Matches("^[0-9a-f]{32}$", (string?)second["trace_id"]);
        Assert.NotEqual((string?)first["trace_id"], (string?)second["trace_id"]);
    }

    /// <summary>
    /// Numbers its tokens from 1, so a token reused from an earlier request would show up as a
    /// repeated "token-1".
    /// </summary>
    private sealed class SwitchingRisk : AntiCheatingDouble
    {
        public int Calls;
        public override string GetAcToken() => "token-" + ++Calls;
    }

    /// <summary>
    /// Gives an empty zemra id on the first call and "u.later" afterwards, plus a null gaid and
    /// version 0, to show what is sent when values are not ready.
    /// </summary>
    private sealed class PartialAnalytics : AnalyticsDouble
    {
        public int ZemraCalls;
        public override string GetZemraId() => ZemraCalls++ == 0 ? "" : "u.later";
        public override string GetGAId() => null!;
        public override string GetReleaseChannel() => "";
        public override int GetAppVersionCode() => 0;
    }

    /// <summary>
    /// The doubles are installed after InitApi and still take effect, so these values are looked up
    /// at posting time and not captured at start.
    /// </summary>
    [Fact]
    public async Task Undelivered_values_are_sent_as_they_come_and_the_risk_token_is_asked_every_time()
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
        // A null value stays in the body as JSON null; the key is not dropped.
        Assert.Equal(JTokenType.Null, first["gaid"]!.Type);
        Assert.Equal("0", (string?)first["app_version"]);
        // Two lookups for two posts: the empty first id was not cached, so the second post could
        // pick up the real one.
        Assert.Equal(2, analytics.ZemraCalls);
    }
}
