namespace AD.Runtime;

/// <summary>
/// The single entry of the ad module. Its caller describes every request as a strategy record; the manager
/// checks it, asks the policy delegate and hands it to the handler of its kind. The delegate is also the
/// module's way out to the game. All operations are called on the main thread.
/// </summary>
public sealed partial class ADManager : ADSingleton<ADManager>
{
    private IAdDelegate? _adDelegate;

    /// <summary>Game time in seconds at which the last native splash, interstitial or rewarded ad closed; 0 until then.</summary>
    public float LastCloseActivityAdTime { get; private set; }

    /// <summary>The delegate of the live manager; null before <see cref="Init(InitAdStrategy)"/> or without a manager.</summary>
    internal static IAdDelegate? CurrentDelegate => Existing?._adDelegate;

    /// <summary>Installs the delegate and the log switch, and starts the ad SDK.</summary>
    public void Init(InitAdStrategy? strategy)
    {
        if (strategy == null)
        {
            ADLog.LogError("ADManager Init Invoke,strategy is null");
            return;
        }
        if (!strategy.IsValid())
        {
            ADLog.LogError("ADManager Init Invoke,strategy invalid");
            return;
        }
        MainThreadDispatcher.Init();
        _adDelegate = strategy.AdDelegate;
        ADLog.EnableLog = strategy.EnableLogValue;
        ADAnalyticsUtils.Init();
        var onLoadFinished = strategy.OnLoadFinished;
        ADCoreManager.Init(strategy.DebugModeValue, strategy.MaxKey!, new InitAdCallback(() =>
        {
            ADAnalyticsUtils.InitFinished();
            onLoadFinished?.Invoke();
        }));
    }

    public bool IsInitFinished() => ADCoreManager.IsInitFinished();

    public void OpenDebugPanel() => ADCoreManager.OpenDebugPanel();

    public IAdDelegate? GetAdDelegate() => _adDelegate;

    public float GetLastCloseActivityAdTime() => LastCloseActivityAdTime;

    /// <summary>Notes a native close at the engine's current game time; the value only grows.</summary>
    internal void NoteAdClosed()
    {
        var now = Engine.Time.GameTime;
        if (now > LastCloseActivityAdTime) LastCloseActivityAdTime = now;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainThreadDispatcher.OnManagerDestroyed(this);
    }
}
