using System.Globalization;
using Engine;
using Service.Tools;

namespace GameMain.Analytics;

/// <summary>
/// The single entry for the game's analytics events: one operation per game event, each building a map
/// of text parameters under fixed keys (in a fixed order) and handing the event to the analytics hub
/// (<see cref="Hub"/>), plus a few generic operations for the hub's base events ("PageIn", "PageOut",
/// "VE_Click", "VE_Show"). A game event is sent under the name of its <see cref="GameEventName"/> member.
/// An event without parameters is sent with no map (null). Numbers are written in the invariant culture,
/// except the four that the reports read in the device's culture. Every operation returns at once; a
/// failing hub is logged and never reaches the caller. Until a hub is attached, events go to the debug
/// log only. Main thread only.
/// </summary>
public static class EventTracker
{
    public const string TAG = "EventTracker";

    public const string PARAM_PAGE_NAME = "page_name";
    public const string PARAM_ELEMENT_NAME = "element_name";
    public const string PARAM_STEP = "step";
    public const string PARAM_STATUS = "status";
    public const string PARAM_SOURCE = "source";
    public const string PARAM_HAS_AD = "has_ad";
    public const string PARAM_WITHDRAW_METHOD = "withdraw_method";
    public const string PARAM_BUTTON_TYPE = "button_type";
    public const string PARAM_TYPE = "type";
    public const string PARAM_TOTAL = "total";
    public const string PARAM_CURRENT_TIME = "current_time";
    public const string PARAM_POSITION = "position";
    public const string PARAM_MERGE_NUMBER = "merge_number";
    public const string PARAM_MERGE_COUNT = "merge_count";
    public const string PARAM_LEVEL = "level";
    public const string PARAM_CLICK_COUNT = "click_count";
    public const string PARAM_LEVEL_DURATION = "level_duration";

    /// <summary>The hub's base events that pass through here.</summary>
    public const string EVENT_PAGE_IN = "PageIn";
    public const string EVENT_PAGE_OUT = "PageOut";
    public const string EVENT_CLICK = "VE_Click";
    public const string EVENT_SHOW = "VE_Show";

    private static readonly string[] EventNames = Enum.GetNames<GameEventName>();

    /// <summary>
    /// Receives every event: its name and its parameters (null for an event without parameters). The map
    /// is made for that one event and is not touched again afterwards. The analytics hub unless replaced.
    /// </summary>
    public static Action<string, Dictionary<string, string>?>? Hub { get => S.Hub; set => S.Hub = value; }

    private sealed class State
    {
        public Action<string, Dictionary<string, string>?>? Hub = Service.Analytics.GameAnalytics.Instance.LogEvent;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The name a game event is sent under.</summary>
    public static string NameOf(GameEventName eventName)
    {
        var index = (int)eventName;
        return index >= 0 && index < EventNames.Length ? EventNames[index] : eventName.ToString();
    }

    // ----- generic operations -----

    /// <summary>Sends a game event under its member name with the given map (none: no map).</summary>
    public static void LogEventWithName(GameEventName eventName, Dictionary<string, string>? eventParams)
        => Send(NameOf(eventName), eventParams);

    /// <summary>The base event "VE_Click" with the page and the element; nothing when either is empty.</summary>
    public static void Click(string? pageName, string? elementName, IReadOnlyDictionary<string, string>? extraParams = null)
        => PageElement(EVENT_CLICK, pageName, elementName, extraParams);

    /// <summary>The base event "VE_Show" with the page and the element; nothing when either is empty.</summary>
    public static void Show(string? pageName, string? elementName, IReadOnlyDictionary<string, string>? extraParams = null)
        => PageElement(EVENT_SHOW, pageName, elementName, extraParams);

    /// <summary>The base event "PageIn" with "page"; nothing when the page name is empty.</summary>
    public static void PageIn(string? pageName, IReadOnlyDictionary<string, string>? extraParams = null)
        => Page(EVENT_PAGE_IN, pageName, extraParams);

