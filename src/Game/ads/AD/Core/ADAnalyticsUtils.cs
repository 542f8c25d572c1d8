using System.Globalization;

namespace AD.Runtime;

/// <summary>
/// The ad funnel events. Each goes out through the ad manager's delegate and is dropped while the
/// manager has none (before its initialisation). Parameters are added in a fixed order; values are texts.
/// </summary>
public static class ADAnalyticsUtils
{
    public const string EventInit = "ad_client_init";
    public const string EventInitFinished = "ad_client_init_finished";
    public const string EventLoad = "ad_client_load";
    public const string EventTrigger = "ad_trigger";
    public const string EventStartShow = "ad_start_show";
    public const string EventEndShow = "ad_end_show";

    public static void Init() => Send(EventInit, null);

    public static void InitFinished() => Send(EventInitFinished, null);

    /// <summary>The load event. Its parameters are made once per placement and handed out again at each
    /// load of it (a retry after no fill): nothing on the way changes or keeps them past the call.</summary>
    public static void LoadAd(string pid)
    {
        if (ADManager.CurrentDelegate == null) return;
        var key = pid ?? "";
        var made = Service.Tools.GameRun.Current.Get<LoadParameters>().ByPid;
        if (!made.TryGetValue(key, out var parameters)) made[key] = parameters = new Dictionary<string, string> { ["pid"] = key };
        Send(EventLoad, parameters);
    }

    private sealed class LoadParameters
    {
        public readonly Dictionary<string, Dictionary<string, string>> ByPid = new(StringComparer.Ordinal);
    }

    public static void PreShowAd(string pid, string portal, AdType adType, bool isAdReady)
    {
        if (ADManager.CurrentDelegate == null) return;
        Send(EventTrigger, new Dictionary<string, string>
        {
            ["pid"] = pid ?? "",
            ["portal"] = portal ?? "",
            ["ad_placement"] = portal ?? "",
            ["type"] = adType.ToString(),
            ["ad_ready"] = isAdReady ? "1" : "0",
            ["ad_loading"] = ADCoreManager.IsAdLoading(pid ?? "") ?? "",
        });
    }

    public static void ShowAdStart(string pid, string portal, AdType adType, long waitTime, bool isBtm)
        => Send(EventStartShow, new Dictionary<string, string>
        {
            ["pid"] = pid ?? "",
            ["portal"] = portal ?? "",
            ["ad_placement"] = portal ?? "",
            ["type"] = adType.ToString(),
            ["wait_time"] = waitTime.ToString(CultureInfo.InvariantCulture),
            ["is_btm"] = isBtm ? "1" : "0",
        });

    public static void ShowAdEnd(string pid, string portal)
        => Send(EventEndShow, new Dictionary<string, string> { ["pid"] = pid ?? "", ["portal"] = portal ?? "" });

    private static void Send(string eventName, Dictionary<string, string>? eventParams)
    {
        var adDelegate = ADManager.CurrentDelegate;
        if (adDelegate == null) return;
        adDelegate.LogEvent(eventName, eventParams);
    }
}
