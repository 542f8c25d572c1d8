/*
 * Checks the wire format and the parameter rules by sending one well-formed or deliberately
 * spoiled request and reading both the answer and the server's record of it. Two layers are told
 * apart: a frame that can't be opened leaves a FrameError and no body, while a readable body with
 * wrong parameters leaves Violations. Strict mode turns violations into a 400, and lenient mode
 * only records them. Tests start their own server, because recorded requests and used trace ids
 * would otherwise carry over.
 */
using System.Net;
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace StandInServer.Tests;

public class WireTests
{
    [Fact]
    public async Task A_frame_is_decrypted_and_recorded_with_its_member_order_and_types()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        // Built apart from the post, so the exact text sent can be compared with the text the
        // server decrypted.
        string json = client.BodyJson(Fields.Ecpm(0));

        var answer = await client.PostJsonAsync(Paths.UserInfo, json);

        Assert.Equal(200, answer.Code());
        var recorded = Assert.Single(h.Server.Requests);
        Assert.Equal(json, recorded.Json);
        Assert.Empty(recorded.Violations);
        Assert.Equal("device-a", recorded.DeviceId);
        Assert.Matches("^[a-zA-Z]{16}$", recorded.AesKey);
        // Equal compares sequences, so the order counts: the business field first, then the common
        // names in their fixed order.
        Assert.Equal(new[] { "ecpm" }.Concat(RequestCheck.CommonNames), recorded.Body!.Properties().Select(p => p.Name));
        // The type survives because the client writes 0.0 and not 0.
        Assert.Equal(JTokenType.Float, recorded.Body["ecpm"]!.Type);
        Assert.Equal(JTokenType.Integer, recorded.Body["risk_version"]!.Type);
        // 216 Base64 characters are 162 bytes, the size of a 1024-bit RSA public key in
        // SubjectPublicKeyInfo form.
        Assert.Equal(216, h.Endpoint.PublicKey.Length);
        Assert.StartsWith("http://127.0.0.1:", h.Endpoint.BaseUrl);
    }

    /// <summary>
    /// One value for each way to spoil a request, from the outer JSON through the frame header and
    /// cipher down to the decrypted text.
    /// </summary>
    public enum BadFrame { NotBase64, Version2, LengthZero, LengthPastEnd, OtherKey, CipherCut, BodyNotJson, NoS, PlainNotObject }

    [Theory]
    [InlineData(BadFrame.NotBase64, "Base64")]
    [InlineData(BadFrame.Version2, "version 2")]
    [InlineData(BadFrame.LengthZero, "length 0")]
    [InlineData(BadFrame.LengthPastEnd, "length")]
    [InlineData(BadFrame.OtherKey, "")]
    [InlineData(BadFrame.CipherCut, "AES blocks")]
    [InlineData(BadFrame.BodyNotJson, "not JSON")]
    [InlineData(BadFrame.NoS, "\"s\"")]
    [InlineData(BadFrame.PlainNotObject, "not a JSON object")]
    public async Task A_bad_frame_is_answered_400_and_recorded_with_the_reason(BadFrame kind, string reason)
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        // The parameters are valid, so any refusal of a frame built from them comes from the
        // damage to the frame.
        string json = client.BodyJson(Fields.Ecpm());
        // As long as the server's own key, so the block has the expected length and the failure
        // comes from the key alone.
        using var otherKey = RSA.Create(1024);
        using HttpResponseMessage response = kind switch
        {
            BadFrame.NotBase64 => await client.PostFrameAsync(Paths.UserInfo, "not*base64"),
            BadFrame.Version2 => await client.PostFrameAsync(Paths.UserInfo, client.Encrypt(json, version: 2)),
            BadFrame.LengthZero => await client.PostFrameAsync(Paths.UserInfo, client.Encrypt(json, lengthField: 0)),
            BadFrame.LengthPastEnd => await client.PostFrameAsync(Paths.UserInfo, client.Encrypt(json, lengthField: 100_000)),
            BadFrame.OtherKey => await client.PostFrameAsync(Paths.UserInfo, client.Encrypt(json, otherKey)),
            BadFrame.CipherCut => await client.PostFrameAsync(Paths.UserInfo, client.Encrypt(json, trimCipher: 3)),
            BadFrame.BodyNotJson => await client.PostRawAsync(Paths.UserInfo, "s=abc"),
            BadFrame.NoS => await client.PostRawAsync(Paths.UserInfo, "{\"t\":\"abc\"}"),
            BadFrame.PlainNotObject => await client.PostFrameAsync(Paths.UserInfo, client.Encrypt("[1,2]")),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        // A bad frame is refused twice over: in the HTTP status here and in result_code below.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var answer = JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(400, answer.Code());
        Assert.Null(answer["data"]);
        var recorded = Assert.Single(h.Server.Requests);
        // No body could be read, so the record holds the reason in FrameError instead.
        Assert.Null(recorded.Body);
        Assert.NotNull(recorded.FrameError);
        Assert.Contains(reason, recorded.FrameError);
    }

    /// <summary>Every endpoint with the business fields the game sends, and the data members it answers.</summary>
    public static TheoryData<string, JObject, string[]> Endpoints() => new()
    {
        { Paths.BankDeposit, new JObject { ["task_type"] = "bonus", ["coin_amount"] = 5000.0 }, ["amount", "balance", "daily_count"] },
        { Paths.ClaimBank, new JObject(), [] },
        { Paths.LevelUp, Fields.Ecpm(), ["level", "need_ad"] },
        { Paths.Double, Fields.Ecpm(), [] },
        { Paths.LevelUpClaim, Fields.Ecpm(), [] },
        { Paths.FloatBoxRewards, Fields.Ecpm(1.5), ["coin", "cash", "show_double", "bank", "bank_coin"] },
        {
            Paths.Config, new JObject(),
            [
                "daily_max_withdraw_count", "daily_max_withdraw_amount", "max_accounts_per_device_per_method", "max_devices_per_account",
                "min_system_balance", "thresholds", "pay_type", "currency", "biz_code", "bank_start_time", "bank_end_time",
            ]
        },
        { Paths.TaskList, new JObject(), ["daily_tasks"] },
        { Paths.TaskReport, new JObject { ["task_code"] = GameEconomy.AdvertTaskCode }, ["coins", "cash", "count", "status", "task_type", "bank", "bank_coin"] },
        { Paths.CheckIn, new JObject { ["sign7_task_code"] = GameEconomy.CheckInTaskCode }, ["result", "coins", "cash", "sign_days", "msg", "bank", "bank_coin"] },
        { Paths.CheckInNodeClaim, new JObject { ["day"] = 3, ["sign7_node_task_code"] = GameEconomy.CheckInNodeTaskCode }, ["result", "coins", "cash", "msg", "bank", "bank_coin"] },
        { Paths.CrossPromotion, new JObject(), ["config", "games"] },
        { Paths.UserInfo, Fields.Ecpm(), ["level", "coin", "user_id", "account_balance", "withdraw_count", "bank_info", "float_box_info", "level_up_info"] },
        { Paths.MatchPos, new JObject(), ["default", "mix_inter", "cache"] },
        { Paths.ReportEcpm, Fields.Ecpm(45.5), ["default", "mix_inter", "cache"] },
        { Paths.WithdrawRecords, new JObject(), [] },
        { Paths.WithdrawTiers, new JObject(), ["tiers", "max_withdraw_count", "remaining_withdraw_count"] },
        { Paths.WithdrawSubmit, Fields.Withdraw(), [] },
    };

    /// <summary>
    /// Each row runs on a new server with a new player. An empty member list means that the names
    /// inside data aren't compared for that path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_endpoint_takes_the_games_request_in_strict_mode_and_names_its_data_members(string path, JObject business, string[] members)
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        // A deposit moves the player's own coins into the bank.
        if (path == Paths.BankDeposit) h.Server.UpdatePlayer("device-a", p => p.Coins = 10_000);

        var answer = await client.PostAsync(path, business);

        // Only 400 is ruled out. The test is about the form of the request, and a well-formed one
        // may still be turned down for game reasons with another code.
        Assert.NotEqual(400, answer.Code());
        Assert.Empty(Assert.Single(h.Server.Requests).Violations);
        Assert.Equal(new[] { "result_code", "msg", "timestamp" }, answer.Properties().Select(p => p.Name).Take(3));
        // The clock is moved by hand and stands still here, so the timestamp must match to the
        // millisecond.
        Assert.Equal(h.Clock.Now.ToUnixTimeMilliseconds(), (long)answer["timestamp"]!);
        // Compares names and order exactly, so an added, missing or moved member fails.
        if (members.Length > 0) Assert.Equal(members, answer.Data().Properties().Select(p => p.Name));
        // This path answers with a list, which the Data helper couldn't cast to an object.
        if (path == Paths.WithdrawRecords) Assert.Equal(JTokenType.Array, answer["data"]!.Type);
    }

    /// <summary>
    /// The first text selects a change in the switch below, since attributes can't hold delegates.
    /// The second is the part of the violation message that must appear.
    /// </summary>
    [Theory]
    [InlineData("missing trace id", "\"trace_id\" is missing")]
    [InlineData("risk version as text", "\"risk_version\" is String")]
    [InlineData("app version as number", "\"app_version\" is Integer")]
    [InlineData("common order swapped", "out of order")]
    [InlineData("upper-case trace id", "32 lower-case hex")]
    [InlineData("trace id with hyphens", "32 lower-case hex")]
    [InlineData("wrong activity code", "\"activity_code\"")]
    [InlineData("wrong country", "\"country\"")]
    [InlineData("empty device id", "\"device_id\" is empty")]
    [InlineData("app version differs", "differs")]
    [InlineData("ecpm as integer", "\"ecpm\" is Integer")]
    [InlineData("business field missing", "\"ecpm\" is missing")]
    [InlineData("unexpected field", "unexpected field \"level\"")]
    [InlineData("business field after common", "after the common")]
    public async Task Strict_mode_refuses_wrong_parameters_and_lenient_mode_only_records_them(string change, string problem)
    {
        // Each change runs on the complete body. Assigning to an existing name keeps the member's
        // position, so these rows alter only a value or its type; the order rows have to remove
        // the member and put it back.
        Action<JObject> tamper = change switch
        {
            "missing trace id" => b => b.Remove("trace_id"),
            "risk version as text" => b => b["risk_version"] = "12",
            "app version as number" => b => b["app_version"] = 12,
            "common order swapped" => b =>
            {
                // Moves app_id to just behind activity_code, ahead of zemra_id. Names and values
                // stay right, so only the order is wrong.
                var appId = b.Property("app_id")!;
                appId.Remove();
                b.Property("activity_code")!.AddAfterSelf(appId);
            },
            "upper-case trace id" => b => b["trace_id"] = Guid.NewGuid().ToString("N").ToUpperInvariant(),
            "trace id with hyphens" => b => b["trace_id"] = Guid.NewGuid().ToString(),
            "wrong activity code" => b => b["activity_code"] = "tillwright_MY",
            "wrong country" => b => b["country"] = "MY",
            "empty device id" => b => b["device_id"] = "",
            "app version differs" => b => b["app_version"] = "13",
            "ecpm as integer" => b => b["ecpm"] = 0,
            "business field missing" => b => b.Remove("ecpm"),
            "unexpected field" => b => b["level"] = 5,
            "business field after common" => b =>
            {
                // Removing and adding again puts ecpm at the very end, behind the common
                // parameters.
                var ecpm = b.Property("ecpm")!;
                ecpm.Remove();
                b.Add(ecpm);
            },
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        // Sends the same change to a new strict server and then a new lenient one, so each holds
        // exactly one recorded request.
        foreach (bool strict in new[] { true, false })
        {
            await using var h = await Harness.StartAsync(strict);
            using var client = h.Client();

            var answer = await client.PostAsync(Paths.LevelUp, Fields.Ecpm(), tamper);

            var recorded = Assert.Single(h.Server.Requests);
            // The violation is recorded in both modes; only the answer differs.
            Assert.Contains(recorded.Violations, v => v.Contains(problem));
            if (strict)
            {
                Assert.Equal(400, answer.Code());
                Assert.Contains(problem, (string)answer["msg"]!);
                // Level 1 shows that the refused LevelUp had no effect. The player is looked up by
                // the recorded id, because one row changes the device id.
                Assert.Equal(1, h.Server.WithPlayer(recorded.DeviceId ?? "", p => p.Level));
            }
            else
            {
                // The same faulty request goes through, even though its violation has been
                // recorded.
                Assert.Equal(200, answer.Code());
            }
        }
    }

    [Fact]
    public async Task Strict_mode_refuses_a_reused_trace_id()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        // Built once and sent twice, so both requests carry the same trace_id. Encrypt picks a new
        // AES key each time, so the frames differ and only the decrypted id can reveal the repeat.
        string json = client.BodyJson(Fields.Ecpm());

        var first = await client.PostJsonAsync(Paths.UserInfo, json);
        var second = await client.PostJsonAsync(Paths.UserInfo, json);

        Assert.Equal(200, first.Code());
        Assert.Equal(400, second.Code());
        Assert.Contains("already used", (string)second["msg"]!);
    }

    [Fact]
    public async Task Missing_bridge_values_may_come_as_null_and_ad_ticket_must_be_a_boolean()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();

        // Shows that strict mode accepts null for zemra_id and anti_token and an empty text for
        // gaid, although it refuses an empty device_id.
        var nulls = await client.PostAsync(Paths.UserInfo, Fields.Ecpm(), b =>
        {
            b["zemra_id"] = null;
            b["gaid"] = "";
            b["anti_token"] = null;
        });
        // Only the type changes, from the boolean true to the text "true", and that is enough for
        // a 400.
        var textTicket = await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(), b => b["ad_ticket"] = "true");
        // The reverse case: s_v is sent as text by default, and the number 2 is refused.
        var numericVersion = await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(), b => b["s_v"] = 2);

        Assert.Equal(200, nulls.Code());
        Assert.Equal(400, textTicket.Code());
        Assert.Contains("\"ad_ticket\" is String", (string)textTicket["msg"]!);
        Assert.Equal(400, numericVersion.Code());
    }
}