    /// <summary>The base event "PageOut" with "page"; nothing when the page name is empty.</summary>
    public static void PageOut(string? pageName, IReadOnlyDictionary<string, string>? extraParams = null)
        => Page(EVENT_PAGE_OUT, pageName, extraParams);

    /// <summary>A base event of the analytics hub (named as its member, for example "PageIn"), passed on unchanged.</summary>
    public static void CustomEvent(string baseEventName, Dictionary<string, string>? eventParams) => Send(baseEventName, eventParams);

    /// <summary>A free-form event name and its map, passed on unchanged (the daily tasks report through it).</summary>
    public static void LogDailyTaskEvent(string eventName, Dictionary<string, string>? eventParams) => Send(eventName, eventParams);

    // ----- game events -----

    public static void LoadPageIn() => Send(GameEventName.LoadPageIn);

    public static void LevelUp(int level, int clickCount, int mergeCount, long levelDuration)
        => Send(GameEventName.LevelUp, (PARAM_LEVEL, Text(level)), (PARAM_CLICK_COUNT, Text(clickCount)),
            (PARAM_MERGE_COUNT, Text(mergeCount)), (PARAM_LEVEL_DURATION, Text(levelDuration)));

    public static void GuideShow(int step) => Send(GameEventName.GuideShow, (PARAM_STEP, Text(step)));
    public static void GuideClick(int step) => Send(GameEventName.GuideClick, (PARAM_STEP, Text(step)));

    public static void HomePageShow() => Send(GameEventName.HomePageShow);
    public static void GameStart() => Send(GameEventName.GameStart);
    public static void FirstMerge() => Send(GameEventName.FirstMerge);

    public static void GameEnd(int level) => Send(GameEventName.GameEnd, (PARAM_LEVEL, Text(level)));

    public static void GamePlayDuration(long duration, string trigger)
        => Send(GameEventName.GamePlayDuration, ("duration", Text(duration)), ("trigger", trigger));

    public static void MergeResult(int mergeNumber, int mergeCount)
        => Send(GameEventName.MergeResult, (PARAM_MERGE_NUMBER, Text(mergeNumber)), (PARAM_MERGE_COUNT, Text(mergeCount)));

    public static void MaxLevel(int level) => Send(GameEventName.MaxLevel, (PARAM_LEVEL, Text(level)));

    /// <summary>"popup" first, then each extra whose key is not "popup".</summary>
    public static void PopupCloseBtnClick(string popupName, IReadOnlyDictionary<string, string>? extraParams = null)
    {
        var map = new Dictionary<string, string> { ["popup"] = popupName };
        AddExtras(map, extraParams);
        LogEventWithName(GameEventName.PopupCloseBtnClick, map);
    }

    public static void NoNetworkPopupShow() => Send(GameEventName.NoNetworkPopupShow);
    public static void SettingsBtnClick() => Send(GameEventName.SettingsBtnClick);
    public static void SettingsPageIn() => Send(GameEventName.SettingsPageIn);

    public static void SoundBtnClick(bool isOn) => Send(GameEventName.SoundBtnClick, (PARAM_STATUS, isOn ? "on" : "off"));
    public static void MusicBtnClick(bool isOn) => Send(GameEventName.MusicBtnClick, (PARAM_STATUS, isOn ? "on" : "off"));

    public static void TermBtnClick() => Send(GameEventName.TermBtnClick);
    public static void PolicyBtnClick() => Send(GameEventName.PolicyBtnClick);

    /// <summary>"page_name" when the name is not empty; otherwise the event goes without a map.</summary>
    public static void BackBtnClick(string? pageName)
    {
        if (string.IsNullOrEmpty(pageName)) Send(GameEventName.BackBtnClick);
        else Send(GameEventName.BackBtnClick, (PARAM_PAGE_NAME, pageName));
    }

    public static void UpgradeRewardShow(bool hasAd, int level)
        => Send(GameEventName.UpgradeRewardShow, (PARAM_HAS_AD, Flag(hasAd)), (PARAM_LEVEL, Text(level)));

