namespace Service.Analytics;

/// <summary>
/// The vendor analytics SDK: a dependency check that answers a status (0: available) on a worker, the
/// SDK's default app object, the collection switch and the event call. Parameter values are text,
/// 64-bit integers or doubles.
/// </summary>
public interface IVendorAnalytics
{
    Task<int> CheckAndFixDependenciesAsync();

    /// <summary>The SDK's default app object, once the dependencies are available.</summary>
    object? DefaultApp { get; }

    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>The installed vendor analytics SDK; none until the program installs one.</summary>
public static class VendorAnalytics
{
    private sealed class State
    {
        public volatile IVendorAnalytics? Sdk;
    }

    public static IVendorAnalytics? Sdk
    {
        get => Service.Tools.GameRun.Current.Get<State>().Sdk;
        set => Service.Tools.GameRun.Current.Get<State>().Sdk = value;
    }
}
