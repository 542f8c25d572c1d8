using Engine;

namespace AnalyticsPlugin;

/// <summary>
/// The analytics identifiers on a machine without the partner SDK. The ids are fixed for the install:
/// derived from the device id kept in the data folder.
/// </summary>
public sealed class DefaultAnalytics : IAnalytics
{
    public string GetZemraId() => "u." + DeviceGuid().ToString("N");

    public string GetGAId()
    {
        // A different id from the analytics user id, stable for the install: the device id's bytes reversed.
        var bytes = DeviceGuid().ToByteArray();
        Array.Reverse(bytes);
        return new Guid(bytes).ToString("D");
    }

    public string GetReleaseChannel() => "GOOGLEPLAY";

    public int GetAppVersionCode() => AppInfo.VersionCode;

    private static Guid DeviceGuid()
    {
        var id = AppInfo.DeviceId;
        return Guid.TryParseExact(id, "N", out var guid)
            ? guid
            : new Guid(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(id)));
    }
}
