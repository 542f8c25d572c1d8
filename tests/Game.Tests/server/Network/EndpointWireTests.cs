using Network;
using Newtonsoft.Json.Linq;
using Service.Network.Api;
using StandInServer;

namespace Game.Tests.EndToEnd;

/// <summary>
/// Every endpoint through the game's own client against the stand-in in strict mode: the path, the
/// decrypted body (fields, order, JSON types, values), the no-network hook, and the record the client
/// reads out of the stand-in's answer.
/// </summary>
public sealed class EndpointWireTests : StandInTestBase
{
    /// <summary>
    /// Order is part of the check: these eleven follow the row's own fields in the body.
    /// </summary>
    private static readonly string[] Common =
        { "activity_code", "zemra_id", "app_id", "trace_id", "app_version", "anti_token", "risk_version", "country", "device_id", "release_channel", "gaid" };

    /// <summary>What a row may touch before and after its call.</summary>
    public sealed record Context(StandInGameServer Server, ManualClock Clock, string DeviceId)
    {
        /// <summary>
        /// Changes the player of this test's device, the same one the client's calls are answered
        /// for.
        /// </summary>
        public void Player(Action<PlayerState> change) => Server.UpdatePlayer(DeviceId, change);

        /// <summary>
        /// Reads through a delegate and returns only what it picks out, such as a tuple of
        /// balances.
        /// </summary>
        public T Player<T>(Func<PlayerState, T> read) => Server.WithPlayer(DeviceId, read);
    }

