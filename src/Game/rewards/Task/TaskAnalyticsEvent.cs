/*
 * Turns daily-task events into a name plus string parameters and hands them synchronously to the
 * current run's listeners. The task events share one builder for code and count, clicks add the
 * button state, and all of them leave through a single dispatch method.
 */
using System.Globalization;
using Service.Tools;

namespace GameMain;

/// <summary>The daily-task analytics events; sent only while someone listens to <see cref="OnTrack"/>.</summary>
public static class TaskAnalyticsEvent
{
    public const string PopupShow = "DailyTaskPopupShow";
    public const string TaskShow = "DailyTaskShow";
    public const string TaskClick = "DailyTaskClick";
    public const string TaskComplete = "DailyTaskComplete";

    public const string ButtonGo = "Go";
    public const string ButtonClaim = "Claim";
    public const string ButtonCheckIn = "Check-in";

    /// <summary>An event name with its parameters (null when the event has none).</summary>
    public static event Action<string, Dictionary<string, string>?>? OnTrack { add => S.OnTrack += value; remove => S.OnTrack -= value; }

    // The listeners of this run.
    private sealed class State
    {
        public Action<string, Dictionary<string, string>?>? OnTrack;
    }

    /// <summary>
    /// Looked up on each access instead of cached in a static field, so subscriptions and dispatch
    /// both follow the current run.
    /// </summary>
    private static State S => GameRun.Current.Get<State>();

    public static void FirePopupShow() => Fire(PopupShow, null);

    public static void FireTaskShow(string? taskCode, int times) => Fire(TaskShow, CodeAndTimes(taskCode, times));

    public static void FireTaskClick(string? taskCode, int times, string buttonState)
    {
        // Only saves building the map; Fire's null-conditional call already covers having no
        // listener.
        if (S.OnTrack == null) return;
        var map = CodeAndTimes(taskCode, times);
        map["button_state"] = buttonState;
        Fire(TaskClick, map);
    }

    public static void FireTaskComplete(string? taskCode, int times) => Fire(TaskComplete, CodeAndTimes(taskCode, times));

    /// <summary>
    /// A null code is sent as an empty string, and invariant formatting keeps the count independent
    /// of the device's locale.
    /// </summary>
    private static Dictionary<string, string> CodeAndTimes(string? taskCode, int times) => new()
    {
        ["task_code"] = taskCode ?? "",
        ["times"] = times.ToString(CultureInfo.InvariantCulture),
    };

    private static void Fire(string name, Dictionary<string, string>? map) => S.OnTrack?.Invoke(name, map);
}
