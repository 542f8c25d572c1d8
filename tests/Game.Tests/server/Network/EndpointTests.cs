/*
 * Checks each endpoint method of the client against a stub transport, with one table row per
 * endpoint holding the call, the path, the fields, a canned answer and a check on the parsed
 * record. The main test runs a row twice, with the network check off and on, and inspects the
 * decrypted request and both results. A reflection test compares the table with the path constants
 * in the client's assembly, so an endpoint added without a row fails. Two more tests cover calls
 * before Init and calls that overlap.
 */
using Network;
using Newtonsoft.Json.Linq;
using Service.Network;
using Service.Network.Api;

namespace Game.Tests.Server;

/// <summary>Every endpoint against a stub transport that decrypts the frames with the test key.</summary>
public sealed class EndpointTests : ServerTestBase
{
    /// <summary>
    /// The order matters, because the test compares names as a sequence: a row's own fields first,
    /// then these eleven.
    /// </summary>
    private static readonly string[] Common =
        { "activity_code", "zemra_id", "app_id", "trace_id", "app_version", "anti_token", "risk_version", "country", "device_id", "release_channel", "gaid" };

    /// <summary>
    /// Call takes the checkNetwork flag. AlwaysChecksNetwork marks the endpoints that offer no such
    /// choice, whose lambdas ignore the flag. Value is text in invariant culture, so a double zero
    /// is written "0" and a true is "True". Data is only the inner part of the answer; the test
    /// wraps it in an envelope.
    /// </summary>
    public sealed record Endpoint(
        string Name,
        Func<bool, Task<Result>> Call,
        string Path,
        (string Field, JTokenType Type, string Value)[] Fields,
        bool AlwaysChecksNetwork,
        string Data,
        Action<Result> Check)
    {
        /// <summary>
        /// Gives the test runner a short case name in place of the record's full member dump.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a Task&lt;Result&lt;T&gt;&gt; cannot be used as a
    /// Task&lt;Result&gt;. Awaiting and returning again does the upcast and lets endpoints with
    /// different records share one table.
    /// </summary>
    private static async Task<Result> Up<T>(Task<Result<T>> call) => await call;

    /// <summary>
    /// IsType demands the exact type, so a row also fails when the endpoint returns a Result of
    /// another record type.
    /// </summary>
    private static T Data<T>(Result result) => Assert.IsType<Result<T>>(result).data!;

    /// <summary>
    /// The table is built again on each read. Answers hold just enough fields to prove the mapping,
    /// and some leave fields out to pin the default. Whole numbers passed as ecpm, such as 3, must
    /// still arrive as JSON floats, while day in ClaimCheckInNode is an integer.
    /// </summary>
    public static TheoryData<Endpoint> Endpoints => new()
    {
        new Endpoint("DepositToBank", c => Up(BankApi.DepositToBank("level", 12.5f, c)), "/tillwright/bank/deposit",
            new[] { ("task_type", JTokenType.String, "level"), ("coin_amount", JTokenType.Float, "12.5") }, false,
            "{\"amount\":12.5,\"balance\":40.25,\"daily_count\":2}",
            r => Assert.Equal(40.25f, Data<BankDepositData>(r).balance)),
        new Endpoint("ClaimFromBank", c => Up(BankApi.ClaimFromBank(c)), "/tillwright/claim/bank",
            Array.Empty<(string, JTokenType, string)>(), false,
            "{\"coin\":900,\"cash\":1.5}", r => Assert.Equal(900, Data<BankClaimData>(r).coin)),
        new Endpoint("ReportLevelUp", _ => Up(ProgressApi.ReportLevelUp(0)), "/tillwright/level/up",
            new[] { ("ecpm", JTokenType.Float, "0") }, true,
            "{\"level\":5,\"need_ad\":true}", r => Assert.True(Data<LevelUpData>(r).need_ad)),
        new Endpoint("ClaimDoubleReward", c => Up(RewardApi.ClaimDoubleReward(12.75, c)), "/tillwright/double",
            new[] { ("ecpm", JTokenType.Float, "12.75") }, false,
            "{\"coin\":200,\"cash\":2.0,\"show_double\":true,\"current_times\":1,\"max_times\":3,\"increment_coin\":100}",
            r => Assert.Equal((1, 3, 100), (Data<DoubleRewardData>(r).current_times, Data<DoubleRewardData>(r).max_times, Data<DoubleRewardData>(r).increment_coin))),
        new Endpoint("ClaimLevelUpReward", c => Up(RewardApi.ClaimLevelUpReward(3, c)), "/tillwright/level/up/claim",
            new[] { ("ecpm", JTokenType.Float, "3") }, false,
            "{\"coin\":100,\"cash\":250.5,\"show_double\":true,\"bank\":10.0,\"bank_coin\":7}",
            r => Assert.Equal((100, 250.5, 7), (Data<LevelUpRewardData>(r).coin, Data<LevelUpRewardData>(r).cash, Data<LevelUpRewardData>(r).bank_coin))),
        new Endpoint("ClaimFloatingBoxReward", c => Up(RewardApi.ClaimFloatingBoxReward(0, c)), "/tillwright/float/box/rewards",
            new[] { ("ecpm", JTokenType.Float, "0") }, false,
            "{\"coin\":50,\"show_double\":false}", r => Assert.Equal(50, Data<FloatingBoxRewardData>(r).coin)),
        new Endpoint("GetGameConfig", c => Up(ServerConfigApi.GetGameConfig(c)), "/tillwright/config",
            Array.Empty<(string, JTokenType, string)>(), false,
            "{\"daily_max_withdraw_count\":3,\"thresholds\":[{\"from\":0,\"to\":10,\"min_balance\":5000}],\"bank_start_time\":\"20:00\",\"bank_end_time\":null}",
            r =>
            {
                var d = Data<ServerGameConfigData>(r);
                Assert.Equal(5000, d.thresholds![0].min_balance);
                Assert.Equal("20:00", d.bank_start_time);
                // An explicit JSON null must read as null, not as an empty string.
                Assert.Null(d.bank_end_time);
            }),
        new Endpoint("GetTaskList", c => Up(TaskApi.GetTaskList(c)), "/tillwright/list/task/config",
            Array.Empty<(string, JTokenType, string)>(), false,
            "{\"daily_tasks\":[{\"task_class\":\"advert\",\"task_code\":\"t1\",\"current\":1,\"total\":3,\"next_countdown\":60000,\"coin_cfg\":{\"coin\":30},\"assign\":{\"can_assign\":true}}]}",
            r =>
            {
                var task = Data<TaskListData>(r).daily_tasks![0];
                // Sent as a number and read as a long, with no conversion of the unit.
                Assert.Equal(60000L, task.next_countdown);
                Assert.True(task.assign!.can_assign);
                // coin_cfg differs in shape between task classes, so the record keeps it raw and
                // the caller names the type to parse it as.
                Assert.Equal(30, task.ParseCoinCfg<AdvertCoinCfgItem>()!.coin);
            }),
        new Endpoint("ReportTask", c => Up(TaskApi.ReportTask("t1", c)), "/tillwright/task/report",
            new[] { ("task_code", JTokenType.String, "t1") }, false,
            "{\"coins\":30,\"cash\":0.0,\"status\":0}", r => Assert.Equal(30, Data<TaskReportData>(r).coins)),
        new Endpoint("CheckIn7", c => Up(TaskApi.CheckIn7("sign", c)), "/tillwright/sign/7/deal",
            new[] { ("sign7_task_code", JTokenType.String, "sign") }, false,
            "{\"result\":true,\"coins\":100,\"sign_days\":2}", r => Assert.True(Data<CheckIn7Data>(r).result)),
        new Endpoint("ClaimCheckInNode", c => Up(TaskApi.ClaimCheckInNode(3, "node", c)), "/tillwright/sign/7/node/claim",
            new[] { ("day", JTokenType.Integer, "3"), ("sign7_node_task_code", JTokenType.String, "node") }, false,
            "{\"result\":false,\"msg\":\"already\"}", r => Assert.Equal("already", Data<ClaimCheckInNodeData>(r).msg)),
        new Endpoint("GetTrafficDiversionAsync", _ => Up(TrafficDiversionApi.GetTrafficDiversionAsync()), "/tillwright/game/cross/promotion",
            Array.Empty<(string, JTokenType, string)>(), true,
            "{\"config\":{\"exit\":{\"enabled\":true,\"daily_popup_limit\":2}},\"games\":{\"redirect_games\":[{\"game_id\":\"com.x\",\"jump_url\":\"https://j\"}]}}",
            r =>
            {
                var d = Data<TrafficDiversionListData>(r);
                Assert.Equal(2, d.config!.exit!.daily_popup_limit);
                // The answer has no withdraw section, and the client leaves it null, so readers
                // must test for that before using it.
                Assert.Null(d.config.withdraw);
                Assert.Equal("com.x", d.games!.redirect_games![0].game_id);
            }),
        new Endpoint("GetUserInfo", c => Up(UserApi.GetUserInfo(1.5, c)), "/tillwright/user/info",
            new[] { ("ecpm", JTokenType.Float, "1.5") }, false,
            "{\"level\":3,\"coin\":10,\"user_id\":\"u1\",\"bank_info\":{\"period\":\"withdrawal\",\"countdown\":30}}",
            r =>
            {
                var d = Data<UserInfoData>(r);
                Assert.Equal("withdrawal", d.bank_info!.period);
                // A section the server leaves out stays null; no empty object is made for it.
                Assert.Null(d.float_box_info);
            }),
        new Endpoint("GetRewardPidData", c => Up(UserValueApi.GetRewardPidData(c)), "/tillwright/match/pos",
            Array.Empty<(string, JTokenType, string)>(), false,
            "{\"default\":\"p1\",\"cache\":[\"p1\",\"p2\"]}", r => Assert.Equal("p1", Data<RewardAdData>(r).default_value)),
        new Endpoint("ReportEcpm", c => Up(UserValueApi.ReportEcpm(7, c)), "/tillwright/report/ecpm/match/pos",
            new[] { ("ecpm", JTokenType.Float, "7") }, false,
            "{\"default\":\"p3\",\"mix_inter\":\"m1\"}", r => Assert.Equal("m1", Data<RewardAdData>(r).mix_inter)),
        new Endpoint("GetWithdrawRecords", c => Up(WithdrawApi.GetWithdrawRecords(c)), "/tillwright/withdraw/records",
            Array.Empty<(string, JTokenType, string)>(), false,
            "[{\"withdraw_amount\":10000,\"status\":4,\"create_time\":1700000000000}]",
            r => Assert.Equal(1700000000000L, Data<List<WithdrawRecordData>>(r)[0].create_time)),
        new Endpoint("GetWithdrawTiers", c => Up(WithdrawApi.GetWithdrawTiers(c)), "/tillwright/withdraw/tiers",
            Array.Empty<(string, JTokenType, string)>(), false,
            "{\"tiers\":[{\"seq\":1,\"withdraw_cash\":10000,\"min_balance\":0,\"status\":1}]}",
            r =>
            {
                var d = Data<WithdrawTiersData>(r);
                Assert.Equal(1, d.tiers![0].status);
                // The answer leaves this count out, and -1 results. That keeps "not told" apart
                // from 0, which would mean no withdrawals are left.
                Assert.Equal(-1, d.remaining_withdraw_count);
            }),
        new Endpoint("SubmitWithdraw", c => Up(WithdrawApi.SubmitWithdraw("0812", "Ana", "DANA", true, c)), "/tillwright/withdraw/submit",
            new[]
            {
                ("pay_account", JTokenType.String, "0812"), ("pay_account_name", JTokenType.String, "Ana"), ("pay_type", JTokenType.String, "DANA"),
                ("ad_ticket", JTokenType.Boolean, "True"), ("s_v", JTokenType.String, "2"),
            }, false,
            "{\"order\":\"x\"}", r => Assert.IsType<Result<object>>(r)),
    };

    /// <summary>Every server path the client's endpoint classes define.</summary>
    private static IEnumerable<string> ClientPaths()
        => typeof(BankApi).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(BankApi).Namespace)
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(v => v.StartsWith("/tillwright/", StringComparison.Ordinal));

