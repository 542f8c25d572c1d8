using AnalyticsPlugin;

namespace Service.Analytics;

/// <summary>
/// The one path of the game's analytics events. Events go to the partner tracker once start-up has
/// initialised it (<see cref="InitZemra"/>); before that they are dropped, not queued. Sending never
/// fails the caller: any error of the SDK is swallowed. Main thread only.
/// </summary>
public sealed class GameAnalytics
{
    public const string TAG = "GameAnalytics";

    private sealed class State
    {
        public readonly GameAnalytics Instance = new();
        public long LaunchTime;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private readonly VendorAnalyticsTracker _vendorTracker = new();
    private readonly ZemraAnalyticsTracker _zemraTracker = new();
    private bool _isInitZemra;

    private GameAnalytics() { }

    public static GameAnalytics Instance => S.Instance;

    /// <summary>Remembers now (UTC Unix milliseconds) as the launch time.</summary>
    public static void RecordLaunchTime() => Volatile.Write(ref S.LaunchTime, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>The launch time in UTC Unix milliseconds; 0 before <see cref="RecordLaunchTime"/>.</summary>
    public static long GetLaunchTime() => Volatile.Read(ref S.LaunchTime);

    /// <summary>Has the partner SDK record its launch event; an error of the SDK is swallowed.</summary>
    public static void RecordLaunchEvent()
    {
        try
        {
            AnalyticsManger.RecordLaunchEvent();
        }
        catch (Exception e)
        {
            Engine.Log.Debug("launch event not recorded: " + e.Message, TAG);
        }
    }

    public static string GetZemraId() => AnalyticsManger.GetZemraId();

    /// <summary>Starts the partner tracker; events flow from here on.</summary>
    public void InitZemra()
    {
        _zemraTracker.Init();
        _isInitZemra = true;
    }

    /// <summary>Switches the vendor tracker on (the first time) and then runs <paramref name="onInitialized"/>.</summary>
    public void InitVendorAnalytics(Action? onInitialized) => _vendorTracker.Initialize(onInitialized);

    internal VendorAnalyticsTracker VendorTracker => _vendorTracker;

    public void LogEvent(EventName eventName, IReadOnlyDictionary<string, string>? eventParams = null)
        => LogEvent(eventName.ToString(), eventParams);

    /// <summary>Sends one event to the partner tracker; a missing map is sent as an empty one.</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
    {
        if (!_isInitZemra) return;
        eventParams ??= Empty;
        try
        {
            _zemraTracker.LogEvent(eventName, eventParams);
        }
        catch (Exception e)
        {
            Engine.Log.Debug($"event {eventName} not sent: {e.Message}", TAG);
        }
    }

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();
}
