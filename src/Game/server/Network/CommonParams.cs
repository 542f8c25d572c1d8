using System.Globalization;
using Engine;
using Service.Tools;

namespace Service.Network;

/// <summary>The eleven parameters that every game-server request carries, in their order.</summary>
public static class CommonParams
{
    public const string ACTIVITY_CODE_PREFIX = "tillwright";
    private const string Country = "ID";

    /// <summary>Placeholder values for test setups; nothing reads them.</summary>
    public static class DebugParams
    {
        public const string ActivityCode = "tillwright_ID";
        public const string AppId = "com.tillwright.game";
        public const string AppVersion = "1";
        public const string AntiToken = "debug_anti_token";
        public const int RiskVersion = 1;
        public const string Country = "ID";
        public const string ReleaseChannel = "GOOGLEPLAY";
        public const string Gaid = "00000000-0000-0000-0000-000000000000";
    }

    // The SDK ids of this run.
    private sealed class State
    {
        public volatile IRequestIds? Ids;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>
    /// Where the SDK ids come from, plugged in by the shell at start; until they are, a request carries
    /// what an SDK that delivers nothing gives (empty texts and version code 0).
    /// </summary>
    public static IRequestIds Ids
    {
        get => S.Ids ?? Unplugged.Instance;
        set => S.Ids = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once the SDK ids have been plugged in.</summary>
    public static bool HasIds => S.Ids != null;

    /// <summary>A new map of the parameters: a fresh trace id and risk token on every call.</summary>
    public static OrderedDictionary<string, object?> Get() => new()
    {
        ["activity_code"] = GetActivityCode(),
        ["zemra_id"] = GetZemraId(),
        ["app_id"] = GetAppId(),
        ["trace_id"] = GenerateTraceId(),
        ["app_version"] = GetAppVersion(),
        ["anti_token"] = GetAntiToken(),
        ["risk_version"] = GetRiskVersion(),
        ["country"] = GetCountry(),
        ["device_id"] = GetDeviceId(),
        ["release_channel"] = GetReleaseChannel(),
        ["gaid"] = GetGaid(),
    };

    public static string GetActivityCode() => ACTIVITY_CODE_PREFIX + "_" + Country;

    public static string GetZemraId() => Ids.GetZemraId();

    public static string GetAppId() => AppInfo.PackageId;

    public static string GenerateTraceId() => Guid.NewGuid().ToString("N");

    public static string GetAppVersion() => GetAppVersionCode().ToString(CultureInfo.InvariantCulture);

    public static string GetAntiToken() => Ids.GetAcToken();

    public static int GetRiskVersion() => GetAppVersionCode();

    public static string GetCountry() => Country;

    public static string GetDeviceId() => AppInfo.DeviceId;

    public static string GetReleaseChannel() => Ids.GetReleaseChannel();

    public static string GetGaid() => Ids.GetGAId();

    public static int GetAppVersionCode() => Ids.GetAppVersionCode();

    private sealed class Unplugged : IRequestIds
    {
        public static readonly Unplugged Instance = new();

        public string GetZemraId() => "";

        public string GetGAId() => "";

        public string GetReleaseChannel() => "";

        public int GetAppVersionCode() => 0;

        public string GetAcToken() => "";
    }
}