    /// <summary>
    /// The counts catch a constant that was added, removed or repeated. The sorted comparison then
    /// catches a row that is missing, doubled or has a mistyped path. A new endpoint therefore
    /// needs a row here and a new count.
    /// </summary>
    [Fact]
    public void The_table_covers_the_eighteen_endpoints_the_client_defines()
    {
        // Only public const strings of BankApi's namespace that start with "/tillwright/" are
        // found. A path held in a static readonly field or built at run time would escape this
        // check.
        var client = ClientPaths().ToList();
        Assert.Equal(18, client.Count);
        Assert.Equal(18, client.Distinct().Count());
        var rows = ((IEnumerable<object[]>)Endpoints).Select(row => ((Endpoint)row[0]).Path);
        Assert.Equal(client.Order(StringComparer.Ordinal), rows.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Runs one row through the whole path: call, hook, encryption, transport, envelope and record.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Endpoint_sends_its_fields_and_maps_its_record(Endpoint endpoint)
    {
        InitApi();
        var hookPaths = new List<string>();
        ApiManager.OnNetworkUnavailable = path =>
        {
            hookPaths.Add(path);
            return Task.CompletedTask;
        };
        // The same answer serves both calls below. The timestamp is above the int range, so it
        // also proves that field is read as a long.
        Handler.AnswerWith("{\"result_code\":200,\"msg\":\"ok\",\"timestamp\":1700000000000,\"data\":" + endpoint.Data + "}");

        var unchecked_ = await endpoint.Call(false);
        // Counts add up over the two calls. An endpoint with a choice goes 0 then 1; one that
        // always checks goes 1 then 2.
        Assert.Equal(endpoint.AlwaysChecksNetwork ? 1 : 0, hookPaths.Count);
        var checked_ = await endpoint.Call(true);
        Assert.Equal(endpoint.AlwaysChecksNetwork ? 2 : 1, hookPaths.Count);
        Assert.All(hookPaths, p => Assert.Equal(endpoint.Path, p));

        // Both calls must reach the transport, since the hook returns normally and the network is
        // up. Only the first request is examined in detail.
        Assert.Equal(2, Handler.Seen.Count);
        var seen = Handler.Seen[0];
        Assert.Equal(HttpMethod.Post, seen.Method);
        Assert.Equal(BaseUrl + endpoint.Path, seen.Uri.ToString());
        var fields = seen.DecryptedFields();
        // Compared as an ordered sequence, so an extra, missing or misplaced field fails, not only
        // a wrong name.
        Assert.Equal(endpoint.Fields.Select(f => f.Field).Concat(Common), fields.Properties().Select(p => p.Name));
        foreach (var (name, type, value) in endpoint.Fields)
        {
            // The type is checked apart from the value, because the text comparison alone would
            // accept the string "3" for the number 3.
            Assert.Equal(type, fields[name]!.Type);
            // Invariant culture keeps 12.5 from turning into "12,5" on a machine with another
            // locale.
            Assert.Equal(value, Convert.ToString(((JValue)fields[name]!).Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        foreach (var result in new[] { unchecked_, checked_ })
        {
            Assert.True(result.Success);
            Assert.Equal(1700000000000L, result.timestamp);
            endpoint.Check(result);
        }
    }

    /// <summary>
    /// No InitApi here: each endpoint must pass ApiManager's -1 on to its caller without throwing,
    /// even with the network check on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Endpoint_before_init_answers_minus_one_and_sends_nothing(Endpoint endpoint)
    {
        var result = await endpoint.Call(true);
        Assert.Equal(-1, result.result_code);
        Assert.Empty(Handler.Seen);
    }

    /// <summary>
    /// Guards against request state shared between calls, which would hand one caller the answer
    /// meant for another.
    /// </summary>
    [Fact]
    public async Task Calls_in_flight_together_each_get_their_own_answer()
    {
        InitApi();
        // Each answer is computed from its own request: an ecpm of 3 is decrypted from that body
        // and comes back as coin 30.
        Handler.Responder = (seen, _) => Task.FromResult(StubHandler.Json(
            "{\"result_code\":200,\"data\":{\"coin\":" + (seen.DecryptedFields()["ecpm"]!.Value<double>() * 10) + "}}"));
        var calls = Enumerable.Range(1, 5).Select(i => RewardApi.ClaimDoubleReward(i)).ToArray();
        var results = await Task.WhenAll(calls);
        // WhenAll keeps the order of the tasks and not of completion, so position i must hold ten
        // times the ecpm sent by call i.
        Assert.Equal(new[] { 10, 20, 30, 40, 50 }, results.Select(r => r.data!.coin));
    }
}
