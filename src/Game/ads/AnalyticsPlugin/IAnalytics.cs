namespace AnalyticsPlugin;

/// <summary>
/// The partner analytics SDK as the game reaches it: events, the device and user identifiers that every
/// game-server request carries, and the checks and launches of other installed apps.
/// </summary>
public interface IAnalytics
{
    /// <summary>Starts the SDK with the app token (on Android the host activity has already started it).</summary>
    void Init(string appToken);

    void SetLogEnable(bool enable);

    /// <summary>The partner's user id ("u." and 32 lowercase hexadecimal digits); empty while the SDK has none.</summary>
    string GetZemraId();

    /// <summary>The advertising id; empty while the SDK has none.</summary>
    string GetGAId();

    string GetCountry();

    string GetReleaseChannel();

    /// <summary>The app's version code; 0 or less while the SDK cannot tell.</summary>
    int GetAppVersionCode();

    void SetDeviceId(string deviceId);

    /// <summary>Tells the SDK which game-server account the events belong to.</summary>
    void SetAccountId(string accountId);

    void TrackPageIn(string pageName, string extra);

    void TrackPageOut(string pageName, string extra);

    /// <summary>Sends one event. The SDK must not keep <paramref name="eventParams"/>: the caller may reuse it.</summary>
    void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams);

    /// <summary>When the app was launched, in UTC Unix milliseconds.</summary>
    long GetLaunchTime();

    void RecordLaunchEvent();

    bool IsAppInstall(string packageName);

    void OpenApp(string packageName);
}
