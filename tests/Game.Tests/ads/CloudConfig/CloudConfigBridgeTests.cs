/*
 * Checks how cloud configuration values travel from CloudConfigUtils through CloudConfigManager to
 * either the Java SDK or the desktop values file. The constructor scripts the SDK's answers for
 * the Android tests; desktop tests call StartDesktop, which writes the file, swaps the
 * implementation and only then starts the config. Map and Boxed build fake Java objects that let
 * the map converter run without Java. The last tests load the packaged example file and compare
 * the resulting settings with the built-in ones, so a changed default or a new remote key shows up
 * here. Each test has its own fixture, with a fresh data folder and run.
 */
using System.Globalization;
using ConfigPlugin;
using Engine;
using Game.Tests.Support;
using GameMain.Config;
using GameMain.Platform;
using Service.CloudConfig;
using JavaBehaviour = Game.Tests.Support.RecordingJavaBridge.JavaBehaviour;

namespace Game.Tests.Bridges;

public sealed class CloudConfigBridgeTests : IDisposable
{
    private const string Sdk = AndroidCloudConfig.JavaClass;
    private readonly BridgeFixture fixture = new();

    public CloudConfigBridgeTests()
    {
        fixture.Java.Results["android.app.Activity.getApplicationContext"] = _ => Context;
        // These four answers all differ from the defaults in Getters, so a test can tell a value
        // from the SDK apart from a default.
        fixture.Java.Results[Sdk + ".getStringConfig"] = _ => "remote";
        fixture.Java.Results[Sdk + ".getBooleanConfig"] = _ => true;
        fixture.Java.Results[Sdk + ".getIntConfig"] = _ => 7;
        fixture.Java.Results[Sdk + ".getLongConfig"] = _ => 9L;
    }

    public void Dispose() => fixture.Dispose();

    private static readonly JavaObject Context = new("android.content.Context");

    /// <summary>
    /// Filters the recorded calls again at each access and returns a snapshot, so read it after the
    /// action under test and not before.
    /// </summary>
    private IReadOnlyList<RecordingJavaBridge.JavaCall> SdkCalls => fixture.CallsOf(Sdk);

    /// <summary>
    /// Columns are the getter kind, the Java method, the default passed in and the SDK's answer.
    /// The boxed types must be exact: 3L, not 3, because Get unboxes the long default with a cast,
    /// and unboxing an int as long throws.
    /// </summary>
    public static TheoryData<string, string, object, object> Getters => new()
    {
        { "string", "getStringConfig", "d", "remote" },
        { "bool", "getBooleanConfig", false, true },
        { "int", "getIntConfig", 0, 7 },
        { "long", "getLongConfig", 3L, 9L },
    };

    /// <summary>
    /// Picks the typed getter by name and boxes its result, so one theory body serves all four
    /// types. The last arm takes any kind not named above it, not just "long".
    /// </summary>
    private static object Get(string kind, object defaultValue) => kind switch
    {
        "string" => CloudConfigUtils.GetString("skin", (string)defaultValue),
        "bool" => CloudConfigUtils.GetBool("skin", (bool)defaultValue),
        "int" => CloudConfigUtils.GetInt("skin", (int)defaultValue),
        _ => CloudConfigUtils.GetLong("skin", (long)defaultValue),
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Getters_answer_the_default_before_start_and_ask_the_sdk_with_context_key_and_default_after(string kind, string method, object defaultValue, object remote)
    {
        // Before Init the getter answers the default by itself, without asking Java.
        Assert.Equal(defaultValue, Get(kind, defaultValue));
        Assert.Empty(SdkCalls);

        CloudConfigUtils.Init();
        Assert.Equal(remote, Get(kind, defaultValue));

        // Init has been recorded as an SDK call too, so the getter's call is the last one and not
        // the only one.
        var call = SdkCalls.Last();
        Assert.Equal(("static", method), (call.Kind, call.Method));
        // The default goes along to Java as the third argument, after the context and the key.
        Assert.Equal(new object?[] { Context, "skin", defaultValue }, call.Args);
    }

