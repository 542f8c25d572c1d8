/*
 * Pins down how server JSON becomes the typed records the game reads, and what those records hold
 * when members are missing, null or of the wrong shape. ResultEnvelopeTests sends text through the
 * parser of a plain JSON request, as a real answer would go, and also covers the default answers
 * and the written form. TaskAndPromotionRecordTests deserialises task records directly, then tests
 * their second parsing step for coin settings and the choice of a jump address by scene.
 */
using System.Text;
using Network;
using Service.Network.Api;

namespace Game.Tests.Server;

public sealed class ResultEnvelopeTests
{
    /// <summary>
    /// Wraps the text as the raw bytes of a response, so the request class's own parser and its
    /// settings are under test, not a bare deserialiser call.
    /// </summary>
    private static T? Parse<T>(string json)
        => new NormalJsonRequest().ParseResponseBody<T>(new HttpResponse { RawData = Encoding.UTF8.GetBytes(json) });

    /// <summary>
    /// An explicit null counts like a missing member: the last case still gives code -1 and time 0,
    /// which the constructor set. Members the record doesn't know, such as "extra", are skipped
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"x\"}", -1, "x", 0L)]
    [InlineData("{}", -1, null, 0L)]
    [InlineData("{\"result_code\":200,\"timestamp\":1700000000123,\"extra\":{\"deep\":[1,2]}}", 200, null, 1700000000123L)]
    [InlineData("{\"result_code\":null,\"msg\":null,\"timestamp\":null}", -1, null, 0L)]
    public void Missing_members_keep_the_constructors_values(string json, int code, string? msg, long timestamp)
    {
        var result = Parse<Result<UserInfoData>>(json)!;
        Assert.Equal(code, result.result_code);
        // Success holds for code 200 and for none of the other codes here, so an answer without a
        // code is a failure.
        Assert.Equal(code == 200, result.Success);
        Assert.Equal(msg, result.msg);
        Assert.Equal(timestamp, result.timestamp);
        Assert.Null(result.data);
    }

    [Fact]
    public void Data_as_a_bare_array()
    {
        // The payload type may itself be a list, so "data" can be an array directly. The second
        // element leaves out almost everything and still makes a record, which keeps the count at
        // 2.
        var result = Parse<Result<List<WithdrawRecordData>>>(
            "{\"result_code\":200,\"data\":[{\"withdraw_amount\":10000,\"create_time\":1700000000,\"status\":4},{\"pay_type\":null}]}")!;
        Assert.Equal(2, result.data!.Count);
        Assert.Equal(10000d, result.data[0].withdraw_amount);
        Assert.Equal(1700000000L, result.data[0].create_time);
        Assert.Null(result.data[1].pay_type);
    }

    [Fact]
    public void Nested_records_and_missing_nested_members()
    {
        // A nested record is null both when it is missing (bank_info) and when it is sent as null
        // (level_up_info), so readers must check before going deeper. A nested record that is
        // present can still have null members, as current_times shows.
        var info = Parse<Result<UserInfoData>>(
            "{\"result_code\":200,\"data\":{\"level\":7,\"coin\":120,\"account_balance\":1500.5,\"float_box_info\":{\"max_times\":\"10\"},\"level_up_info\":null}}")!.data!;
        Assert.Equal(7, info.level);
        Assert.Equal(1500.5, info.account_balance);
        Assert.Null(info.bank_info);
        Assert.Null(info.level_up_info);
        Assert.Equal("10", info.float_box_info!.max_times);
        Assert.Null(info.float_box_info.current_times);
    }

    [Fact]
    public void Placement_record_reads_the_default_member()
    {
        // The server's name for this member is "default", a C# keyword, so the property has
        // another name. The last check shows that the property's own name is not accepted in the
        // JSON.
        var a = Parse<RewardAdData>("{\"default\":\"pid-1\",\"mix_inter\":\"pid-2\",\"cache\":[\"c1\",\"c2\"]}")!;
        Assert.Equal("pid-1", a.default_value);
        Assert.Equal(new[] { "c1", "c2" }, a.cache);
        Assert.Null(Parse<RewardAdData>("{\"default_value\":\"pid-1\"}")!.default_value);
    }

    /// <summary>
    /// -1 means the server sent no count and differs from a real 0: in the second case remaining
    /// stays 0, that is, none left.
    /// </summary>
    [Theory]
    [InlineData("{\"tiers\":[]}", -1, -1)]
    [InlineData("{\"max_withdraw_count\":3,\"remaining_withdraw_count\":0}", 3, 0)]
    public void Withdraw_counts_default_to_minus_one(string json, int max, int remaining)
    {
        var tiers = Parse<WithdrawTiersData>(json)!;
        Assert.Equal(max, tiers.max_withdraw_count);
        Assert.Equal(remaining, tiers.remaining_withdraw_count);
    }

    [Fact]
    public void Fail_serialises_with_its_code_and_no_payload()
    {
        // The comparison is exact, so it fixes the order of the members too, with data first, and
        // that nulls are written out and not dropped.
        Assert.Equal("{\"data\":null,\"result_code\":-1,\"msg\":null,\"timestamp\":0}", Result<LevelUpData>.Fail(-1).ToString());
        Assert.Equal(-1, new Result().result_code);
    }

    /// <summary>
    /// Callers asking for the plain Result, or for any other type tried here, get that type's
    /// ordinary default: null for references and 0 for int. Only Result&lt;T&gt; gives them an
    /// object they can read a code from.
    /// </summary>
    [Fact]
    public void Default_data_is_a_fresh_envelope_only_for_the_generic_envelope()
    {
        Assert.Equal(-1, Network.HttpClient.DefaultData<Result<LevelUpData>>()!.result_code);
        Assert.Null(Network.HttpClient.DefaultData<Result>());
        Assert.Null(Network.HttpClient.DefaultData<string>());
        Assert.Equal(0, Network.HttpClient.DefaultData<int>());
    }
}

