using System.Collections;
using Engine;
using Service.Localization;
using Service.UI;

namespace GameMain.Platform;

/// <summary>
/// Tells the player, in the window, about the files that could not be used in this run (a damaged
/// server settings file passed over, a device id made anew), as <see cref="FileNotices"/> collected
/// them. The game scene shows them once its popup manager is up; notices reported later wait for the
/// next scene build.
/// </summary>
public static class FileNotice
{
    /// <summary>
    /// Opens the notice through <paramref name="manager"/> when notices are waiting: after the term table
    /// is in (or <see cref="LocalServerNotice.TranslationWaitSeconds"/> at the latest). The notices are
    /// taken, so each one is shown once.
    /// </summary>
    public static void ShowWhenReady(UIManager manager)
    {
        // The device id is read on first use; reading it here lets a damaged one be told with the rest.
        _ = AppInfo.DeviceId;
        if (!FileNotices.HasPending || !manager.IsAlive()) return;
        manager.StartRoutine(ShowRoutine(manager));
    }

    private static IEnumerator ShowRoutine(UIManager manager)
    {
        var waited = 0f;
        while (LocalizationUtils.GetTranslation(FileNoticePopup.TitleKey).Length == 0 && waited < LocalServerNotice.TranslationWaitSeconds)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        if (!manager.IsAlive()) yield break;
        var notices = FileNotices.TakeAll();
        if (notices.Count == 0) yield break;
        FileNoticePopup.Waiting = notices;
        manager.ShowPopup<FileNoticePopup>(forceShow: true);
    }
}