    [Theory]
    [MemberData(nameof(Getters))]
    public void In_local_debug_mode_nothing_touches_the_sdk_and_every_getter_answers_its_default(string kind, string method, object defaultValue, object remote)
    {
        // The theory data has four columns, so the method must take four parameters; the discard
        // marks these two as knowingly unused.
        _ = (method, remote);
        // Set before Init, because Init itself must already stay away from the SDK.
        CloudConfigUtils.LocalDebugMode = true;
        CloudConfigUtils.Init();

        Assert.True(CloudConfigUtils.IsInit());
        Assert.Equal(defaultValue, Get(kind, defaultValue));
        Assert.Empty(CloudConfigUtils.GetBizConfig("biz"));
        // The whole call list is empty, so not even the application context was looked up,
        // although IsInit answers true.
        Assert.Empty(fixture.Java.Calls);
    }

    [Fact]
    public void Start_passes_the_context_and_both_hosts_once_and_keeps_the_hosts_out_of_the_log()
    {
        var host = BuildSettings.Get(CloudConfigUtils.HostSetting);
        var testHost = BuildSettings.Get(CloudConfigUtils.TestHostSetting);
        // An empty host would make the log check below meaningless, since any logged line contains
        // the empty string.
        Assert.NotEmpty(host);

        CloudConfigUtils.Init();
        // A second start straight through the manager, with different values; the single init call
        // below must still carry the first ones.
        CloudConfigManager.Init("again", "h", "t");

        var init = Assert.Single(SdkCalls, c => c.Method == "init");
        Assert.Equal(new object?[] { Context, host, testHost }, init.Args);
        // One look-up in total shows that the refused second start stops before it fetches the
        // context.
        Assert.Single(fixture.Java.Calls, c => c.Method == "getApplicationContext");
        Assert.False(fixture.Logged(host));
        Assert.False(fixture.Logged(testHost));
    }

    [Fact]
    public void A_second_manager_start_only_warns()
    {
        CloudConfigManager.Init("", "h", "t");
        // The first start counts even with an empty first argument, so this one only adds the
        // warning.
        CloudConfigManager.Init("", "h2", "t2");

        Assert.Single(SdkCalls, c => c.Method == "init");
        Assert.Contains("ConfigPlugin CloudConfigManager has already init", fixture.Messages(LogLevel.Warning));
    }

    // ----- the Java map converter -----

    /// <summary>A fake Java map over the entries, in order; the iteration fails after <paramref name="failAfter"/> keys.</summary>
    private static JavaObject Map((string Key, JavaObject? Value)[] entries, int failAfter = int.MaxValue)
    {
        // Created once per map, outside the behaviour, so the position is kept between calls. A
        // second walk over the same map would carry on where the first ended, so build a new map
        // for each conversion.
        var iterator = new JavaObject("java.util.Iterator", (JavaBehaviour)Iterate());
        var keySet = new JavaObject("java.util.Set", (JavaBehaviour)((method, _) => method == "iterator" ? iterator : null));
        // "get" takes the first entry with the key, so a key listed twice answers its first value
        // both times. A key that is not in the entries makes First throw.
        return new JavaObject("java.util.HashMap", (JavaBehaviour)((method, args) => method switch
        {
            "keySet" => keySet,
            "get" => entries.First(e => e.Key == (string?)args[0]).Value,
            _ => null,
        }));

        JavaBehaviour Iterate()
        {
            // The closure holds the position: hasNext only looks, next moves on. With three
            // entries and failAfter 2, two keys come out, hasNext still says true (2 < 3), and the
            // third next throws.
            var next = 0;
            return (method, _) => method switch
            {
                "hasNext" => next < entries.Length,
                "next" => next >= failAfter ? throw new InvalidOperationException("ConcurrentModificationException") : entries[next++].Key,
                _ => null,
            };
        }
    }

    /// <summary>A fake boxed Java value of the class, answering its unboxing and text calls.</summary>
    private static JavaObject Boxed(string javaClass, object value, string text)
    {
        // The class is itself a fake object that answers getName, since a converter has to ask the
        // value for its class before it can choose how to unbox it.
        var type = new JavaObject("java.lang.Class", (JavaBehaviour)((method, _) => method == "getName" ? javaClass : null));
        // All the unboxing methods return the same value and do not check the class, so it is up
        // to the converter to call the one that fits.
        return new JavaObject(javaClass, (JavaBehaviour)((method, _) => method switch
        {
            "getClass" => type,
            "intValue" or "booleanValue" or "floatValue" => value,
            "toString" => text,
            _ => null,
        }));
    }