    public static void UpgradeRewardClick(string buttonType, bool hasAd, int level)
        => Send(GameEventName.UpgradeRewardClick, (PARAM_BUTTON_TYPE, buttonType), (PARAM_HAS_AD, Flag(hasAd)), (PARAM_LEVEL, Text(level)));

    public static void UpgradeRewardToastShow(int total, int level, string source, int currentTime)
        => Send(GameEventName.UpgradeRewardToastShow, (PARAM_TOTAL, Text(total)), (PARAM_LEVEL, Text(level)),
            (PARAM_SOURCE, source), (PARAM_CURRENT_TIME, Text(currentTime)));

    public static void LevelUpToastShow(int level) => Send(GameEventName.LevelUpToastShow, (PARAM_LEVEL, Text(level)));

    /// <summary>"source", "total", "current_time", and "level" only when it is above 0.</summary>
    public static void DoubleButtonDisabledShow(string source, int total, int currentTime, int level)
        => LogEventWithName(GameEventName.DoubleButtonDisabledShow, DoubleButtonMap(source, null, total, currentTime, level));

    /// <summary>"source", "total", "current_time", and "level" only when it is above 0.</summary>
    public static void DoubleButtonShow(string source, int total, int currentTime, int level)
        => LogEventWithName(GameEventName.DoubleButtonShow, DoubleButtonMap(source, null, total, currentTime, level));

    /// <summary>"source", "button_type", "total", "current_time", and "level" only when it is above 0.</summary>
    public static void DoubleButtonClick(string source, string buttonType, int total, int currentTime, int level)
        => LogEventWithName(GameEventName.DoubleButtonClick, DoubleButtonMap(source, buttonType, total, currentTime, level));

    public static void TreasureboxShow() => Send(GameEventName.TreasureboxShow);
    public static void TreasureboxClick(int level) => Send(GameEventName.TreasureboxClick, (PARAM_LEVEL, Text(level)));

    public static void FloatingRewardToastShow(int level) => Send(GameEventName.FloatingRewardToastShow, (PARAM_LEVEL, DeviceText(level)));

    public static void TaskEntryShow() => Send(GameEventName.DailyTaskEntryShow);
    public static void TaskEntryClick() => Send(GameEventName.DailyTaskEntryClick);

    public static void BankEntryShow(string status) => Send(GameEventName.BankEntryShow, (PARAM_STATUS, status));
    public static void BankEntryClick(string status) => Send(GameEventName.BankEntryClick, (PARAM_STATUS, status));

    public static void BankPopupShow(string status, int countdown)
        => Send(GameEventName.BankPopupShow, (PARAM_STATUS, status), ("countdown", DeviceText(countdown)));

    public static void BankPopupClaimBtnClick() => Send(GameEventName.BankPopupClaimBtnClick);

    public static void BankDepositAmount(int amount, string source)
        => Send(GameEventName.BankDepositAmount, ("amount", DeviceText(amount)), (PARAM_SOURCE, source));

    public static void WithdrawEntryBtnClick(string position) => Send(GameEventName.WithdrawEntryBtnClick, (PARAM_POSITION, position));

    public static void WithdrawPageShow() => Send(GameEventName.WithdrawPageShow);
    public static void WithdrawHistoryBtnClick() => Send(GameEventName.WithdrawHistoryBtnClick);
    public static void RulesBtnClick() => Send(GameEventName.RulesBtnClick);
    public static void WithdrawSuccessPopupShow() => Send(GameEventName.WithdrawSuccessPopupShow);

    /// <summary>"status"; "reason" and "withdraw_method" only when they are not empty.</summary>
    public static void WithdrawBtnClick(string status, string? reason, string? method)
    {
        var map = new Dictionary<string, string> { [PARAM_STATUS] = status };
        if (!string.IsNullOrEmpty(reason)) map["reason"] = reason;
        if (!string.IsNullOrEmpty(method)) map[PARAM_WITHDRAW_METHOD] = method;
        LogEventWithName(GameEventName.WithdrawBtnClick, map);
    }