public sealed class TaskAndPromotionRecordTests
{
    /// <summary>
    /// The argument is a piece of JSON text placed after the first member, so it must bring its own
    /// leading comma, as in ",\"coin_cfg\":null".
    /// </summary>
    private static TaskItemData Task(string coinCfg)
        => Newtonsoft.Json.JsonConvert.DeserializeObject<TaskItemData>("{\"task_class\":\"x\"" + coinCfg + "}")!;

    [Fact]
    public void Coin_configurations_parse_by_shape()
    {
        // The same member holds a list for one kind of task and an object for another, so the
        // caller picks the shape through the type argument.
        var sign = Task(",\"coin_cfg\":[{\"day\":1,\"coin\":100,\"finish\":true},{\"day\":2,\"coin\":200}]").ParseCoinCfg<List<Sign7CoinCfgItem>>()!;
        Assert.Equal(2, sign.Count);
        Assert.True(sign[0].finish);
        Assert.Equal(200, sign[1].coin);

        var level = Task(",\"coin_cfg\":{\"current_seq\":2,\"levels_required\":5,\"coin_reward\":300,\"current_progress\":1}").ParseCoinCfg<LevelCoinCfgItem>()!;
        Assert.Equal((2, 5, 300, 1), (level.current_seq, level.levels_required, level.coin_reward, level.current_progress));
    }

    /// <summary>
    /// Asking for a list when the member is missing, null, an object or a text gives null and no
    /// exception, so callers need only a null check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(",\"coin_cfg\":null")]
    [InlineData(",\"coin_cfg\":{\"coin\":5}")]
    [InlineData(",\"coin_cfg\":\"text\"")]
    public void List_shape_mismatch_gives_null(string member)
        => Assert.Null(Task(member).ParseCoinCfg<List<Sign7CoinCfgItem>>());

    /// <summary>
    /// Here the mismatch lies deeper: a word where a number belongs, and an array where one object
    /// is expected. Both also end as null.
    /// </summary>
    [Theory]
    [InlineData(",\"coin_cfg\":{\"coin\":\"lots\"}")]
    [InlineData(",\"coin_cfg\":[1,2]")]
    public void Object_shape_mismatch_gives_null(string member)
        => Assert.Null(Task(member).ParseCoinCfg<AdvertCoinCfgItem>());

    [Theory]
    [InlineData(" Withdraw ", "https://w", "https://e", "https://w", "withdraw_url")]
    [InlineData("withdraw", " ", "https://e", "https://j", "jump_url")]
    [InlineData("withdraw", "", "https://e", "https://j", "jump_url")]
    [InlineData(" Exit ", "https://w", "https://e", "https://e", "exit_url")]
    [InlineData("EXIT", "https://w", "https://e", "https://e", "exit_url")]
    [InlineData("exit", "https://w", null, "https://j", "jump_url")]
    [InlineData("withdrawals", "https://w", "https://e", "https://j", "jump_url")]
    [InlineData("exitpage", "https://w", "https://e", "https://j", "jump_url")]
    [InlineData(null, "https://w", "https://e", "https://j", "jump_url")]
    [InlineData("  ", "https://w", "https://e", "https://j", "jump_url")]
    public void Jump_target_by_scene(string? scene, string? withdrawUrl, string? exitUrl, string url, string status)
    {
        var game = new RedirectGameData { jump_url = "https://j", withdraw_url = withdrawUrl, exit_url = exitUrl };
        Assert.Equal(new RedirectJumpTarget(url, status), game.ResolveJumpTargetByScene(scene));
        // The two single-value methods must agree with the combined one, or the address opened and
        // the status reported would drift apart.
        Assert.Equal(url, game.GetJumpUrlByScene(scene));
        Assert.Equal(status, game.GetJumpStatusByScene(scene));
    }
}