    [Fact]
    public void A_business_map_converts_integers_booleans_and_floats_and_gives_every_other_value_as_text()
    {
        // Nine entries but eight keys: "int" comes twice, and the fake map answers 3 for both, so
        // the result holds 3 and never 4.
        var map = Map(new (string, JavaObject?)[]
        {
            ("int", Boxed("java.lang.Integer", 3, "3")),
            ("bool", Boxed("java.lang.Boolean", true, "true")),
            ("float", Boxed("java.lang.Float", 1.5f, "1.5")),
            ("long", Boxed("java.lang.Long", 5L, "5")),
            ("double", Boxed("java.lang.Double", 2.5, "2.5")),
            ("text", Boxed("java.lang.String", "x", "x")),
            ("nested", Boxed("org.json.JSONObject", "", "{\"a\":1}")),
            ("none", null),
            ("int", Boxed("java.lang.Integer", 4, "4")),
        });
        fixture.Java.Results[Sdk + ".getBizConfigs"] = _ => map;
        CloudConfigUtils.Init();

        var values = CloudConfigUtils.GetBizConfig("biz");

        // Only Integer, Boolean and Float keep a type. The Long 5 becomes "5" and the Double 2.5
        // becomes "2.5", while a null value stays in the result under its key.
        Assert.Equal(new object?[] { 3, true, 1.5f, "5", "2.5", "x", "{\"a\":1}", null }, values.Values);
        Assert.Equal(new[] { "int", "bool", "float", "long", "double", "text", "nested", "none" }, values.Keys);
        // Unlike the single-value getters, this call carries the key alone, without context or
        // default.
        Assert.Equal(new object?[] { "biz" }, SdkCalls.Single(c => c.Method == "getBizConfigs").Args);
    }

    [Fact]
    public void A_map_whose_iteration_fails_halfway_answers_what_was_read_before()
    {
        var map = Map(new (string, JavaObject?)[]
        {
            ("a", Boxed("java.lang.Integer", 1, "1")), ("b", Boxed("java.lang.Integer", 2, "2")), ("c", Boxed("java.lang.Integer", 3, "3")),
        }, failAfter: 2);

        // The failure is caught inside the converter: the caller gets the two pairs already read,
        // and the error shows only in the log.
        var values = AndroidDataConverter.ConvertToObjectDictionary(map);

        Assert.Equal(new[] { "a", "b" }, values.Keys);
        Assert.Contains("转换失败：ConcurrentModificationException", fixture.Messages(LogLevel.Error));
        Assert.Empty(AndroidDataConverter.ConvertToObjectDictionary(null));
    }

    [Fact]
    public void A_value_whose_java_calls_fail_becomes_the_bridge_objects_text()
    {
        // Each Java call on this object throws, getClass and toString included, so neither the
        // typed nor the text conversion can work.
        var broken = new JavaObject("java.lang.Integer", (JavaBehaviour)((_, _) => throw new InvalidOperationException("dead object")));

        // The fallback is the C# ToString of the wrapper, which needs no Java call.
        Assert.Equal(broken.ToString(), AndroidDataConverter.ConvertJavaObjectToCSharpObject(broken));
        Assert.Null(AndroidDataConverter.ConvertJavaObjectToCSharpObject(null));
    }

    // ----- the desktop stand-in -----

    private void StartDesktop(string json)
    {
        // The order matters: the values are read no later than Init, so the file must be in place
        // first, and the implementation must be swapped before Init for the start to reach the
        // desktop one.
        File.WriteAllText(Path.Combine(fixture.Root, CloudConfigUtils.ValuesFileName), json);
        CloudConfigManager.CloudConfig = new DesktopCloudConfig();
        CloudConfigUtils.Init();
    }

