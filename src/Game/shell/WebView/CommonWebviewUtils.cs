using Engine.Tweens;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Shows a partner's page in the native full-screen web view and tells the caller when the player has
/// closed it. The helper reports the close on its own thread; the notice is posted to the main-thread
/// action queue, and the caller's close action runs there <see cref="CloseDelaySeconds"/> later in real
/// time (it runs while the game's time scale is 0 too). Nothing is guarded: when the native call fails,
/// the failure reaches the caller and the open action does not run.
/// </summary>
public static class CommonWebviewUtils
{
    public const string TAG = "CommonWebviewUtils";

    /// <summary>Real seconds between the close notice reaching the main thread and the close action.</summary>
    public const float CloseDelaySeconds = 0.05f;

    private sealed class State
    {
        public IWebviewHelper Helper = new AndroidWebviewHelper();
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The native helper: the Android one unless the program installs another (the desktop's partner page).</summary>
    public static IWebviewHelper Helper
    {
        get => S.Helper;
        set => S.Helper = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Opens <paramref name="url"/>; <paramref name="onOpen"/> runs right after the helper accepted the
    /// page, <paramref name="onClose"/> on the main thread once, 0.05 s after the page was closed. Either may be null.
    /// Call on the main thread.
    /// </summary>
    public static void OpenDeDuvuUrl(string url, Action? onOpen = null, Action? onClose = null)
    {
        // The queue is made here, on the main thread, so that the helper's thread can post to it.
        _ = ActionHandler.Instance;
        var callback = new CommonWebviewCallback(() => ActionHandler.RunOnMainThread(() => DelayClose(onClose)));
        Helper.OpenDeDuvuUrl(url ?? "", callback);
        onOpen?.Invoke();
    }

    private static void DelayClose(Action? onClose)
    {
        if (onClose == null) return;
        Tweens.DelayedCall(CloseDelaySeconds, onClose, ignoreTimeScale: true);
    }
}
