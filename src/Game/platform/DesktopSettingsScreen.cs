using Service.Localization;
using Service.UI;

namespace GameMain.Platform;

/// <summary>
/// The desktop's stand-in for the phone's system settings screens: a desktop has no such screen for
/// the game to open, so the request is written to the log and the player is told by a toast where to
/// look instead.
/// </summary>
public static class DesktopSettingsScreen
{
    public const string TAG = "DesktopSettingsScreen";
    public const string ToastKey = "NoNetwork/DesktopSettings";
    private const string ToastFallback = "Open your computer's network settings to reconnect.";

    /// <summary>Logs and toasts the request for the settings screen named by <paramref name="action"/>; always handled.</summary>
    public static bool Open(string action)
    {
        Engine.Log.Info($"Settings screen \"{action}\" requested; the desktop has none to open, the player is told instead.", TAG);
        var text = LocalizationUtils.GetTranslation(ToastKey);
        ToastManager.Show(text.Length > 0 ? text : ToastFallback);
        return true;
    }
}