    [Theory]
    [InlineData("\"text\"", "text")]
    [InlineData("{ \"a\": [1, 2], \"b\": { } }", "{\"a\":[1,2],\"b\":{}}")]
    [InlineData("[ \"x\" ]", "[\"x\"]")]
    [InlineData("2.5", "2.5")]
    [InlineData("12", "12")]
    [InlineData("true", "true")]
    public void On_the_desktop_a_value_reads_as_its_text_in_the_invariant_culture(string json, string expected)
    {
        // German formatting writes 2.5 as "2,5", so a conversion that used the current culture
        // would fail the "2.5" case. The finally block restores the culture, because the thread
        // goes on to run other code.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            StartDesktop("{ \"k\": " + json + " }");
            Assert.Equal(expected, CloudConfigUtils.GetString("k", "d"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void On_the_desktop_a_missing_or_null_key_answers_the_very_default_and_the_file_is_read_once()
    {
        StartDesktop("""{ "nul": null, "k": "first" }""");
        var notSet = new string(ConfigManager.CLOUD_CONFIG_NOT_SET.ToCharArray());
        // Rewritten after the start; the last check still reads "first", so later changes to the
        // file are not picked up.
        File.WriteAllText(Path.Combine(fixture.Root, CloudConfigUtils.ValuesFileName), """{ "k": "second" }""");

        // Assert.Same compares references: the getter must hand back the very object it was given,
        // and equal text is not enough.
        Assert.Same(notSet, CloudConfigUtils.GetString("missing", notSet));
        Assert.Same(notSet, CloudConfigUtils.GetString("nul", notSet));
        Assert.Equal(int.MinValue, CloudConfigUtils.GetInt("missing", int.MinValue));
        Assert.Equal("first", CloudConfigUtils.GetString("k", ""));
    }

    [Fact]
    public void On_the_desktop_a_business_key_converts_as_the_android_maps_do()
    {
        // "big" lies above int.MaxValue (2147483647), so it turns into text, as a Java Long does,
        // while 3 stays an int. The fraction 2.5 becomes text like a Java Double, and objects and
        // arrays become compact JSON.
        StartDesktop("""{ "biz": { "i": 3, "big": 5000000000, "f": 2.5, "b": false, "s": "x", "o": { "n": 1 }, "a": [1], "z": null }, "s": "x", "long": 5000000000 }""");

        var values = CloudConfigUtils.GetBizConfig("biz");

        Assert.Equal(new object?[] { 3, "5000000000", "2.5", false, "x", "{\"n\":1}", "[1]", null }, values.Values);
        // "s" holds a plain string and not an object, so as a business key it gives an empty
        // result.
        Assert.Empty(CloudConfigUtils.GetBizConfig("s"));
        // The same number reads in full as a long, but does not fit an int, so GetInt answers its
        // default of -1.
        Assert.Equal((5000000000L, -1), (CloudConfigUtils.GetLong("long", 0), CloudConfigUtils.GetInt("long", -1)));
    }

    [Fact]
    public void The_shipped_example_lists_every_remote_key_at_its_built_in_default()
    {
        var example = File.ReadAllText(Path.Combine(AppInfo.PackagedFilesPath, "CloudConfig.example.json"));
        var keys = Newtonsoft.Json.Linq.JObject.Parse(example).Properties().Select(p => p.Name).ToArray();
        // A hand-kept list joined with the keys ConfigManager reports. A new remote key read
        // elsewhere has to be added both here and to the example file.
        var readByTheGame = new[]
        {
            "ad_switch", "ad_splash", "ad_interstital", "ad_inter_mix", "ad_h5_fallback", "newuser_proct_config", "ad_cache_config",
            "ad_rewardedvideo", "entry_config", "action_area_config", "environment_config", "app_upgrade_config", "skin",
        }.Concat(ConfigManager.GetAllCloudConfigKeys());
        // Both sides are sorted, so the order in the file is free, but a key missing from either
        // side fails the test.
        Assert.Equal(readByTheGame.Order(), keys.Order());

        // Read as the remote values, the example changes nothing of the built-in game configuration.
        StartDesktop(example);
        var builtIn = File.ReadAllText(Path.Combine(AppInfo.PackagedFilesPath, "DefaultGameConfig.json"));
        var asset = GameConfig.FromJson(builtIn);
        Assert.True(ConfigManager.ApplyRemoteOverlay(asset));
        // Parses the built-in text again for the comparison, because the overlay has been applied
        // to the first parsed asset.
        Assert.Equal(ConfigJson.Serialize(GameConfig.FromJson(builtIn).Config!), ConfigJson.Serialize(asset.Config!));
        // The default passed is 1, so an answer of 0 can only have come from the example.
        Assert.Equal(0, CloudConfigUtils.GetInt("skin", 1));
    }

    [Fact]
    public void Loading_the_shipped_example_changes_no_setting_of_the_ads_the_home_screen_or_the_upgrade_prompt()
    {
        var example = File.ReadAllText(Path.Combine(AppInfo.PackagedFilesPath, "CloudConfig.example.json"));
        // These readers keep their settings in static members or in the current run, which is why
        // reflection can collect them without an instance. A new reader must be listed here and
        // loaded in Settings.
        var readers = new[]
        {
            typeof(Service.IAA.AdsCloudConfig), typeof(GameMain.EnvironmentCloudConfig), typeof(GameMain.EntryCloudConfig),
            typeof(GameMain.ActionAreaCloudConfig), typeof(GameMain.AppUpgradeCloudConfig),
        };
        // Loads one set of values into all the readers and returns every setting found as a line
        // of text, so two loads can be compared as strings.
        string Settings(string values)
        {
            // Begins a new run first, so that the second load does not start from state the first
            // one kept in its run.
            Service.Tools.GameRun.Begin();
            StartDesktop(values);
            // The values must be loaded by now, since these calls pull them into the readers'
            // settings.
            Service.IAA.AdsCloudConfig.UpdateCloudConfig();
            GameMain.EnvironmentCloudConfig.Init();
            GameMain.EntryCloudConfig.Init();
            GameMain.ActionAreaCloudConfig.Init();
            GameMain.AppUpgradeCloudConfig.Init();
            // Serialising each value to JSON compares arrays and objects by content and not by
            // reference.
            var fields = readers.SelectMany(t => SettingsOf(t).Select(f => t.Name + "." + f.Name + " = " + Newtonsoft.Json.JsonConvert.SerializeObject(f.Value)));
            const System.Reflection.BindingFlags statics = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            // Settings kept on the run are read through their properties too.
            var properties = readers.SelectMany(t => t.GetProperties(statics)
                .Where(p => p.GetMethod is { IsPrivate: false } && !p.PropertyType.IsByRef && p.GetIndexParameters().Length == 0 && !typeof(Delegate).IsAssignableFrom(p.PropertyType))
                .Select(p => t.Name + "." + p.Name + " = " + Newtonsoft.Json.JsonConvert.SerializeObject(p.GetValue(null))));
            // Both queries are lazy and only read the settings while Join walks them, so the text
            // must be built here, before another load begins a new run.
            return string.Join("\n", fields.Concat(properties).Append("upgrade prompt = " + GameMain.AppUpgradeCloudConfig.NeedUpgrade()));
        }

        // An empty object has no key at all, so each reader falls back to its built-in defaults.
        var builtIn = Settings("{}");
        var loaded = Settings(example);

        Assert.Equal(builtIn, loaded);
        // Equality alone would also hold if both loads asked for an upgrade, so the expected
        // answer is pinned as well.
        Assert.Contains("upgrade prompt = False", loaded, StringComparison.Ordinal);
    }

    /// <summary>A reader's settings: its static fields, and the fields of the state it keeps in the run.</summary>
    private static IEnumerable<(string Name, object? Value)> SettingsOf(Type reader)
    {
        // Leaves out Static and Instance on purpose: each use adds the one it needs, and GetFields
        // finds nothing without either.
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // Constants cannot be changed by a load, and delegates are code and not settings, so both
        // are skipped.
        static bool IsSetting(System.Reflection.FieldInfo f) => !f.IsLiteral && !typeof(Delegate).IsAssignableFrom(f.FieldType);
        foreach (var f in reader.GetFields(all | System.Reflection.BindingFlags.Static).Where(IsSetting))
            yield return (f.Name, f.GetValue(null));
        // A reader without a nested type named State has only its static fields to give.
        if (reader.GetNestedType("State", all) is not { } stateType) yield break;
        // Find is generic and the state type is known only at run time, so the method is closed
        // over that type through reflection.
        var find = typeof(Service.Tools.GameRun).GetMethod(nameof(Service.Tools.GameRun.Find))!.MakeGenericMethod(stateType);
        // A state not made yet holds its defaults.
        var state = find.Invoke(Service.Tools.GameRun.Current, null) ?? Activator.CreateInstance(stateType, nonPublic: true);
        foreach (var f in stateType.GetFields(all | System.Reflection.BindingFlags.Instance).Where(IsSetting))
            yield return (f.Name, f.GetValue(state));
    }
}
