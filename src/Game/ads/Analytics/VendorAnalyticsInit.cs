using Engine;
using Service.Tools;

namespace Service.Analytics;

/// <summary>
/// Starts the vendor analytics SDK: its dependency check runs on a worker and the outcome is handled on
/// the main thread. When the dependencies are available the SDK's default app object is kept and the
/// vendor tracker is switched on; any other outcome leaves it off with an error line.
/// </summary>
public sealed class VendorAnalyticsInit : Singleton_MB<VendorAnalyticsInit>
{
    public const string TAG = "VendorAnalyticsInit";

    /// <summary>The dependency status that means "available".</summary>
    public const int Available = 0;

    /// <summary>The SDK's default app object once the dependency check has passed.</summary>
    public object? fApp;

    /// <summary>Call on the main thread.</summary>
    public override void Init()
    {
        var sdk = VendorAnalytics.Sdk;
        if (sdk == null)
        {
            Engine.Log.Error("Vendor analytics not available: no SDK installed", TAG);
            return;
        }
        var main = Host.Current?.Context ?? throw new InvalidOperationException("The vendor analytics start needs the main thread of a running host.");
        Task<int> check;
        try
        {
            check = sdk.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<int>(e);
        }
        check.ContinueWith(done => main.Post(_ => Complete(sdk, done), null), TaskScheduler.Default);
    }

    private void Complete(IVendorAnalytics sdk, Task<int> check)
    {
        if (!check.IsCompletedSuccessfully)
        {
            var reason = check.Exception?.GetBaseException().Message ?? "cancelled";
            Engine.Log.Error("Could not resolve all vendor analytics dependencies: " + reason, TAG);
            return;
        }
        if (check.Result != Available)
        {
            Engine.Log.Error("Could not resolve all vendor analytics dependencies: status " + check.Result, TAG);
            return;
        }
        fApp = sdk.DefaultApp;
        GameAnalytics.Instance.InitVendorAnalytics(() => Engine.Log.Debug("AnalyticsTracker 初始化完成", TAG));
    }
}
