using System.Collections;
using Engine;
using GameMain.Platform;
using Service.Log;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Opens a task's partner page: over the game in the phone's native web view (with a close notice), or
/// in the system browser. On a phone the page goes to the native web-view helper over the Java bridge;
/// on the desktop to <see cref="DesktopPage"/>. The helper reports the close on a thread of its own:
/// the notice is handed to the main-thread queue first, and the caller's close action runs there 0.05 s
/// of real time later (also while the game's time scale is 0).
/// </summary>
public static class TaskWebView
{
    public const string TAG = "TaskWebView";

    /// <summary>The native web-view helper and its one static method.</summary>
    public const string WebViewUtilsClass = "com.corvantide.kuvra.hybrid.CustomWebviewUtils";
    public const string OpenMethod = "OpenDeDuvuUrl";

    /// <summary>Real seconds between the close notice and the caller's close action.</summary>
    public const float CloseDelaySeconds = 0.05f;

    /// <summary>The page of a desktop build, which has no native web-view helper.</summary>
    public static ITaskPartnerPage DesktopPage { get => S.DesktopPage; set => S.DesktopPage = value; }

    private sealed class State
    {
        public ITaskPartnerPage DesktopPage = new ClosingPartnerPage();
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>
    /// Opens <paramref name="url"/> over the game. <paramref name="onOpen"/> runs right after the page was
    /// asked for; <paramref name="onClose"/> runs on the main thread 0.05 s after the page was closed.
    /// Either may be null. Call on the main thread.
    /// </summary>
    public static void Open(string url, Action? onOpen, Action? onClose)
    {
        // The queue must exist before the helper's thread hands it the close notice.
        _ = ActionHandler.Instance;
        var callback = new TaskWebViewCallback(() => ActionHandler.RunOnMainThread(
            () => CoroutineUtils.Instance.StartRoutine(DelayInvoke(CloseDelaySeconds, onClose))));
        var bridge = JavaBridge.Current;
        if (bridge != null) bridge.CallStatic(GetWebViewUtils(), OpenMethod, GetKuvraActivity(bridge), url, callback);
        else DesktopPage.Open(url, callback.OnClose);
        onOpen?.Invoke();
    }

    /// <summary>Hands the address to the system browser through the one link opener; false when it was refused.</summary>
    public static bool OpenExternal(string url) => UrlOpener.Open(url);

    /// <summary>The Java class of the web-view helper.</summary>
    public static string GetWebViewUtils() => WebViewUtilsClass;

    /// <summary>The host activity the page is shown over.</summary>
    public static JavaObject? GetKuvraActivity(IJavaBridge bridge) => bridge.HostActivity;

    /// <summary>Waits <paramref name="delay"/> seconds of real time, then runs the action when there is one.</summary>
    public static IEnumerator DelayInvoke(float delay, Action? action)
    {
        yield return new WaitRealSeconds(delay);
        action?.Invoke();
    }
}

/// <summary>The native helper's close notice, as a Java implementation of its callback interface.</summary>
public sealed class TaskWebViewCallback : JavaProxy
{
    public const string JavaInterfaceName = "com.corvantide.kuvra.hybrid.WebviewCallback";

    private readonly Action? _onClose;

    public TaskWebViewCallback(Action? onClose) : base(JavaInterfaceName) => _onClose = onClose;

    /// <summary>Called by the helper, on its own thread, once the player closed the page.</summary>
    public void OnClose() => _onClose?.Invoke();
}

/// <summary>
/// The desktop's page until a real one is connected: it shows nothing and reports the close at once from
/// a worker thread, as the native helper would, so the action always ends.
/// </summary>
public sealed class ClosingPartnerPage : ITaskPartnerPage
{
    public void Open(string url, Action onClose)
    {
        LogUtils.Info(TaskWebView.TAG, "no partner page on this build; reporting it closed");
        ThreadPool.QueueUserWorkItem(_ => onClose());
    }
}
