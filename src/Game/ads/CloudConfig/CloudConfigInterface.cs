namespace ConfigPlugin;

/// <summary>The cloud-config SDK: started once, then read by key with the caller's default.</summary>
public interface CloudConfigInterface
{
    void Init(string appID, string host, string testHost);

    void DoCloudWork(string portal);

    /// <summary>The plain values of a business key: int, bool, float, text or null.</summary>
    Dictionary<string, object?> GetBizConfigs(string bizKey);

    string GetStringConfig(string key, string defaultValue);

    bool GetBoolConfig(string key, bool defaultValue);

    int GetIntConfig(string key, int defaultValue);

    long GetLongConfig(string key, long defaultValue);
}
