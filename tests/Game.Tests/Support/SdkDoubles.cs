/*
 * Implements the two partner SDK interfaces with virtual members that keep no state: setters and
 * trackers do nothing, and getters return an empty string, zero or false. An id passed to
 * SetDeviceId or SetAccountId cannot be read back, so a test that cares about it subclasses and
 * overrides.
 */
using AnalyticsPlugin;
using AntiCheatingPlugin;

namespace Game.Tests.Support;

/// <summary>A partner analytics SDK that answers neutral values; tests override what they look at.</summary>
public class AnalyticsDouble : IAnalytics
{
    public virtual void Init(string appToken) { }
    public virtual void SetLogEnable(bool enable) { }
    public virtual string GetZemraId() => "";
    public virtual string GetGAId() => "";
    public virtual string GetCountry() => "";
    public virtual string GetReleaseChannel() => "";
    public virtual int GetAppVersionCode() => 0;
    public virtual void SetDeviceId(string deviceId) { }
    public virtual void SetAccountId(string accountId) { }
    public virtual void TrackPageIn(string pageName, string extra) { }
    public virtual void TrackPageOut(string pageName, string extra) { }
    public virtual void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams) { }
    public virtual long GetLaunchTime() => 0;
    public virtual void RecordLaunchEvent() { }
    public virtual bool IsAppInstall(string packageName) => false;
    public virtual void OpenApp(string packageName) { }
}

/// <summary>A device-risk SDK that answers neutral values; tests override what they look at.</summary>
public class AntiCheatingDouble : IAntiCheating
{
    public virtual void InitSDK(string partner, string appKey) { }
    /// <summary>
    /// Stays false even after InitSDK, so code that asks first sees an SDK that is not ready.
    /// </summary>
    public virtual bool HasInitSuccess() => false;
    public virtual string GetAcToken() => "";
    public virtual string GetAcVersion() => "";
    public virtual int HasSimCardState() => 0;
    public virtual bool CheckV() => false;
    /// <summary>
    /// Drops the callback without invoking it; a test that needs a country answer must override
    /// this.
    /// </summary>
    public virtual void CheckCountry(CheckCountryCallback callback) { }
}
