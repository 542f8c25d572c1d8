using System.Collections;
using Engine;
using Service.Localization;
using Service.UI;

namespace GameMain.Platform;

/// <summary>
/// Why the local game server did not start in this run, kept until the player has been told in the
/// window. The desktop program reports it at start-up and plays offline; the game scene shows it once
/// its popup manager is up.
/// </summary>
public static class LocalServerNotice
{
    public const string TAG = "LocalServer";

    /// <summary>Longest wait for the term table before the notice shows with its built-in English texts.</summary>
    public const float TranslationWaitSeconds = 2f;

    private sealed class State
    {
        public bool Shown;
        public string? Reason;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static ref bool shown => ref S.Shown;

    /// <summary>The reason the server could not start (the file and what is wrong with it); null when it started.</summary>
    public static string? Reason { get => S.Reason; private set => S.Reason = value; }

    /// <summary>The line written to the log, and the gist of what the player reads.</summary>
    public static string LogLine(string reason) => "The local game server could not start: " + reason + " The game plays offline.";

    /// <summary>Keeps the reason for the window and logs it.</summary>
    public static void Report(string reason)
    {
        Reason = string.IsNullOrWhiteSpace(reason) ? "unknown error." : reason.Trim();
        shown = false;
        Log.Error(LogLine(Reason), TAG);
    }

    /// <summary>
    /// Opens the notice through <paramref name="manager"/> when a reason is waiting, once per run: after
    /// the term table is in (or <see cref="TranslationWaitSeconds"/> at the latest).
    /// </summary>
    public static void ShowWhenReady(UIManager manager)
    {
        if (Reason == null || shown || !manager.IsAlive()) return;
        shown = true;
        manager.StartRoutine(ShowRoutine(manager));
    }

    private static IEnumerator ShowRoutine(UIManager manager)
    {
        var waited = 0f;
        while (LocalizationUtils.GetTranslation(LocalServerNoticePopup.TitleKey).Length == 0 && waited < TranslationWaitSeconds)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        if (manager.IsAlive()) manager.ShowPopup<LocalServerNoticePopup>(forceShow: true);
    }
}
