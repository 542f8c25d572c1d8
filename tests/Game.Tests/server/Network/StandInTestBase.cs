using Game.Tests.Server;
using Network;
using Newtonsoft.Json.Linq;
using Service.Network;
using StandInServer;

namespace Game.Tests.EndToEnd;

/// <summary>A clock the test sets by hand; the stand-in's days, bank periods and time stamps follow it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    /// <summary>A moment in the server's local time (UTC+7).</summary>
    public static DateTimeOffset Wib(int year, int month, int day, int hour, int minute = 0) =>
        new(year, month, day, hour, minute, 0, TimeSpan.FromHours(7));
}

/// <summary>
/// The game's real client (API manager, pipeline, encrypted frame, platform HTTP client) against a
/// fresh in-process stand-in server in strict mode on a free loopback port. Each test gets its own
/// server, clock and device id, so no state carries over.
/// </summary>
public abstract class StandInTestBase : ServerTestBase, IAsyncLifetime
{
    /// <summary>10:00 in Jakarta: the bank's deposit period.</summary>
    public static readonly DateTimeOffset Morning = ManualClock.Wib(2025, 3, 10, 10);

    protected ManualClock Clock { get; } = new(Morning);
    protected StandInGameServer Stand { get; private set; } = null!;
    protected StandInEndpoint Endpoint { get; private set; } = null!;

    /// <summary>Paths the no-network hook was awaited with, in order.</summary>
    protected List<string> NetworkHookPaths { get; } = new();

    protected int EnvironmentInvalidCalls { get; private set; }

    protected static string DeviceId => Engine.AppInfo.DeviceId;

    /// <summary>The stand-in's amounts with the random rolls pinned, so every answer is known in advance.</summary>
    protected static StandInRules FixedRules() => new()
    {
        LevelUpCoinMin = 200_000, LevelUpCoinMax = 200_000,
        LevelUpCashMin = 1_500, LevelUpCashMax = 1_500,
        FloatBoxCoinMin = 150_000, FloatBoxCoinMax = 150_000,
        FloatBoxCashMin = 600, FloatBoxCashMax = 600,
    };

    public async Task InitializeAsync()
    {
        Stand = new StandInGameServer(new StandInServerOptions { Strict = true, TimeProvider = Clock, RandomSeed = 7, Rules = FixedRules(), RequestLogSize = 1000 });
        Endpoint = await Stand.StartAsync(0);
        ConnectToStand();
    }

    /// <summary>The device connected to the stand-in server, as the game's start-up connects it.</summary>
    protected override void ConnectDevice()
    {
        base.ConnectDevice();
        if (Endpoint != null) ConnectToStand();
    }

    private void ConnectToStand()
    {
        NetworkConfig.Apply(new ServerSettings(Endpoint.BaseUrl, Endpoint.PublicKey, false));
        ApiManager.Init();
        ApiManager.OnNetworkUnavailable = path =>
        {
            NetworkHookPaths.Add(path);
            return Task.CompletedTask;
        };
        ApiManager.OnEnvironmentInvalid = () => EnvironmentInvalidCalls++;
    }

    public async Task DisposeAsync() => await Stand.DisposeAsync();

    /// <summary>Replaces the pipeline's client by one with a short request time-out (the game's is 30 s).</summary>
    protected static void UseRequestTimeout(TimeSpan timeout) => NetworkUtil.Init(
        new HttpConfig { BaseUrl = NetworkConfig.BaseUrl, ConnectTimeout = TimeSpan.FromSeconds(5), RequestTimeout = timeout, LogEnable = false },
        new NetworkDelegate(), new HttpTransportEngine());

    /// <summary>
    /// Asserts that <paramref name="actual"/> holds the same members and values as <paramref name="expected"/>;
    /// numbers compare by value (an int field read as 5 equals a double read as 5.0), member order is free.
    /// </summary>
    public static void AssertSameJson(JToken expected, JToken actual, string at = "data")
    {
        if (IsNumber(expected) && IsNumber(actual))
        {
            Assert.True(expected.Value<decimal>() == actual.Value<decimal>(), $"{at}: expected {expected}, got {actual}");
            return;
        }
        Assert.True(expected.Type == actual.Type, $"{at}: expected {expected.Type} {expected.ToString(Newtonsoft.Json.Formatting.None)}, got {actual.Type} {actual.ToString(Newtonsoft.Json.Formatting.None)}");
        switch (expected)
        {
            case JObject e:
                var a = (JObject)actual;
                Assert.True(e.Properties().Select(p => p.Name).Order().SequenceEqual(a.Properties().Select(p => p.Name).Order()),
                    $"{at}: members {string.Join(",", e.Properties().Select(p => p.Name))} expected, got {string.Join(",", a.Properties().Select(p => p.Name))}");
                foreach (var p in e.Properties()) AssertSameJson(p.Value, a[p.Name]!, at + "." + p.Name);
                break;
            case JArray e:
                var list = (JArray)actual;
                Assert.True(e.Count == list.Count, $"{at}: {e.Count} elements expected, got {list.Count}");
                for (var i = 0; i < e.Count; i++) AssertSameJson(e[i], list[i], $"{at}[{i}]");
                break;
            default:
                Assert.True(JToken.DeepEquals(expected, actual), $"{at}: expected {expected}, got {actual}");
                break;
        }
    }

    private static bool IsNumber(JToken token) => token.Type is JTokenType.Integer or JTokenType.Float;
}