    public static void RememberMeClick(bool isChecked)
        => Send(GameEventName.RememberMeClick, (PARAM_STATUS, isChecked ? "checked" : "unchecked"));

    public static void WithdrawSuccessPopupClick(string buttonType)
        => Send(GameEventName.WithdrawSuccessPopupClick, (PARAM_BUTTON_TYPE, buttonType));

    public static void WithdrawRequestFail(int errorCode) => Send(GameEventName.WithdrawRequestFail, ("error_code", DeviceText(errorCode)));

    public static void WithdrawMethodShow(string methods) => Send(GameEventName.WithdrawMethodShow, (PARAM_WITHDRAW_METHOD, methods));
    public static void WithdrawMethodClick(string method) => Send(GameEventName.WithdrawMethodClick, (PARAM_WITHDRAW_METHOD, method));

    public static void WithdrawRecordPageIn(string source) => Send(GameEventName.WithdrawRecordPageIn, (PARAM_SOURCE, source));
    public static void WithdrawRulesPopupShow(string source) => Send(GameEventName.WithdrawRulesPopupShow, (PARAM_SOURCE, source));
    public static void WithdrawRulesPopupBtnClick() => Send(GameEventName.WithdrawRulesPopupBtnClick);

    public static void AdentryShow(string type) => Send(GameEventName.AdentryShow, (PARAM_TYPE, type));
    public static void AdentryClick(string type) => Send(GameEventName.AdentryClick, (PARAM_TYPE, type));

    public static void AppUpgradePopupShow(bool forceUpgrade) => Send(GameEventName.AppUpgradePopupShow, ("force_upgrade", Flag(forceUpgrade)));
    public static void AppUpgradeCloseBtnShow() => Send(GameEventName.AppUpgradeCloseBtnShow);
    public static void AppUpgradeCloseBtnClick() => Send(GameEventName.AppUpgradeCloseBtnClick);
    public static void AppUpgradeUpgradeBtnClick() => Send(GameEventName.AppUpgradeUpgradeBtnClick);

    public static void Play3Mins() => Send(GameEventName.play_3mins);
    public static void Play5Mins() => Send(GameEventName.play_5mins);
    public static void Play8Mins() => Send(GameEventName.play_8mins);
    public static void Play12Mins() => Send(GameEventName.play_12mins);

    public static void TrafficEntryShow() => Send(GameEventName.TrafficEntryShow);
    public static void TrafficEntryClick() => Send(GameEventName.TrafficEntryClick);

    public static void TrafficPopupShow(string gameId, string scene)
        => Send(GameEventName.TrafficPopupShow, ("game_id", gameId), ("game_scene", scene));

    public static void TrafficPopupBtnClick(string status) => Send(GameEventName.TrafficPopupBtnClick, ("btn_status", status));

    // ----- building and sending -----

    private static Dictionary<string, string> DoubleButtonMap(string source, string? buttonType, int total, int currentTime, int level)
    {
        var map = new Dictionary<string, string> { [PARAM_SOURCE] = source };
        if (buttonType != null) map[PARAM_BUTTON_TYPE] = buttonType;
        map[PARAM_TOTAL] = Text(total);
        map[PARAM_CURRENT_TIME] = Text(currentTime);
        if (level > 0) map[PARAM_LEVEL] = Text(level);
        return map;
    }

    private static void PageElement(string eventName, string? pageName, string? elementName, IReadOnlyDictionary<string, string>? extraParams)
    {
        if (string.IsNullOrEmpty(pageName) || string.IsNullOrEmpty(elementName)) return;
        var map = new Dictionary<string, string> { [PARAM_PAGE_NAME] = pageName, [PARAM_ELEMENT_NAME] = elementName };
        AddExtras(map, extraParams);
        Send(eventName, map);
    }

    private static void Page(string eventName, string? pageName, IReadOnlyDictionary<string, string>? extraParams)
    {
        if (string.IsNullOrEmpty(pageName)) return;
        var map = new Dictionary<string, string> { ["page"] = pageName };
        AddExtras(map, extraParams);
        Send(eventName, map);
    }

