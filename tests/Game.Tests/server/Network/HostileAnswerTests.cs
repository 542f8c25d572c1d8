/*
 * Feeds scripted JSON answers, many with values outside the accepted ranges, to the client's API
 * calls and checks what is left of them afterwards. The constructor installs a seeded player
 * record and points the user-data manager's three requests at the API. Each test then scripts an
 * answer, starts a call and steps the headless host until the task ends. Results are read from the
 * record and its saved copy, from the returned payload, or from the manager and the configuration
 * cache. The answer has to be scripted before the call starts.
 */
using System.Globalization;
using Engine;
using GameMain;
using Network;
using Service.Network.Api;
using Service.Tools;

namespace Game.Tests.Server;

/// <summary>
/// Answers a hostile or broken game server could send, through the game's own client over a scripted
/// transport: what reaches the player record, the caches and the callers.
/// </summary>
public sealed class HostileAnswerTests : ServerTestBase
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The tests read this same instance after a refresh, so the refresh has to write into it and
    /// not put another record in its place.
    /// </summary>
    private readonly GameData record = new();

    public HostileAnswerTests()
    {
        InitApi();
        // The seeds differ from the expected results on purpose. With 10 coins and 100 cash held,
        // an expected 0 proves that the answer was written, not ignored; level 5 is the floor for
        // the level cases.
        record.CreateNew();
        (record.CurrentLevel, record.UserId, record.Coins, record.Cash) = (5, "TW-HELD", 10f, 100f);
        GameDataManager.GameData = record;
        var users = UserDataManager.Instance;
        // A completed task in place of a real delay lets a retry go on at once.
        users.RetryDelay = _ => Task.CompletedTask;
        users.UserInfoRequest = ecpm => UserApi.GetUserInfo(ecpm, false);
        users.GameConfigRequest = () => ServerConfigApi.GetGameConfig(false);
        users.WithdrawTiersRequest = () => WithdrawApi.GetWithdrawTiers(false);
    }

    public override void Dispose()
    {
        // xUnit builds a new instance of the class for each case, so this teardown runs after each
        // row of a theory too.
        host.Dispose();
        base.Dispose();
        GameRun.Current.Dispose();
    }

    /// <summary>
    /// The data text goes in verbatim, so it must be one complete JSON value, yet it may hold NaN
    /// or Infinity, which strict JSON writers refuse to produce.
    /// </summary>
    private void AnswerData(string data) =>
        Handler.AnswerWith("{\"result_code\":200,\"msg\":\"ok\",\"timestamp\":0,\"data\":" + data + "}");

    /// <summary>
    /// Steps the host on this thread until the task ends; reading Result first would block the
    /// thread that does the stepping. A faulted task also counts as completed, and its exception
    /// then surfaces from Result.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        Assert.True(host.StepUntil(() => task.IsCompleted, 600, realSleepMs: 2), "the call did not end");
        return task.Result;
    }

    /// <summary>
    /// Looks for a public property first, then a public field, because the record and the payloads
    /// are read by name alike. The invariant culture keeps 2500.5 as "2500.5" on a machine that
    /// writes decimal commas.
    /// </summary>
    private static string Field(object owner, string name)
    {
        var value = owner.GetType().GetProperty(name)?.GetValue(owner) ?? owner.GetType().GetField(name)?.GetValue(owner);
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry the marker "LONG" and the test
    /// swaps in this text of 300,002 characters.
    /// </summary>
    private static readonly string LongId = "TW" + new string('7', 300_000);

    /// <summary>
    /// Too large and infinite are different cases: 1e300 is capped at 3.4028235E+38, the largest
    /// float, while NaN and both infinities end as 0. A negative max_times ends as -1, unlike the
    /// other counts, which end as 0. A period with a trailing control character is refused whole,
    /// not trimmed to "withdrawal".
    /// </summary>
    [Theory]
    // Amounts: negative, NaN, infinite, and too large for the record's single precision.
    [InlineData("{\"account_balance\":-999999995904}", "Cash", "0")]
    [InlineData("{\"account_balance\":NaN}", "Cash", "0")]
    [InlineData("{\"account_balance\":Infinity}", "Cash", "0")]
    [InlineData("{\"account_balance\":-Infinity}", "Cash", "0")]
    [InlineData("{\"account_balance\":1e300}", "Cash", "3.4028235E+38")]
    [InlineData("{\"account_balance\":2500.5}", "Cash", "2500.5")]
    [InlineData("{\"coin\":-2147483648}", "Coins", "0")]
    [InlineData("{\"bank_info\":{\"bank\":NaN,\"bank_coin\":-3}}", "BankCash", "0")]
    [InlineData("{\"bank_info\":{\"bank\":NaN,\"bank_coin\":-3}}", "BankBalance", "0")]
    [InlineData("{\"withdraw_count\":-1}", "WithdrawCount", "0")]
    [InlineData("{\"float_box_info\":{\"max_times\":\"-2147483648\",\"current_times\":\"-4\",\"interval_seconds\":-60}}", "FloatingBoxMaxTimes", "-1")]
    [InlineData("{\"float_box_info\":{\"max_times\":\"-2147483648\",\"current_times\":\"-4\",\"interval_seconds\":-60}}", "FloatingBoxCurrentTimes", "0")]
    [InlineData("{\"float_box_info\":{\"max_times\":\"-2147483648\",\"current_times\":\"-4\",\"interval_seconds\":-60}}", "FloatingBoxIntervalSeconds", "0")]
    // Levels: never below the player's own, never past the records' highest.
    [InlineData("{\"level\":-2147483648}", "CurrentLevel", "5")]
    [InlineData("{\"level\":0}", "CurrentLevel", "5")]
    [InlineData("{\"level\":1}", "CurrentLevel", "5")]
    [InlineData("{\"level\":2147483647}", "CurrentLevel", "1000000")]
    [InlineData("{\"level\":9}", "CurrentLevel", "9")]
    // Ids: a refused one leaves the id held.
    [InlineData("{\"user_id\":\"TW\\u0007\\n\\u202Eevil\"}", "UserId", "TW-HELD")]
    [InlineData("{\"user_id\":\"TW 42\"}", "UserId", "TW-HELD")]
    [InlineData("{\"user_id\":\"LONG\"}", "UserId", "TW-HELD")]
    [InlineData("{\"user_id\":\"TW0A1B2C3D4E\"}", "UserId", "TW0A1B2C3D4E")]
    // Short texts kept in the record.
    [InlineData("{\"bank_info\":{\"period\":\"withdrawal\\u0000\"}}", "BankPeriod", "deposit")]
    public void A_user_info_answer_reaches_the_record_only_in_the_records_ranges(string data, string field, string expected)
    {
        AnswerData(data.Replace("\"LONG\"", "\"" + LongId + "\"", StringComparison.Ordinal));

        // The refresh must still succeed, because a bad value is corrected or refused on its own
        // and does not fail the whole answer.
        Assert.True(Run(UserDataManager.Instance.RefreshUserInfo(1)));

        Assert.Equal(expected, Field(record, field));
        // What was kept is what was written.
        var saved = Service.Save.SaveManager<GameData>.Load(GameDataManager.SAVE_KEY);
        Assert.Equal(expected, Field(saved, field));
    }

    /// <summary>
    /// Each row holds a delegate, not a started call, since the answer is scripted only inside the
    /// test. The level-up report expects level 1 and not the record's 5, because the payload is
    /// checked here, not the record.
    /// </summary>
    public static IEnumerable<object[]> RewardAnswers() => new[]
    {
        Row("level-up claim NaN cash", () => RewardApi.ClaimLevelUpReward(0, false), "{\"coin\":-5,\"cash\":NaN,\"bank\":-1,\"bank_coin\":7}", "coin=0 cash=0 bank=0 bank_coin=7"),
        Row("floating box infinite cash", () => RewardApi.ClaimFloatingBoxReward(0, false), "{\"coin\":12,\"cash\":Infinity,\"bank\":1e400,\"bank_coin\":-1}", "coin=12 cash=0 bank=0 bank_coin=0"),
        Row("double reward negative", () => RewardApi.ClaimDoubleReward(0, false), "{\"coin\":-1,\"cash\":-0.5,\"increment_coin\":-9}", "coin=0 cash=0 increment_coin=0"),
        Row("bank claim", () => BankApi.ClaimFromBank(false), "{\"coin\":-2147483648,\"cash\":-Infinity}", "coin=0 cash=0"),
        Row("task report", () => TaskApi.ReportTask("t", false), "{\"coins\":-1,\"cash\":NaN,\"bank\":2.5,\"bank_coin\":3}", "coins=0 cash=0 bank=2.5 bank_coin=3"),
        Row("check-in", () => TaskApi.CheckIn7("t", false), "{\"coins\":5,\"cash\":-7,\"bank\":NaN,\"bank_coin\":-3}", "coins=5 cash=0 bank=0 bank_coin=0"),
        Row("level-up report", () => ProgressApi.ReportLevelUp(0), "{\"level\":-2147483648,\"need_ad\":true}", "level=1 need_ad=True"),
    };

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a Task&lt;Result&lt;T&gt;&gt; cannot be used as a
    /// Task&lt;Result&gt;. Awaiting inside the lambda converts the result and lets calls with
    /// different payload types share one signature.
    /// </summary>
    private static object[] Row<T>(string name, Func<Task<Result<T>>> call, string data, string expected) =>
        new object[] { name, (Func<Task<Result>>)(async () => await call()), data, expected };

    [Theory]
    [MemberData(nameof(RewardAnswers))]
    public void Reward_answers_reach_their_callers_in_range(string name, Func<Task<Result>> call, string data, string expected)
    {
        AnswerData(data);

        var answer = Run(call());

        Assert.True(answer.Success, name);
        // The payload type changes from row to row and the call is typed as the plain Result, so
        // data is fetched by reflection.
        var payload = answer.GetType().GetField("data")!.GetValue(answer)!;
        // The expected text also picks the fields: "coin=0 cash=0" reads coin and cash, then
        // rebuilds the string in that order. A payload field that the text leaves out is not
        // checked.
        var fields = expected.Split(' ').Select(pair => pair.Split('=')[0]);
        Assert.Equal(expected, string.Join(" ", fields.Select(f => f + "=" + Field(payload, f))));
    }

    /// <summary>
    /// With tier 3 open, holding starts at the front. With 4000 open it starts at 4000. With 4999
    /// open it starts at 4951, so that 4951 to 5000 still makes fifty, and the row shown likewise
    /// moves back to 4997 to end at 5000.
    /// </summary>
    [Theory]
    // the open tier, the first tier held, the tiers shown
    [InlineData(3, 1, new[] { 3, 4, 5, 6 })]
    [InlineData(4000, 4000, new[] { 4000, 4001, 4002, 4003 })]
    [InlineData(4999, 4951, new[] { 4997, 4998, 4999, 5000 })]
    public void Five_thousand_tiers_are_held_as_fifty_with_the_open_one_without_the_broken_ones_and_shown_as_one_row(int open, int firstHeld, int[] shown)
    {
        // Tier 2 has status 1 like the open tier, so keeping it could make it the current one.
        // Other amounts are seq times 1000, which ties the minimum to its tier: open 3 gives 3000.
        var tiers = Enumerable.Range(1, 5000).Select(i =>
            i == 2 ? "{\"seq\":2,\"withdraw_cash\":NaN,\"min_balance\":NaN,\"status\":1}"
            : $"{{\"seq\":{i},\"withdraw_amount\":{i * 1000},\"withdraw_cash\":{i * 1000},\"min_balance\":{i * 1000},\"status\":{(i == open ? 1 : 0)}}}");
        AnswerData("{\"tiers\":[" + string.Join(",", tiers) + "],\"max_withdraw_count\":-7,\"remaining_withdraw_count\":2}");
        var users = UserDataManager.Instance;

        Assert.True(Run(users.RefreshWithdrawTiers(1)));

        var held = users.GetWithdrawTiers()!;
        Assert.Equal(AnswerRanges.MaxTiers, held.Count);
        Assert.DoesNotContain(held, t => t.seq == 2);
        // The negative maximum of -7 becomes -1, while the valid 2 passes unchanged.
        Assert.Equal((-1, 2), (users.MaxWithdrawCount, users.RemainingWithdrawCount));
        Assert.Equal(firstHeld, held[0].seq);
        Assert.Equal((open, open * 1000d), (users.GetCurrentWithdrawTier()!.seq, users.GetMinWithdrawAmount()));
        Assert.Equal(shown, PaymentInputPanel.ShownTiers(held).Select(t => t.seq));
    }

    [Fact]
    public void Placement_ids_and_configuration_texts_out_of_bounds_are_not_kept()
    {
        var cache = string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"pid-{i}\"").Append("\"bad\\u0001id\""));
        AnswerData("{\"default\":\"" + LongId + "\",\"mix_inter\":\"mix\\u200B1\",\"cache\":[" + cache + "]}");

        var placements = Run(UserValueApi.GetRewardPidData(false)).data!;

        // An id with a zero-width space is refused, not cleaned, and a refused single id reads as
        // null.
        Assert.Equal((null, null), (placements.default_value, placements.mix_inter));
        // Ids are kept from the front in the order sent. Only forty good ones are sent, so a limit
        // above 40 would make this expect ids that never arrived.
        Assert.Equal(Enumerable.Range(0, AnswerRanges.MaxPlacementIds).Select(i => $"pid-{i}"), placements.cache);

        AnswerData("{\"bank_start_time\":\"" + new string('9', 100_000) + "\",\"bank_end_time\":\"23:00\",\"pay_type\":\"DANA\\r\\n\",\"min_system_balance\":NaN}");
        Assert.True(Run(UserDataManager.Instance.RefreshGameConfig(1)));
        // Refused configuration texts become empty strings, not null, and the NaN balance becomes
        // 0. The valid end time beside them survives, so each field is judged alone.
        Assert.Equal(("", "23:00", "", 0d), (record.BankStartTime, record.BankEndTime, ServerConfigCache.PayType, ServerConfigCache.MinSystemBalance));
    }
}