    /// <summary>
    /// One endpoint. <see cref="Expected"/> is the answer's data as the client must read it: every field of
    /// the record with the value the stand-in sends for the arranged state ("{user_id}" stands for the
    /// device's server user id).
    /// </summary>
    public sealed record Row(
        string Name,
        string Path,
        bool HasNetworkChoice,
        (string Field, JTokenType Type, object Value)[] Fields,
        Func<bool, Task<Result>> Call,
        string Expected,
        Action<Context>? Arrange = null,
        Action<Result, Context>? Then = null)
    {
        /// <summary>
        /// Keeps the case name short; the record's own text would include the whole expected JSON.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Turns a Task&lt;Result&lt;T&gt;&gt; into a Task&lt;Result&gt;, which the type system does
    /// not do by itself since Task is invariant.
    /// </summary>
    private static async Task<Result> Up<T>(Task<Result<T>> call) => await call;

    /// <summary>
    /// Fails if the runtime type is not exactly Result&lt;T&gt;, so a Then step cannot read a wrong
    /// record.
    /// </summary>
    private static T Data<T>(Result result) => Assert.IsType<Result<T>>(result).data!;

    private static readonly (string, JTokenType, object)[] NoFields = Array.Empty<(string, JTokenType, object)>();

    /// <summary>
    /// Rows are made anew on each call. The lambdas hold the arranging code, so nothing touches a
    /// server until a test invokes them.
    /// </summary>
    public static IEnumerable<Row> Rows()
    {
        // Only whole coins move: 12.5 is sent, 12 is banked, and the player's 100 coins become 88.
        yield return new Row("DepositToBank", "/tillwright/bank/deposit", true,
            new (string, JTokenType, object)[] { ("task_type", JTokenType.String, "level"), ("coin_amount", JTokenType.Float, 12.5) },
            c => Up(BankApi.DepositToBank("level", 12.5f, c)),
            """{"amount":12.0,"balance":12.0,"daily_count":1}""",
            Arrange: x => x.Player(p => p.Coins = 100),
            Then: (_, x) => Assert.Equal((88, 12), x.Player(p => (p.Coins, p.BankCoins))));

        // The claim needs the bank's opening hours, 19:00 to 23:00 in the GetGameConfig row, so
        // the clock is moved to 20:00 first. The 5000 banked coins move to the player, and the
        // answer reports cash 0.0 although 250 was banked.
        yield return new Row("ClaimFromBank", "/tillwright/claim/bank", true, NoFields,
            c => Up(BankApi.ClaimFromBank(c)),
            """{"coin":5000,"cash":0.0}""",
            Arrange: x =>
            {
                x.Clock.Now = ManualClock.Wib(2025, 3, 10, 20);
                x.Player(p => (p.BankCoins, p.BankCash) = (5000, 250));
            },
            Then: (_, x) => Assert.Equal((0, 5000), x.Player(p => (p.BankCoins, p.Coins))));

        // Called without an argument to show that the default ecpm is sent as 0.0. Level 4 goes to
        // 5. This endpoint takes no network flag, hence false.
        yield return new Row("ReportLevelUp", "/tillwright/level/up", false,
            new (string, JTokenType, object)[] { ("ecpm", JTokenType.Float, 0.0) },
            _ => Up(ProgressApi.ReportLevelUp()),
            """{"level":5,"need_ad":true}""",
            Arrange: x => x.Player(p => p.Level = 4));

        // Doubling needs a reward in progress on the server, which Arrange supplies. The answer
        // gives the new total, 200000 + 200000 = 400000, with increment_coin holding only the
        // added part; cash goes from 1500 to 3000.
        yield return new Row("ClaimDoubleReward", "/tillwright/double", true,
            new (string, JTokenType, object)[] { ("ecpm", JTokenType.Float, 12.75) },
            c => Up(RewardApi.ClaimDoubleReward(12.75, c)),
            """{"coin":400000,"cash":3000.0,"show_double":true,"current_times":1,"max_times":3,"increment_coin":200000}""",
            Arrange: x => x.Player(p => p.DoubleTarget = new RewardInProgress { Kind = "levelup", BaseCoin = 200_000, BaseCash = 1_500 }));

        // Level 2 must be marked as unclaimed before the claim. The bank figures are a fifth of
        // the reward: 40000 of 200000 coins and 300 of 1500 cash.
        yield return new Row("ClaimLevelUpReward", "/tillwright/level/up/claim", true,
            new (string, JTokenType, object)[] { ("ecpm", JTokenType.Float, 3.0) },
            c => Up(RewardApi.ClaimLevelUpReward(3, c)),
            """{"coin":200000,"cash":1500.0,"show_double":true,"bank":300.0,"bank_coin":40000}""",
            Arrange: x => x.Player(p => (p.Level, p.UnclaimedLevelUp) = (2, 2)));

        // Needs no Arrange: a player with no boxes taken today can claim at once. The same
        // one-fifth share goes to the bank, 30000 of 150000 coins and 120 of 600 cash.
        yield return new Row("ClaimFloatingBoxReward", "/tillwright/float/box/rewards", true,
            new (string, JTokenType, object)[] { ("ecpm", JTokenType.Float, 0.0) },
            c => Up(RewardApi.ClaimFloatingBoxReward(0, c)),
            """{"coin":150000,"cash":600.0,"show_double":true,"bank":120.0,"bank_coin":30000}""");

        // The thresholds run without gaps over 0, 1, 2 and 3 to 9999, and their minimum balances
        // match the four tiers in the GetWithdrawTiers row.
        yield return new Row("GetGameConfig", "/tillwright/config", true, NoFields,
            c => Up(ServerConfigApi.GetGameConfig(c)),
            """
            {"daily_max_withdraw_count":2,"daily_max_withdraw_amount":250000.0,"max_accounts_per_device_per_method":1,
             "max_devices_per_account":1,"min_system_balance":20000.0,
             "thresholds":[{"from":0,"to":0,"min_balance":20000.0},{"from":1,"to":1,"min_balance":50000.0},
                           {"from":2,"to":2,"min_balance":100000.0},{"from":3,"to":9999,"min_balance":200000.0}],
             "pay_type":"DANA,OVO,GoPay,ShopeePay","currency":"IDR","biz_code":"tillwright",
             "bank_start_time":"19:00","bank_end_time":"23:00"}
            """);

        yield return new Row("GetTaskList", "/tillwright/list/task/config", true, NoFields,
            c => Up(TaskApi.GetTaskList(c)),
            """
            {"daily_tasks":[
              {"task_class":"sign7","task_code":"sign7_tillwright","title":"Absen 7 hari","reward":0,"current":1,"total":7,"next_countdown":0,
               "detail":{"title":"Absen 7 hari","icon_url":"{base_url}/images/tasks/checkin.png","target_url":"","cover_url":"","fixed_coin":0,"show_coin_num":0,"cooldown":0},
               "coin_cfg":[{"day":1,"coin":20000,"finish":false},{"day":2,"coin":30000,"finish":false},{"day":3,"coin":40000,"finish":false},
                           {"day":4,"coin":50000,"finish":false},{"day":5,"coin":60000,"finish":false},{"day":6,"coin":80000,"finish":false},
                           {"day":7,"coin":150000,"finish":false}],
               "assign":{"can_assign":true},
               "sub_tasks":[
                 {"task_class":"sign7_node","task_code":"sign7_node_tillwright","title":"Absen beruntun","reward":0,"current":0,"total":7,"next_countdown":0,
                  "detail":{"title":"Absen beruntun","icon_url":"","target_url":"","cover_url":"","fixed_coin":0,"show_coin_num":0,"cooldown":0},
                  "coin_cfg":[{"day":3,"coin":100000,"finish":false},{"day":5,"coin":150000,"finish":false},{"day":7,"coin":300000,"finish":false}],
                  "assign":{"can_assign":false},"sub_tasks":[]}]},
              {"task_class":"advert","task_code":"advert_daily_video","title":"Tonton video","reward":0,"current":0,"total":5,"next_countdown":0,
               "detail":{"title":"Tonton video","icon_url":"{base_url}/images/tasks/video.png","target_url":"","cover_url":"","fixed_coin":0,"show_coin_num":0,"cooldown":300},
               "coin_cfg":{"coin":60000},"assign":{"can_assign":false},"sub_tasks":[]},
              {"task_class":"game_advert","task_code":"game_advert_partner","title":"Kunjungi halaman mitra","reward":0,"current":0,"total":3,"next_countdown":0,
               "detail":{"title":"Kunjungi halaman mitra","icon_url":"{base_url}/images/tasks/partner.png","target_url":"https://example.com/tillwright/partner?gaid={gaid}",
                         "cover_url":"","fixed_coin":0,"show_coin_num":0,"cooldown":120},
               "coin_cfg":{"time":10,"prize_count":80000},"assign":{"can_assign":false},"sub_tasks":[]},
              {"task_class":"level_up_task","task_code":"level_up_daily","title":"Naik 3 level lagi","reward":0,"current":0,"total":5,"next_countdown":0,
               "detail":{"title":"Naik 3 level lagi","icon_url":"{base_url}/images/tasks/level.png","target_url":"","cover_url":"","fixed_coin":0,"show_coin_num":0,"cooldown":0},
               "coin_cfg":{"completed":false,"current_seq":1,"levels_required":3,"coin_reward":120000,"max_times":5,"current_progress":0},
               "assign":{"can_assign":false},"sub_tasks":[]}]}
            """,
            Then: (r, _) =>
            {
                var tasks = Data<TaskListData>(r).daily_tasks!;
                // Each class's raw coin configuration reads as that class's type, and as null under another.
                Assert.Equal(150_000, tasks[0].ParseCoinCfg<List<Sign7CoinCfgItem>>()![6].coin);
                // Index 1 is the second node, and the nodes sit on days 3, 5 and 7.
                Assert.Equal(5, tasks[0].sub_tasks![0].ParseCoinCfg<List<Sign7CoinCfgItem>>()![1].day);
                Assert.Equal(60_000, tasks[1].ParseCoinCfg<AdvertCoinCfgItem>()!.coin);
                Assert.Equal(10, tasks[2].ParseCoinCfg<GameAdvertCoinCfgItem>()!.time);
                Assert.Equal(3, tasks[3].ParseCoinCfg<LevelCoinCfgItem>()!.levels_required);
                // The advert configuration is a single object, so asking for a list gives null and
                // no exception.
                Assert.Null(tasks[1].ParseCoinCfg<List<Sign7CoinCfgItem>>());
            });

        // One viewing of the video task pays 60000 coins, the amount its coin_cfg announces in the
        // GetTaskList row, and banks a fifth of it.
        yield return new Row("ReportTask", "/tillwright/task/report", true,
            new (string, JTokenType, object)[] { ("task_code", JTokenType.String, "advert_daily_video") },
            c => Up(TaskApi.ReportTask("advert_daily_video", c)),
            """{"coins":60000,"cash":500.0,"count":1,"status":0,"task_type":"advert","bank":100.0,"bank_coin":12000}""");

        // A first check-in pays the day 1 amount, 20000 coins, and brings sign_days to 1.
        yield return new Row("CheckIn7", "/tillwright/sign/7/deal", true,
            new (string, JTokenType, object)[] { ("sign7_task_code", JTokenType.String, "sign7_tillwright") },
            c => Up(TaskApi.CheckIn7("sign7_tillwright", c)),
            """{"result":true,"coins":20000,"cash":100.0,"sign_days":1,"msg":"","bank":20.0,"bank_coin":4000}""");

        // The day 3 node can be claimed only after three check-in days, so Arrange sets them. The
        // expected day is written 3L because Json.NET reads JSON integers as long and the values
        // are compared as objects.
        yield return new Row("ClaimCheckInNode", "/tillwright/sign/7/node/claim", true,
            new (string, JTokenType, object)[] { ("day", JTokenType.Integer, 3L), ("sign7_node_task_code", JTokenType.String, "sign7_node_tillwright") },
            c => Up(TaskApi.ClaimCheckInNode(3, "sign7_node_tillwright", c)),
            """{"result":true,"coins":100000,"cash":1000.0,"msg":"","bank":200.0,"bank_coin":20000}""",
            Arrange: x => x.Player(p => p.CheckInDays = 3));

        // The rules are changed on the server, not on the player, since promotion is the same for
        // each device. WithdrawUrl is given and no exit link is, so the answer carries an empty
        // exit_url for the client to handle.
        yield return new Row("GetTrafficDiversionAsync", "/tillwright/game/cross/promotion", false, NoFields,
            _ => Up(TrafficDiversionApi.GetTrafficDiversionAsync()),
            """
            {"config":{"withdraw":{"enabled":false,"withdraw_threshold":0,"daily_popup_limit":1},"exit":{"enabled":true,"daily_popup_limit":2}},
             "games":{"redirect_games":[{"game_id":"com.example.puzzle","title":"Puzzle","icon":"https://cdn.example/puzzle.png","desc":"A puzzle",
                                         "jump_url":"https://play.example/puzzle","withdraw_url":"https://play.example/puzzle?from=withdraw","exit_url":""}]}}
            """,
            Arrange: x => x.Server.UpdateRules(rules =>
            {
                rules.CrossPromotionOnExit = true;
                rules.PromotedGames.Add(new PromotedGame("com.example.puzzle", "Puzzle", "https://cdn.example/puzzle.png", "A puzzle",
                    "https://play.example/puzzle", WithdrawUrl: "https://play.example/puzzle?from=withdraw"));
            }),
            Then: (r, _) =>
            {
                var game = Data<TrafficDiversionListData>(r).games!.redirect_games![0];
                // Both the address and the name of the field it came from are returned, so a
                // caller can tell a scene's own link from the default one.
                Assert.Equal(new RedirectJumpTarget("https://play.example/puzzle?from=withdraw", "withdraw_url"), game.ResolveJumpTargetByScene("withdraw"));
                // The stand-in sends a blank exit link: the default link is used.
                Assert.Equal(new RedirectJumpTarget("https://play.example/puzzle", "jump_url"), game.ResolveJumpTargetByScene("exit"));
            });

        // Each arranged value appears in the answer: Cash as account_balance, FloatBoxesToday as
        // current_times, the two bank amounts in bank_info. The float box counts travel as
        // strings, "30" and "4". Period and countdown depend on the clock, which this row leaves
        // as the base class set it; 32400 seconds is nine hours.
        yield return new Row("GetUserInfo", "/tillwright/user/info", true,
            new (string, JTokenType, object)[] { ("ecpm", JTokenType.Float, 1.5) },
            c => Up(UserApi.GetUserInfo(1.5, c)),
            """
            {"level":7,"coin":123456,"user_id":"{user_id}","account_balance":15000.5,"withdraw_count":2,
             "bank_info":{"bank":300.0,"bank_coin":40000,"max":1000000,"withdraw_status":false,"period":"deposit","countdown":32400},
             "float_box_info":{"max_times":"30","current_times":"4","interval_seconds":0},
             "level_up_info":{"show_claim":true}}
            """,
            Arrange: x => x.Player(p =>
            {
                (p.Level, p.Coins, p.Cash, p.WithdrawCount) = (7, 123_456, 15_000.5, 2);
                (p.BankCoins, p.BankCash, p.FloatBoxesToday) = (40_000, 300, 4);
            }));

        // With no ecpm reported yet, the default position leads the cache list. The JSON name
        // "default" is a C# keyword, so the record exposes it as default_value.
        yield return new Row("GetRewardPidData", "/tillwright/match/pos", true, NoFields,
            c => Up(UserValueApi.GetRewardPidData(c)),
            """{"default":"rv_tillwright_default","mix_inter":"inter_tillwright_mix","cache":["rv_tillwright_default","rv_tillwright_high"]}""",
            Then: (r, _) => Assert.Equal("rv_tillwright_default", Data<RewardAdData>(r).default_value));

        // Reporting 45.5 makes the high position the default and puts it first in the cache list,
        // the reverse of the GetRewardPidData row. The server also remembers the figure.
        yield return new Row("ReportEcpm", "/tillwright/report/ecpm/match/pos", true,
            new (string, JTokenType, object)[] { ("ecpm", JTokenType.Float, 45.5) },
            c => Up(UserValueApi.ReportEcpm(45.5, c)),
            """{"default":"rv_tillwright_high","mix_inter":"inter_tillwright_mix","cache":["rv_tillwright_high","rv_tillwright_default"]}""",
            Then: (_, x) => Assert.Equal(45.5, x.Player(p => p.LastEcpm)));

        // Records are stored oldest first and must come back newest first. Times are kept in
        // milliseconds and sent in seconds, 1741575540000 becoming 1741575540. Neither stored
        // record names a status, yet the older one is answered with 4 and the newer with 1.
        yield return new Row("GetWithdrawRecords", "/tillwright/withdraw/records", true, NoFields,
            c => Up(WithdrawApi.GetWithdrawRecords(c)),
            """
            [{"withdraw_coins":0.0,"withdraw_amount":50000.0,"out_order_id":"TW20250310000002","create_time":1741575540,"status":1,"pay_type":"OVO"},
             {"withdraw_coins":0.0,"withdraw_amount":20000.0,"out_order_id":"TW20250309000001","create_time":1741489200,"status":4,"pay_type":"DANA"}]
            """,
            Arrange: x => x.Player(p => p.Withdrawals.AddRange(new[]
            {
                new WithdrawRecord { OrderId = "TW20250309000001", Amount = 20_000, PayType = "DANA", Account = "081234567890", CreatedMs = 1741489200000 },
                new WithdrawRecord { OrderId = "TW20250310000002", Amount = 50_000, PayType = "OVO", Account = "081234567890", CreatedMs = 1741575540000 },
            })));

        // One past withdrawal makes the second tier the open one: only seq 2 has status 1. One
        // withdrawal today out of two allowed leaves one.
        yield return new Row("GetWithdrawTiers", "/tillwright/withdraw/tiers", true, NoFields,
            c => Up(WithdrawApi.GetWithdrawTiers(c)),
            """
            {"tiers":[{"seq":1,"withdraw_amount":20000.0,"withdraw_cash":20000.0,"min_balance":20000.0,"need_ad":true,"status":0},
                      {"seq":2,"withdraw_amount":50000.0,"withdraw_cash":50000.0,"min_balance":50000.0,"need_ad":true,"status":1},
                      {"seq":3,"withdraw_amount":100000.0,"withdraw_cash":100000.0,"min_balance":100000.0,"need_ad":true,"status":0},
                      {"seq":4,"withdraw_amount":200000.0,"withdraw_cash":200000.0,"min_balance":200000.0,"need_ad":true,"status":0}],
             "max_withdraw_count":2,"remaining_withdraw_count":1}
            """,
            Arrange: x => x.Player(p => (p.WithdrawCount, p.WithdrawalsToday) = (1, 1)));

        // The caller passes four values and the client adds s_v itself. ContinueWith does the
        // upcast that Up does elsewhere; a failed call would surface here as an
        // AggregateException. The amount is not sent: the server takes it from the current tier,
        // 20000 for a player with no withdrawals.
        yield return new Row("SubmitWithdraw", "/tillwright/withdraw/submit", true,
            new (string, JTokenType, object)[]
            {
                ("pay_account", JTokenType.String, "081234567890"), ("pay_account_name", JTokenType.String, "Ana Putri"),
                ("pay_type", JTokenType.String, "DANA"), ("ad_ticket", JTokenType.Boolean, true), ("s_v", JTokenType.String, "2"),
            },
            c => WithdrawApi.SubmitWithdraw("081234567890", "Ana Putri", "DANA", true, c).ContinueWith(t => (Result)t.Result, TaskScheduler.Default),
            """{"out_order_id":"TW20250310000001","withdraw_amount":20000.0}""",
            Arrange: x => x.Player(p => p.Cash = 30_000),
            Then: (r, x) =>
            {
                Assert.IsType<Result<object>>(r);
                // 30000 less the first tier's 20000 leaves 10000, and the count rises from 0 to 1,
                // which opens the next tier.
                Assert.Equal((10_000.0, 1), x.Player(p => (p.Cash, p.WithdrawCount)));
            });
    }

    /// <summary>Each row with the network check off and on; rows that always check run once.</summary>
    public static TheoryData<Row, bool> Cases()
    {
        var data = new TheoryData<Row, bool>();
        foreach (var row in Rows())
        {
            data.Add(row, true);
            // Sixteen rows offer the choice and two do not, so there are 16 × 2 + 2 = 34 cases.
            if (row.HasNetworkChoice) data.Add(row, false);
        }
        return data;
    }

    /// <summary>
    /// Both sides are sorted and compared in full, so a path without a row, a row without a path
    /// and a repeated row each fail.
    /// </summary>
    [Fact]
    public void The_table_covers_the_eighteen_endpoints_of_the_stand_in()
    {
        Assert.Equal(Paths.All.Order(), Rows().Select(r => r.Path).Order());
    }

    /// <summary>
    /// The steps must keep their order: Arrange before the call, the request checks next, and Then
    /// last, when the server has applied the call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Endpoint_travels_the_wire_and_reads_the_stand_ins_answer(Row row, bool checkNetwork)
    {
        var context = new Context(Stand, Clock, DeviceId);
        row.Arrange?.Invoke(context);

        var result = await row.Call(checkNetwork);

        // The request: one POST to the path, a frame the stand-in could read, no complaint in strict mode.
        var request = Assert.Single(Stand.Requests);
        Assert.Equal(row.Path, request.Path);
        Assert.Equal("POST", request.Method);
        Assert.Null(request.FrameError);
        Assert.Empty(request.Violations);

        // The decrypted body: business fields in order, then the eleven common parameters in order.
        var body = request.Body!;
        // A sequence comparison, so an extra field or a changed order fails as well.
        Assert.Equal(row.Fields.Select(f => f.Field).Concat(Common), body.Properties().Select(p => p.Name));
        foreach (var (field, type, value) in row.Fields)
        {
            Assert.Equal(type, body[field]!.Type);
            // Compares the parsed values themselves and not their text, so the table must use
            // double, long, bool or string to match what the JSON reader produces.
            Assert.Equal(value, ((JValue)body[field]!).Value);
        }
        // risk_version is the one common parameter sent as a number; the other ten must be
        // strings, app_version included.
        foreach (var name in Common)
            Assert.Equal(name == "risk_version" ? JTokenType.Integer : JTokenType.String, body[name]!.Type);
        Assert.Equal(DeviceId, (string?)body["device_id"]);
        Assert.Equal(Engine.AppInfo.VersionCode.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)body["app_version"]);
        Assert.Equal(Engine.AppInfo.VersionCode, (int)body["risk_version"]!);
        Assert.Matches("^[0-9a-f]{32}$", (string?)body["trace_id"]);

        // The hooks.
        Assert.Equal(checkNetwork || !row.HasNetworkChoice ? new[] { row.Path } : Array.Empty<string>(), NetworkHookPaths);
        Assert.Equal(0, EnvironmentInvalidCalls);

        // The answer: the envelope with the server's time, and the record as the client read it.
        Assert.Equal(200, result.result_code);
        Assert.Equal("success", result.msg);
        Assert.Equal(Clock.Now.ToUnixTimeMilliseconds(), result.timestamp);
        // The static type here is the plain Result, which does not expose the record, so the field
        // is fetched by reflection from the closed generic type.
        var data = result.GetType().GetField("data")!.GetValue(result);
        Assert.NotNull(data);
        // The server chooses the user id, so it is read back from the player and put into the
        // expected text.
        var userId = context.Player(p => p.UserId);
        // The client's record is turned back into JSON, so a field the client failed to read shows
        // up as a difference from what the server sent.
        AssertSameJson(JToken.Parse(row.Expected.Replace("{user_id}", userId).Replace("{base_url}", Stand.BaseUrl)), JToken.FromObject(data));
        row.Then?.Invoke(result, context);
    }

    /// <summary>
    /// Three calls from one device must land on the same player, while each request stays
    /// distinguishable by its trace id.
    /// </summary>
    [Fact]
    public async Task Every_call_carries_a_fresh_trace_id_and_the_stand_in_keeps_one_player_per_device()
    {
        // A frozen local clock adds no elapsed time to the server time. Without it, the exact
        // comparison at the end could be off by the milliseconds that pass in between.
        TimeSync.RealtimeSinceStartup = () => 10f;
        await ProgressApi.ReportLevelUp();
        await ProgressApi.ReportLevelUp();
        var info = await UserApi.GetUserInfo();

        var traces = Stand.Requests.Select(r => (string?)r.Body!["trace_id"]).ToList();
        Assert.Equal(3, traces.Distinct().Count());
        Assert.All(Stand.Requests, r => Assert.Empty(r.Violations));
        // A new player starts at level 1, and two level-ups give 3. Had each call created its own
        // player, the level would still be 1.
        Assert.Equal(3, info.data!.level);
        // The answers' time stamps set the client's server clock.
        Assert.Equal(Clock.Now.ToUnixTimeMilliseconds(), TimeSync.GetFixTimestamp());
    }
}
