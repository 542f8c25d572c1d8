/*
 * Hands callers back their own defaults and reports calls through CloudConfigManager.LogW, so the
 * manager's log flag decides whether a line appears. CloudConfigUtils.Init clears that flag right
 * after starting the manager, which silences the later getter warnings.
 */
namespace ConfigPlugin;

/// <summary>The cloud-config SDK's answers for a build without it: every getter the default, no business values.</summary>
public sealed class DefaultCloudConfig : CloudConfigInterface
{
    /// <summary>
    /// Names only the application id; the hosts stay out of this line, as CloudConfigManager.Init
    /// also withholds their values.
    /// </summary>
    public void Init(string appID, string host, string testHost) => CloudConfigManager.LogW("DefaultCloudConfig Init invoked with appID: " + appID);

    public void DoCloudWork(string portal) => CloudConfigManager.LogW("DefaultCloudConfig DoCloudWork invoked with portal: " + portal);

    public Dictionary<string, object?> GetBizConfigs(string bizKey)
    {
        CloudConfigManager.LogW("DefaultCloudConfig GetBizConfigs invoked with bizKey: " + bizKey);
        // A new map per call, never null, so one caller's changes cannot reach another.
        return new Dictionary<string, object?>();
    }

    public bool GetBoolConfig(string key, bool defaultValue)
    {
        CloudConfigManager.LogW("DefaultCloudConfig GetBoolConfig invoked");
        return defaultValue;
    }

    public int GetIntConfig(string key, int defaultValue)
    {
        CloudConfigManager.LogW("DefaultCloudConfig GetIntConfig invoked");
        return defaultValue;
    }

    public long GetLongConfig(string key, long defaultValue)
    {
        CloudConfigManager.LogW("DefaultCloudConfig GetLongConfig invoked");
        return defaultValue;
    }

    public string GetStringConfig(string key, string defaultValue)
    {
        CloudConfigManager.LogW("DefaultCloudConfig GetStringConfig invoked");
        return defaultValue;
    }
}
