/*
 * Answers analytics calls without keeping any state: getters return values directly, while calls
 * that carry data to the SDK become text for Logger.Log. That method drops the line while
 * Logger.LoggerEnable is off, yet the text is built beforehand either way.
 */
namespace AnalyticsPlugin;

/// <summary>
/// The partner analytics SDK's answers for a build without it: fixed identifiers, country "CN", channel
/// "GOOGLEPLAY", version code 0, nothing installed. The operations that would send something only write
/// one info line naming the operation and its arguments.
/// </summary>
public sealed class DefaultAnalytics : IAnalytics
{
    /// <summary>
    /// Keeps the shape IAnalytics promises, "u." and 32 lowercase hexadecimal digits, so callers
    /// never see the empty "no id yet" answer.
    /// </summary>
    public const string FixedZemraId = "u.5f1c0a7e93b24d68a0e1c7b39d2f4a86";
    public const string FixedGAId = "3b8e6f12-9c4d-4a7e-b1f0-62d95a0c7e34";

    /// <summary>
    /// Logs only whether a token was given, which keeps its value out of the log.
    /// </summary>
    public void Init(string appToken) => Logger.Log("DefaultAnalytics.Init(appToken=" + (string.IsNullOrEmpty(appToken) ? "empty" : "set") + ")");

    public void SetLogEnable(bool enable) => Logger.Log("DefaultAnalytics.SetLogEnable(enable=" + (enable ? "true" : "false") + ")");

    public string GetZemraId() => FixedZemraId;

    public string GetGAId() => FixedGAId;

    public string GetCountry() => "CN";

    public string GetReleaseChannel() => "GOOGLEPLAY";

    /// <summary>
    /// 0 falls in the range that IAnalytics reserves for a version the SDK cannot tell.
    /// </summary>
    public int GetAppVersionCode() => 0;

    public void SetDeviceId(string deviceId) => Logger.Log("DefaultAnalytics.SetDeviceId(deviceId=" + deviceId + ")");

    public void SetAccountId(string accountId) => Logger.Log("DefaultAnalytics.SetAccountId(accountId=" + accountId + ")");

    public void TrackPageIn(string pageName, string extra) => Logger.Log("DefaultAnalytics.TrackPageIn(pageName=" + pageName + ", extra=" + extra + ")");

    public void TrackPageOut(string pageName, string extra) => Logger.Log("DefaultAnalytics.TrackPageOut(pageName=" + pageName + ", extra=" + extra + ")");

    /// <summary>
    /// The map is flattened to text before the call returns and no reference is kept, so the caller
    /// may reuse it.
    /// </summary>
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
        => Logger.Log("DefaultAnalytics.TrackEvent(eventName=" + eventName + ", eventParams=" + Pairs(eventParams) + ")");

    public long GetLaunchTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void RecordLaunchEvent() { }

    public bool IsAppInstall(string packageName) => false;

    public void OpenApp(string packageName) { }

    /// <summary>
    /// Joins entries in the map's enumeration order: a=1 and b=2 give "a=1,b=2". An empty map gives
    /// empty text, which tells it apart from null.
    /// </summary>
    internal static string Pairs(IReadOnlyDictionary<string, string>? map)
        => map == null ? "null" : string.Join(",", map.Select(p => p.Key + "=" + p.Value));
}
