namespace AnalyticsPlugin;

/// <summary>
/// Facade of the partner analytics SDK; every call forwards to <see cref="Analytics"/>. The zemra id, the
/// advertising id and the release channel are asked once and cached, and so is the version code once it is
/// above 0; an empty (or non-positive) answer is asked again on the next call. The country is asked every
/// time. Failures of the SDK reach the caller. Main thread only: nothing here is locked.
/// </summary>
public static class AnalyticsManger
{
    private sealed class State
    {
        public string ZemraId = "", Gaid = "", ReleaseChannel = "";
        public int AppVersionCode;
        public IAnalytics Analytics = new AndroidAnalytics();
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static ref string _zemraId => ref S.ZemraId;
    private static ref string _gaid => ref S.Gaid;
    private static ref string _releaseChannel => ref S.ReleaseChannel;
    private static ref int _appVersionCode => ref S.AppVersionCode;

    /// <summary>The SDK implementation: the Android one unless the program installs another (the desktop stand-in).</summary>
    public static IAnalytics Analytics
    {
        get => S.Analytics;
        set => S.Analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Starts the SDK with the Android token; the iOS token has no use here.</summary>
    public static void Init(string androidToken, string iosToken) => Analytics.Init(androidToken);

    public static void SetLogEnable(bool enable)
    {
        Logger.LoggerEnable = enable;
        Analytics.SetLogEnable(enable);
    }

    public static string GetZemraId()
    {
        if (string.IsNullOrEmpty(_zemraId)) _zemraId = Analytics.GetZemraId();
        return _zemraId;
    }

    public static string GetGAId()
    {
        if (string.IsNullOrEmpty(_gaid)) _gaid = Analytics.GetGAId();
        return _gaid;
    }

    public static string GetReleaseChannel()
    {
        if (string.IsNullOrEmpty(_releaseChannel)) _releaseChannel = Analytics.GetReleaseChannel();
        return _releaseChannel;
    }

    public static int GetAppVersionCode()
    {
        if (_appVersionCode <= 0) _appVersionCode = Analytics.GetAppVersionCode();
        return _appVersionCode;
    }

    public static string GetCountry() => Analytics.GetCountry();

    public static void SetDeviceId(string deviceId) => Analytics.SetDeviceId(deviceId);

    /// <summary>Hands the game-server account id to the SDK.</summary>
    public static void SetAccountId(string accountId) => Analytics.SetAccountId(accountId);

    public static void TrackPageIn(string pageName, string extra) => Analytics.TrackPageIn(pageName, extra);

    public static void TrackPageOut(string pageName, string extra) => Analytics.TrackPageOut(pageName, extra);

    public static void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams) => Analytics.TrackEvent(eventName, eventParams);

    public static long GetLaunchTime() => Analytics.GetLaunchTime();

    public static void RecordLaunchEvent() => Analytics.RecordLaunchEvent();

    public static bool IsAppInstall(string packageName) => Analytics.IsAppInstall(packageName);

    public static void OpenApp(string packageName) => Analytics.OpenApp(packageName);

    /// <summary>Forgets the ids asked so far (another SDK was installed).</summary>
    internal static void ClearCache()
    {
        _zemraId = "";
        _gaid = "";
        _releaseChannel = "";
        _appVersionCode = 0;
    }
}
