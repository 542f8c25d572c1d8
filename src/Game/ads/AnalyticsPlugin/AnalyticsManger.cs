namespace AnalyticsPlugin;

/// <summary>
/// Facade of the partner analytics SDK. The identifiers are asked once and cached; an empty answer is
/// asked again on the next call. Failures of the SDK reach the caller.
/// </summary>
public static class AnalyticsManger
{
    private static string _zemraId = "";
    private static string _gaid = "";
    private static string _releaseChannel = "";
    private static int _appVersionCode;

    /// <summary>The SDK implementation; the desktop has none and uses <see cref="DefaultAnalytics"/>.</summary>
    public static IAnalytics Analytics { get; set; } = new DefaultAnalytics();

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

    /// <summary>Hands the game-server account id to the SDK.</summary>
    public static void SetAccountId(string accountId) => Analytics.SetAccountId(accountId);

    internal static void ClearCache()
    {
        _zemraId = "";
        _gaid = "";
        _releaseChannel = "";
        _appVersionCode = 0;
    }
}
