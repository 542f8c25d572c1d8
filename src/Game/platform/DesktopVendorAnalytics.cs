using System.Collections.Immutable;
using Service.Analytics;

namespace GameMain.Platform;

/// <summary>
/// The desktop's vendor analytics SDK. Its dependency check answers <see cref="Status"/> (0: available)
/// from a pool thread after <see cref="CheckDelay"/> (about 100 ms); events are kept in <see cref="Events"/>.
/// </summary>
public sealed class DesktopVendorAnalytics : IVendorAnalytics
{
    public const string TAG = "DesktopVendorAnalytics";

    private readonly object gate = new();
    private readonly List<(string Name, ImmutableArray<KeyValuePair<string, object>> Parameters)> events = new();

    public TimeSpan CheckDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>What the dependency check answers.</summary>
    public int Status { get; set; }

    public bool CollectionEnabled { get; private set; }

    public object? DefaultApp { get; private set; }

    public IReadOnlyList<(string Name, ImmutableArray<KeyValuePair<string, object>> Parameters)> Events { get { lock (gate) return events.ToArray(); } }

    public Task<int> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        if (CheckDelay > TimeSpan.Zero) await Task.Delay(CheckDelay).ConfigureAwait(false);
        var status = Status;
        if (status == VendorAnalyticsInit.Available) DefaultApp ??= new object();
        return status;
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        lock (gate) events.Add((name, parameters.ToImmutableArray()));
        Engine.Log.Debug("vendor event " + name, TAG);
    }
}
