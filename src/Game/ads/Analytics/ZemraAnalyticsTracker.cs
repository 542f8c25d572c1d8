using AnalyticsPlugin;
using GameMain.Platform;

namespace Service.Analytics;

/// <summary>The partner analytics tracker: every event of the hub goes through it to the partner SDK.</summary>
public sealed class ZemraAnalyticsTracker
{
    /// <summary>Build setting holding the partner app token.</summary>
    public const string AppTokenSetting = "analytics_app_token";

    /// <summary>Starts the SDK with the app token of the build (the same token serves both platforms), SDK logging off.</summary>
    public void Init()
    {
        var token = BuildSettings.Get(AppTokenSetting);
        AnalyticsManger.Init(token, token);
        AnalyticsManger.SetLogEnable(false);
    }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, string> eventParams) => AnalyticsManger.TrackEvent(eventName, eventParams);
}
