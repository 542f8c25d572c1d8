/*
 * Exercises how authored settings and remote keys combine into the configuration that
 * ConfigManager hands out, and also covers the remote getters, the merge sound paths and the kept
 * ad price. The usual path is to write a remote values file through the fixture, start
 * CloudConfigUtils, wake a ConfigManager and read its getters. That order matters: a manager woken
 * before the remote service serves the authored values until a later host step finds the service
 * started. The remote service, the manager instance and the key-value store are reached
 * statically, so the tests share them through the fixture.
 */
using Engine;
using GameMain;
using GameMain.Config;
using Service.CloudConfig;
using Service.IAA;
using Service.Save;

namespace Game.Tests.Records;

public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// The numbers are picked so that a result shows its source: the check interval is 30 here but
    /// 60 or 45 after some overlays, the bubble amounts are 1000 to 2000 here but 100 to 500 when
    /// defaults fill in, and the countdown is 7 here but 5 in the shipped asset.
    /// </summary>
    private const string Authored = """
        {
          "_localConfig": {
            "appConfig": { "showAppUnavailablePopup": false, "doubleButtonCountdownSeconds": 7 },
            "rewardConfig": {
              "floatingBoxTriggers": [ { "intervalSeconds": 45, "triggerCount": 3, "floatingDuration": 10, "description": "a" } ],
              "floatingBoxCheckInterval": 30,
              "floatingBoxBubbleAmountMin": 1000,
              "floatingBoxBubbleAmountMax": 2000
            },
            "levelUpgradeConfig": { "fixedLevelThreshold": 80, "levelConfigs": [ { "level": 1, "conditionType": 1, "requiredValue": 9 } ] }
          }
        }
        """;

    private readonly RecordsFixture fixture = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// The node is inactive while the component is added, so gameConfig is set before the manager
    /// wakes on the second SetActive. On an active node it would wake without the asset. A null
    /// asset makes the manager look for the packaged one.
    /// </summary>
    private static ConfigManager CreateManager(GameConfig? asset)
    {
        var node = new Node("ConfigManager");
        node.SetActive(false);
        var manager = node.AddComponent<ConfigManager>();
        manager.gameConfig = asset;
        node.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The file has to exist before Init reads it, and Init has to run before the manager wakes.
    /// The overlay is then in force on return, without a host step.
    /// </summary>
    private ConfigManager StartWithRemoteValues(string remoteJson)
    {
        fixture.WriteRemoteValues(remoteJson);
        CloudConfigUtils.Init();
        return CreateManager(GameConfig.FromJson(Authored));
    }

    /// <summary>
    /// The check interval is a parameter because it can change while the amounts and the trigger
    /// stage keep their authored values: 30 when no remote key applies, 60 when one applies without
    /// naming an interval.
    /// </summary>
    private static void AssertAuthoredReward(RewardConfigData? reward, float checkInterval)
    {
        Assert.NotNull(reward);
        Assert.Equal((1000f, 2000f, checkInterval), (reward.floatingBoxBubbleAmountMin, reward.floatingBoxBubbleAmountMax, reward.floatingBoxCheckInterval));
        var stage = Assert.Single(reward.floatingBoxTriggers!);
        Assert.Equal((45f, 3, 10f), (stage.intervalSeconds, stage.triggerCount, stage.floatingDuration));
    }

    /// <summary>
    /// A row holds a label, the remote file and the checks. The rows turn on whether a key is
    /// applied: if none is, the authored copy stays whole; once an app or box key is, the level
    /// part is gone unless the remote values supply it.
    /// </summary>
    public static TheoryData<string, string, Action<ConfigManager>> Overlays => new()
    {
        {
            "no key set: the copy of the authored values", "{}", m =>
            {
                AssertAuthoredReward(m.GetRewardConfig(), 30f);
                Assert.Equal(80, m.GetLevelUpgradeConfig()!.fixedLevelThreshold);
                Assert.Equal(7f, m.GetAppConfig()!.doubleButtonCountdownSeconds);
            }
        },
        {
            "only the countdown: no level part, check interval 60", """{ "double_button_countdown": "8" }""", m =>
            {
                // One applied key is enough to drop the level part and move the check interval
                // from 30 to 60, although the remote file names neither.
                Assert.Equal(8f, m.GetAppConfig()!.doubleButtonCountdownSeconds);
                AssertAuthoredReward(m.GetRewardConfig(), 60f);
                Assert.Null(m.GetLevelUpgradeConfig());
            }
        },
        {
            "a level list without the level config is ignored", """{ "level_upgrade_level_list": "[{\"level\":1,\"requiredValue\":3}]" }""", m =>
            {
                // The list needs level_upgrade_config beside it. Alone it does not count as
                // applied, so the requirement stays 9 instead of 3 and the interval stays 30.
                Assert.Equal(80, m.GetLevelUpgradeConfig()!.fixedLevelThreshold);
                Assert.Equal(9, m.GetLevelUpgradeConfig()!.levelConfigs![0].requiredValue);
                AssertAuthoredReward(m.GetRewardConfig(), 30f);
            }
        },
        {
            "a bare array of triggers", """{ "floating_box_triggers": "[{\"intervalSeconds\":30,\"triggerCount\":2,\"floatingDuration\":10}]" }""", m =>
            {
                // The remote array replaces the authored stage instead of merging with it, so the
                // missing description is null and not "a".
                var stage = Assert.Single(m.GetRewardConfig()!.floatingBoxTriggers!);
                Assert.Equal((30f, 2, 10f, (string?)null), (stage.intervalSeconds, stage.triggerCount, stage.floatingDuration, stage.description));
            }
        },
        {
            "triggers held as a JSON array rather than text", """{ "floating_box_triggers": [ { "intervalSeconds": 12, "triggerCount": -1 } ] }""", m =>
            {
                // A value that is already JSON needs no quoting as text, and a trigger count of -1
                // passes through unchanged.
                var stage = Assert.Single(m.GetRewardConfig()!.floatingBoxTriggers!);
                Assert.Equal((12f, -1), (stage.intervalSeconds, stage.triggerCount));
            }
        },
        {
            "box config with only the check interval", """{ "floating_box_config": "{\"checkInterval\":45}" }""", m =>
            {
                // Fields left out of the remote text take defaults, not authored values: the
                // amounts become 100 and 500 instead of 1000 and 2000.
                var reward = m.GetRewardConfig()!;
                Assert.Equal((100f, 500f, 45f), (reward.floatingBoxBubbleAmountMin, reward.floatingBoxBubbleAmountMax, reward.floatingBoxCheckInterval));
            }
        },
        {
            "invalid JSON leaves its key unapplied and the others unaffected", """{ "floating_box_config": "{checkInterval:", "show_app_unavailable_popup": "true" }""", m =>
            {
                // The broken box text is skipped, but the popup key still applies, which is why
                // the interval is 60 and not 30.
                AssertAuthoredReward(m.GetRewardConfig(), 60f);
                Assert.True(m.GetAppConfig()!.showAppUnavailablePopup);
            }
        },
        {
            "a null items array does not apply", """{ "floating_box_triggers": "null", "double_button_countdown": "nine" }""", m =>
            {
                // Neither value can be used, since "null" holds no array and "nine" is no number.
                // With nothing applied, the authored copy survives with its level part.
                AssertAuthoredReward(m.GetRewardConfig(), 30f);
                Assert.Equal(80, m.GetLevelUpgradeConfig()!.fixedLevelThreshold);
            }
        },
        {
            "level config with a list and bands on top", """
            {
              "level_upgrade_config": "{\"fixedLevelThreshold\":50}",
              "level_upgrade_level_list": "[{\"level\":2,\"conditionType\":2,\"requiredValue\":3,\"targetCoinValue\":64}]",
              "level_upgrade_daily_multiplier": "[{\"minCount\":0,\"maxCount\":-1,\"coefficient\":1.5}]",
              "level_upgrade_tier_multiplier": "[]"
            }
            """, m =>
            {
                // Only the threshold is given, so the loop range 30 to 60, the zero cap and the
                // ten merge entries are defaults. The daily bands land in base1Configs and the
                // tier bands in base2Configs, where an empty array is applied as an empty list and
                // not ignored.
                var level = m.GetLevelUpgradeConfig()!;
                Assert.Equal((50, 30, 60, 0), (level.fixedLevelThreshold, level.loopTemplateStart, level.loopTemplateEnd, level.maxExpandedExp));
                Assert.Equal(10, level.mergeExpConfigs!.Length);
                Assert.Equal(64, Assert.Single(level.levelConfigs!).targetCoinValue);
                Assert.Equal(1.5f, Assert.Single(level.base1Configs!).coefficient);
                Assert.Empty(level.base2Configs!);
                Assert.Equal(7f, m.GetAppConfig()!.doubleButtonCountdownSeconds);
            }
        },
        {
            "the app-unavailable switch read as a boolean", """{ "show_app_unavailable_popup": true }""", m =>
            {
                // A bare JSON true works as well as the text "true", and applying it drops the
                // level part as the countdown does.
                Assert.True(m.GetAppConfig()!.showAppUnavailablePopup);
                Assert.Null(m.GetLevelUpgradeConfig());
            }
        },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Remote_keys_overlay_the_configuration(string name, string remoteJson, Action<ConfigManager> check)
    {
        // The label is there to identify the row in test output; this check also keeps the
        // parameter in use.
        Assert.False(string.IsNullOrEmpty(name));
        var manager = StartWithRemoteValues(remoteJson);

        Assert.True(manager.IsConfigLoaded);
        check(manager);
    }

    /// <summary>
    /// Indonesian writes the decimal separator as a comma, so parsing with the current culture
    /// would misread these. "5.5" must give 5.5, while "1,5" is refused and leaves the authored 7.
    /// NaN is refused too, though it parses as a float, and surrounding blanks are accepted.
    /// </summary>
    [Theory]
    [InlineData("5.5", 5.5f)]
    [InlineData(" 12 ", 12f)]
    [InlineData("1,5", 7f)]
    [InlineData("NaN", 7f)]
    public void Remote_numbers_read_the_same_under_the_Indonesian_culture(string text, float expected)
    {
        // Opened before the manager starts, because the remote text is parsed while it wakes.
        using var culture = new CultureScope("id-ID");
        var manager = StartWithRemoteValues("{ \"double_button_countdown\": \"" + text + "\" }");

        Assert.Equal(expected, manager.GetAppConfig()!.doubleButtonCountdownSeconds);
    }

    [Fact]
    public void The_overlay_waits_for_the_remote_service_and_is_announced_once()
    {
        fixture.WriteRemoteValues("""{ "double_button_countdown": "3" }""");
        var manager = CreateManager(GameConfig.FromJson(Authored));
        var updates = new List<GameConfigData>();
        manager.OnConfigUpdated += updates.Add;

        // The values file is already there, but without Init it must not be read, however many
        // frames pass.
        host.Step(5, 0.1f);
        Assert.Equal(7f, manager.GetAppConfig()!.doubleButtonCountdownSeconds);

        CloudConfigUtils.Init();
        host.Step(2, 0.1f);

        Assert.Equal(3f, manager.GetAppConfig()!.doubleButtonCountdownSeconds);
        // Exactly one announcement, carrying the very object that GetConfig returns and not a copy
        // of it.
        Assert.Same(manager.GetConfig(), Assert.Single(updates));

        // A reset announces itself as well, which brings the count to two.
        manager.ResetToLocalConfig();
        Assert.Equal(7f, manager.GetAppConfig()!.doubleButtonCountdownSeconds);
        Assert.Equal(2, updates.Count);
    }

    [Fact]
    public void The_configuration_in_force_is_a_copy_of_the_authored_values()
    {
        var asset = GameConfig.FromJson(Authored);
        // Changes the configuration in force to show that it shares no objects with LocalConfig.
        // If it did, the authored 7 would become 99 and the reset would have nothing to restore.
        asset.Config!.appConfig!.doubleButtonCountdownSeconds = 99;

        Assert.Equal(7f, asset.LocalConfig!.appConfig!.doubleButtonCountdownSeconds);
        asset.ResetToLocalConfig();
        Assert.Equal(7f, asset.Config!.appConfig!.doubleButtonCountdownSeconds);
    }

    [Fact]
    public void The_shipped_asset_loads_with_a_playable_level_table()
    {
        CloudConfigUtils.Init();
        // The null asset makes the manager load the packaged configuration, so this test guards
        // the shipped data as well as the loading.
        var manager = CreateManager(null);

        Assert.True(manager.IsConfigLoaded);
        var level = manager.GetLevelUpgradeConfig()!;
        // Comparing whole sequences requires the levels to run from 1 to the threshold in order,
        // with no gap and no duplicate.
        Assert.Equal(Enumerable.Range(1, level.fixedLevelThreshold), level.levelConfigs!.Select(r => r.level));
        // Range(2, 10) starts at 2 and takes ten, so these are the values of coin levels 2 through
        // 11. A row of condition type 2 must aim at one of them; the other rows must be type 1.
        int[] coinValues = Enumerable.Range(2, 10).Select(LevelUpgradeManager.CoinLevelToValue).ToArray();
        foreach (var row in level.levelConfigs!)
        {
            Assert.True(row.requiredValue > 0, $"level {row.level} needs nothing");
            if (row.conditionType == 2) Assert.Contains(row.targetCoinValue, coinValues);
            else Assert.Equal(1, row.conditionType);
        }
        Assert.NotEmpty(manager.GetRewardConfig()!.floatingBoxTriggers!);
        Assert.Equal(5f, manager.GetAppConfig()!.doubleButtonCountdownSeconds);
    }

    [Fact]
    public void Without_an_asset_every_getter_answers_null()
    {
        // Points the packaged files at the fixture's own folder, so the fallback for a null asset
        // finds nothing to load.
        AppInfo.PackagedFilesPath = fixture.Root;
        var manager = CreateManager(null);

        Assert.False(manager.IsConfigLoaded);
        Assert.Null(manager.GetConfig());
        Assert.Null(manager.GetLevelUpgradeConfig());
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var first = CreateManager(GameConfig.FromJson(Authored));
        var second = CreateManager(GameConfig.FromJson(Authored));
        // The step gives the removal of the second manager time to take effect.
        host.Step();

        Assert.Same(first, ConfigManager.Instance);
        // The variable still holds a reference, so this relies on the engine's own == operator,
        // which treats a destroyed object as null. Assert.Null would check the reference and fail.
        Assert.True(second == null);
    }

    [Fact]
    public void The_level_system_reads_the_level_part_in_force()
    {
        CloudConfigUtils.Init();
        CreateManager(GameConfig.FromJson(Authored));
        // Has to come after the ConfigManager, since it takes its level table from the
        // configuration in force. The requirement of 9 below is the authored level 1 row.
        var level = new Node("Level").AddComponent<LevelUpgradeManager>();

        Assert.True(level.IsInitialized);
        var data = new GameData();
        data.CreateNew();
        Assert.Equal(9, level.GetCurrentCondition(data).requiredValue);
    }

    [Fact]
    public void Remote_key_names_and_an_unknown_key()
    {
        // Compares order as well as spelling. The cast to 8 below is a value with no key name, and
        // it must throw instead of yielding a made-up key.
        Assert.Equal(
            ["floating_box_config", "floating_box_triggers", "level_upgrade_config", "level_upgrade_level_list",
             "level_upgrade_daily_multiplier", "level_upgrade_tier_multiplier", "double_button_countdown", "show_app_unavailable_popup"],
            ConfigManager.GetAllCloudConfigKeys());
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ((RemoteConfigKey)8).ToConfigKey());
        Assert.Equal("key", error.ParamName);
    }

    [Theory]
    [InlineData(-1, "Audio/SFX/merge0")]
    [InlineData(0, "Audio/SFX/merge0")]
    [InlineData(3, "Audio/SFX/merge3")]
    [InlineData(7, "Audio/SFX/merge7")]
    [InlineData(12, "Audio/SFX/merge7")]
    public void Merge_sounds_follow_the_combo(int combo, string path) => Assert.Equal(path, AudioConfig.GetMergeSFX(combo));

    // ----- remote values and ad price -----

    [Fact]
    public void Remote_getters_answer_the_callers_default_for_unset_keys_and_before_start_up()
    {
        fixture.WriteRemoteValues("""{ "s": "text", "n": 12, "b": "true", "big": 9999999999, "nul": null, "o": { "a": 1, "t": "x" }, "arr": [1, 2] }""");
        // Built from characters so that it is a separate object from any equal literal.
        // Assert.Same then proves that the caller's own default came back, not a string with the
        // same text.
        var marker = new string("CLOUD_CONFIG_NOT_SET".ToCharArray());

        // The file already sets "s", but before Init the getter must answer the default.
        Assert.Same(marker, CloudConfigUtils.GetString("s", marker));
        Assert.False(CloudConfigUtils.IsInit());

        CloudConfigUtils.Init();

        Assert.True(CloudConfigUtils.IsInit());
        // Values that are not text come back as compact JSON: 12 as "12", and the array without
        // the space it has in the file. A JSON null counts as unset.
        Assert.Equal(("text", "12", "[1,2]"), (CloudConfigUtils.GetString("s", marker), CloudConfigUtils.GetString("n", marker), CloudConfigUtils.GetString("arr", marker)));
        Assert.Same(marker, CloudConfigUtils.GetString("missing", marker));
        Assert.Same(marker, CloudConfigUtils.GetString("nul", marker));
        // Values that do not fit the type fall back to the default: "text" is no boolean or
        // number, and 9999999999 is above the int limit of 2147483647.
        Assert.Equal((true, false, 12, -4, -4), (CloudConfigUtils.GetBool("b", false), CloudConfigUtils.GetBool("s", false),
            CloudConfigUtils.GetInt("n", -4), CloudConfigUtils.GetInt("big", -4), CloudConfigUtils.GetInt("s", -4)));
        var biz = CloudConfigUtils.GetBizConfig("o");
        Assert.Equal((1, "x"), (biz["a"], biz["t"]));
        Assert.Empty(CloudConfigUtils.GetBizConfig("s"));
    }

    [Fact]
    public void A_malformed_remote_values_file_leaves_every_key_unset()
    {
        fixture.WriteRemoteValues("{ not json");
        CloudConfigUtils.Init();

        // Start-up counts as complete even though the file could not be parsed, so callers get
        // their defaults instead of waiting for values.
        Assert.True(CloudConfigUtils.IsInit());
        Assert.Equal("d", CloudConfigUtils.GetString("s", "d"));
    }

    /// <summary>
    /// The result is the kept price times 1000: 0.0125 gives 12.5. Empty, unreadable and negative
    /// prices give 0. Under the Indonesian culture a culture-bound parse would not read the point
    /// as a decimal separator.
    /// </summary>
    [Theory]
    [InlineData("0.0125", 12.5)]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData("-1", 0)]
    public void The_ad_ecpm_comes_from_the_kept_price_read_with_the_invariant_culture(string kept, double expected)
    {
        using var culture = new CultureScope("id-ID");
        KVStoreManager.SetString(IAAManager.KEY_REWARD_PRICE, kept, "");

        Assert.Equal(expected, IAAManager.Instance.GetAdEcpm(), 9);
    }

    [Fact]
    public void The_ad_price_is_kept_once_known()
    {
        KVStoreManager.SetString(IAAManager.KEY_REWARD_PRICE, "0.002", "");
        var ads = IAAManager.Instance;
        Assert.Equal(2.0, ads.GetAdEcpm(), 9);

        // A re-read would now give 500. The first known price stays with the instance, so the
        // answer remains 2.
        KVStoreManager.SetString(IAAManager.KEY_REWARD_PRICE, "0.5", "");
        Assert.Equal(2.0, ads.GetAdEcpm(), 9);
        // Nothing is asserted after this call; it passes by returning without an exception.
        ads.ShowMergeInterAd();
    }
}
