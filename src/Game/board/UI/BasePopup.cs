using System.Collections;
using System.Globalization;
using GameMain.Analytics;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// Base of the game's own popups. Each time the popup becomes active it reports the page "PageIn" with
/// its class name, and one frame later the show event that <see cref="PopupShowEventMap"/> names for
/// that class, if any (not when the popup is deactivated before that frame). Each time it becomes
/// inactive (closed, destroyed, or kept for reuse) it reports "PageOut" with the wall-clock milliseconds
/// it was active, time in the background included. Covering it with another popup is not a
/// deactivation. <see cref="ShouldShowBanner"/> answers the flag a subclass sets when it is created.
/// Every event goes through <see cref="EventTracker"/>. Main thread only.
/// </summary>
public class BasePopup : Popup
{
    public const string TAG = "BasePopup";

    /// <summary>The show event of a popup class, sent one frame after each activation.</summary>
    public static readonly IReadOnlyDictionary<string, GameEventName> PopupShowEventMap = new Dictionary<string, GameEventName>
    {
        ["Loading"] = GameEventName.LoadPageIn,
        ["Settings"] = GameEventName.SettingsPageIn,
        ["WithdrawRules"] = GameEventName.WithdrawRulesPopupShow,
        ["NoNetwork"] = GameEventName.NoNetworkPopupShow,
    };

    /// <summary>The wall clock of the page durations.</summary>
    internal static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    private sealed class State
    {
        public TimeProvider Clock = TimeProvider.System;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>When the popup last became active, Unix milliseconds (UTC).</summary>
    protected long _startTimeMillis;

    /// <summary>Whether a banner ad may show while this popup is open; set by a subclass in its creation step.</summary>
    protected bool shouldShowBanner;

    /// <summary>The page name of the reports: the class name without its namespace.</summary>
    public string PageName => GetType().Name;

    public override bool ShouldShowBanner() => shouldShowBanner;

    /// <summary>The enable step, each time the popup becomes active. Overrides call the base first.</summary>
    protected override void OnEnable()
    {
        _startTimeMillis = NowMillis();
        EventTracker.PageIn(PageName);
        if (PopupShowEventMap.TryGetValue(PageName, out var showEvent)) StartRoutine(ShowEventNextFrame(showEvent));
    }

    /// <summary>The disable step: the popup's own step first, then the page-out report.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        var duration = NowMillis() - _startTimeMillis;
        EventTracker.PageOut(PageName, new Dictionary<string, string> { ["duration"] = duration.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Sends the popup's show event; the base sends it by name without parameters.</summary>
    protected virtual void OnPopupShow(GameEventName eventName) => EventTracker.LogEventWithName(eventName, null);

    // Stops with the popup: a popup deactivated before the next frame sends no show event.
    private IEnumerator ShowEventNextFrame(GameEventName eventName)
    {
        yield return null;
        OnPopupShow(eventName);
    }

    private static long NowMillis() => Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