    /// <summary>The fixed keys win: an extra is added only under a key not in the map yet.</summary>
    private static void AddExtras(Dictionary<string, string> map, IReadOnlyDictionary<string, string>? extraParams)
    {
        if (extraParams == null) return;
        foreach (var (key, value) in extraParams)
            map.TryAdd(key, value);
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string DeviceText(int value) => value.ToString(CultureInfo.CurrentCulture);

    private static string Flag(bool value) => value ? "true" : "false";

    private static void Send(GameEventName eventName) => Send(NameOf(eventName), null);

    private static void Send(GameEventName eventName, params (string Key, string Value)[] parameters)
    {
        var map = new Dictionary<string, string>(parameters.Length);
        foreach (var (key, value) in parameters) map[key] = value;
        Send(NameOf(eventName), map);
    }

    private static void Send(string name, Dictionary<string, string>? parameters)
    {
        var hub = Hub;
        if (hub == null)
        {
            Log.Debug(name, TAG);
            return;
        }
        try
        {
            hub(name, parameters);
        }
        catch (Exception e)
        {
            Log.Warning($"Event {name} was not logged: {e.Message}", TAG);
        }
    }
}

/// <summary>
/// The game's analytics events. Each is sent under its member name exactly as written here, so the
/// names (including the four "play_" ones) are what the analytics reports show.
/// </summary>
public enum GameEventName
{
    LoadPageIn = 0,
    LevelUp = 1,
    GuideShow = 2,
    GuideClick = 3,
    HomePageShow = 4,
    GameStart = 5,
    GameEnd = 6,
    GamePlayDuration = 7,
    FirstMerge = 8,
    MergeResult = 9,
    MaxLevel = 10,
    PopupCloseBtnClick = 11,
    NoNetworkPopupShow = 12,
    SettingsBtnClick = 13,
    SettingsPageIn = 14,
    SoundBtnClick = 15,
    MusicBtnClick = 16,
    TermBtnClick = 17,
    PolicyBtnClick = 18,
    BackBtnClick = 19,
    UpgradeRewardShow = 20,
    UpgradeRewardClick = 21,
    UpgradeRewardToastShow = 22,
    LevelUpToastShow = 23,
    DoubleButtonDisabledShow = 24,
    DoubleButtonShow = 25,
    DoubleButtonClick = 26,
    TreasureboxShow = 27,
    TreasureboxClick = 28,
    FloatingRewardToastShow = 29,
    BankEntryShow = 30,
    BankEntryClick = 31,
    BankPopupShow = 32,
    BankPopupClaimBtnClick = 33,
    BankDepositAmount = 34,
    WithdrawEntryBtnClick = 35,
    WithdrawPageShow = 36,
    WithdrawHistoryBtnClick = 37,
    RulesBtnClick = 38,
    WithdrawBtnClick = 39,
    RememberMeClick = 40,
    WithdrawSuccessPopupShow = 41,
    WithdrawSuccessPopupClick = 42,
    WithdrawRequestFail = 43,
    WithdrawMethodShow = 44,
    WithdrawMethodClick = 45,
    WithdrawRecordPageIn = 46,
    WithdrawRulesPopupShow = 47,
    WithdrawRulesPopupBtnClick = 48,
    DailyTaskEntryShow = 49,
    DailyTaskEntryClick = 50,
    AdentryShow = 51,
    AdentryClick = 52,
    AppUpgradePopupShow = 53,
    AppUpgradeCloseBtnShow = 54,
    AppUpgradeCloseBtnClick = 55,
    AppUpgradeUpgradeBtnClick = 56,
    play_3mins = 57,
    play_5mins = 58,
    play_8mins = 59,
    play_12mins = 60,
    TrafficEntryShow = 61,
    TrafficEntryClick = 62,
    TrafficPopupShow = 63,
    TrafficPopupBtnClick = 64,
}
