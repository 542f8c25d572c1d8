namespace AnalyticsPlugin;

/// <summary>The partner analytics SDK as the game reaches it: the identifiers every server request carries.</summary>
public interface IAnalytics
{
    string GetZemraId();

    string GetGAId();

    string GetReleaseChannel();

    int GetAppVersionCode();

    /// <summary>Tells the SDK which game-server account the events belong to. Without an SDK nothing is sent.</summary>
    void SetAccountId(string accountId) { }
}
