using GameMain.Platform;

namespace GameMain;

/// <summary>
/// The close notice of one opened page, as Java sees it: an implementation of
/// "com.corvantide.kuvra.hybrid.WebviewCallback". The helper calls <see cref="OnClose"/> on its own
/// thread; the action runs there, on the first notice only (a helper that reports twice closes once).
/// </summary>
public sealed class CommonWebviewCallback : JavaProxy
{
    public const string JavaInterfaceName = "com.corvantide.kuvra.hybrid.WebviewCallback";

    private readonly Action? _onClose;
    private int _closed;

    public CommonWebviewCallback(Action? onClose) : base(JavaInterfaceName) => _onClose = onClose;

    /// <summary>Called by the helper when the player has closed the page.</summary>
    public void OnClose()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _onClose?.Invoke();
    }
}
