namespace AD.Runtime;

/// <summary>The initialisation request of the ad module, filled by chained setters.</summary>
public sealed class InitAdStrategy
{
    private string? _maxKey;
    private IAdDelegate? _adDelegate;
    private bool _debugMode;
    private Action? _onLoadFinished;
    private bool _enableLog;

    public string? MaxKey => _maxKey;
    public IAdDelegate? AdDelegate => _adDelegate;
    public bool DebugModeValue => _debugMode;
    public Action? OnLoadFinished => _onLoadFinished;
    public bool EnableLogValue => _enableLog;

    public InitAdStrategy SetMaxKey(string? maxKey) { _maxKey = maxKey; return this; }
    public InitAdStrategy SetAdDelegate(IAdDelegate? adDelegate) { _adDelegate = adDelegate; return this; }
    public InitAdStrategy DebugMode() { _debugMode = true; return this; }
    public InitAdStrategy WithCallback(Action? onLoadFinished) { _onLoadFinished = onLoadFinished; return this; }
    public InitAdStrategy EnableLog() { _enableLog = true; return this; }

    /// <summary>Valid with a key and a delegate; writes one error line when not. The key is written only when it is empty.</summary>
    public bool IsValid()
    {
        if (string.IsNullOrEmpty(_maxKey))
        {
            ADLog.LogError("InitAdStrategy invalid, _maxKey:" + _maxKey);
            return false;
        }
        if (_adDelegate == null)
        {
            ADLog.LogError("InitAdStrategy invalid,_adDelegate is null");
            return false;
        }
        return true;
    }
}
