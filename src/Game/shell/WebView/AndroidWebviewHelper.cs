using GameMain.Platform;

namespace GameMain;

/// <summary>
/// The web-view helper on Android: the static Java method "OpenDeDuvuUrl" of
/// "com.corvantide.kuvra.hybrid.CustomWebviewUtils" with the host activity (looked up on every call), the
/// address and the callback. A failing Java call reaches the caller; without a Java bridge the page
/// cannot open, which fails the same way.
/// </summary>
public sealed class AndroidWebviewHelper : IWebviewHelper
{
    public const string JavaClass = "com.corvantide.kuvra.hybrid.CustomWebviewUtils";
    public const string JavaMethod = "OpenDeDuvuUrl";

    public void OpenDeDuvuUrl(string url, CommonWebviewCallback callback)
    {
        var bridge = JavaBridge.Current ?? throw new InvalidOperationException("There is no Java bridge to open the web view with.");
        bridge.CallStatic(JavaClass, JavaMethod, bridge.HostActivity, url, callback);
    }
}
