/*
 * Checks the events EventTracker hands to its static Hub delegate, by swapping that delegate for a
 * recorder that appends to a list. A table drives most of the checks: a case is looked up by its
 * label, its call is run, and the single recorded event is compared by name, keys, order and text.
 * The other tests cover calls that must send nothing, the culture used to write numbers, and a hub
 * that throws or is absent. The hub is shared by the whole process, so the constructor sets it
 * anew for each test case.
 */
using System.Globalization;
using Game.Tests.Support;
using GameMain.Analytics;

namespace Game.Tests.Shell;

/// <summary>What reaches the analytics hub for each kind of call: the name, the keys in order, the texts, no map.</summary>
public sealed class EventTrackerTests : IDisposable
{
    /// <summary>
    /// Entered in a field initializer, which runs before the constructor body, so the recorder is
    /// installed inside the run.
    /// </summary>
    private readonly TestRun run = TestRun.Enter();
    private readonly List<(string Name, Dictionary<string, string>? Map)> sent = new();

    /// <summary>
    /// Stores the received map itself, null included, so a test can tell "no map" from an empty
    /// one.
    /// </summary>
    public EventTrackerTests() => EventTracker.Hub = (name, map) => sent.Add((name, map));

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Maps a label to the call, the expected event name and the expected "key=value" texts in
    /// sending order. Null pairs mean the hub must receive a null map, not an empty one. Optional
    /// values that are absent leave their key out: DoubleButtonShow with level 0 expects three
    /// pairs, and with level 3 it expects "level=3" as the fourth. To cover a new event, add an
    /// entry here; CaseNames picks it up from the keys.
    /// </summary>
    private static readonly Dictionary<string, (Action Call, string Name, string[]? Pairs)> Cases = new()
    {
        ["no parameters: no map"] = (EventTracker.LoadPageIn, "LoadPageIn", null),
        ["level up keys in order"] = (() => EventTracker.LevelUp(3, 10, 5, 42), "LevelUp",
            new[] { "level=3", "click_count=10", "merge_count=5", "level_duration=42" }),
        ["double button without level"] = (() => EventTracker.DoubleButtonShow("levelup", 100, 2, 0), "DoubleButtonShow",
            new[] { "source=levelup", "total=100", "current_time=2" }),
        ["double button with level last"] = (() => EventTracker.DoubleButtonShow("levelup", 100, 2, 3), "DoubleButtonShow",
            new[] { "source=levelup", "total=100", "current_time=2", "level=3" }),
        ["double button disabled, negative level"] = (() => EventTracker.DoubleButtonDisabledShow("box", 1, 0, -1), "DoubleButtonDisabledShow",
            new[] { "source=box", "total=1", "current_time=0" }),
        ["double button click"] = (() => EventTracker.DoubleButtonClick("box", "ad", 7, 1, 2), "DoubleButtonClick",
            new[] { "source=box", "button_type=ad", "total=7", "current_time=1", "level=2" }),
        ["withdraw: empty reason and no method"] = (() => EventTracker.WithdrawBtnClick("disabled", "", null), "WithdrawBtnClick",
            new[] { "status=disabled" }),
        ["withdraw: reason and method"] = (() => EventTracker.WithdrawBtnClick("fail", "balance", "DANA"), "WithdrawBtnClick",
            new[] { "status=fail", "reason=balance", "withdraw_method=DANA" }),
        ["back with empty page: no map"] = (() => EventTracker.BackBtnClick(""), "BackBtnClick", null),
        ["back with page"] = (() => EventTracker.BackBtnClick("Bank"), "BackBtnClick", new[] { "page_name=Bank" }),
        ["close: the fixed key wins over an extra"] = (() => EventTracker.PopupCloseBtnClick("Settings",
                new Dictionary<string, string> { ["popup"] = "x", ["k"] = "v" }), "PopupCloseBtnClick",
            new[] { "popup=Settings", "k=v" }),
        ["close without extras"] = (() => EventTracker.PopupCloseBtnClick("NoNetwork"), "PopupCloseBtnClick", new[] { "popup=NoNetwork" }),
        ["click with extras"] = (() => EventTracker.Click("Home", "Bank", new Dictionary<string, string> { ["page_name"] = "x", ["e"] = "1" }), "VE_Click",
            new[] { "page_name=Home", "element_name=Bank", "e=1" }),
        ["show"] = (() => EventTracker.Show("Home", "Pendant"), "VE_Show", new[] { "page_name=Home", "element_name=Pendant" }),
        ["page out with duration"] = (() => EventTracker.PageOut("Settings", new Dictionary<string, string> { ["duration"] = "1500" }), "PageOut",
            new[] { "page=Settings", "duration=1500" }),
        ["play minutes name"] = (EventTracker.Play3Mins, "play_3mins", null),
        ["play 12 minutes name"] = (EventTracker.Play12Mins, "play_12mins", null),
        ["task entry name"] = (EventTracker.TaskEntryShow, "DailyTaskEntryShow", null),
        ["task entry click name"] = (EventTracker.TaskEntryClick, "DailyTaskEntryClick", null),
        ["sound off"] = (() => EventTracker.SoundBtnClick(false), "SoundBtnClick", new[] { "status=off" }),
        ["music on"] = (() => EventTracker.MusicBtnClick(true), "MusicBtnClick", new[] { "status=on" }),
        ["remember me"] = (() => EventTracker.RememberMeClick(true), "RememberMeClick", new[] { "status=checked" }),
        ["remember me off"] = (() => EventTracker.RememberMeClick(false), "RememberMeClick", new[] { "status=unchecked" }),
        ["upgrade reward"] = (() => EventTracker.UpgradeRewardClick("claim", true, 4), "UpgradeRewardClick",
            new[] { "button_type=claim", "has_ad=true", "level=4" }),
        ["upgrade toast order"] = (() => EventTracker.UpgradeRewardToastShow(500, 3, "levelup", 2), "UpgradeRewardToastShow",
            new[] { "total=500", "level=3", "source=levelup", "current_time=2" }),
        ["forced upgrade flag"] = (() => EventTracker.AppUpgradePopupShow(false), "AppUpgradePopupShow", new[] { "force_upgrade=false" }),
        ["traffic popup"] = (() => EventTracker.TrafficPopupShow("com.example.game", "exit"), "TrafficPopupShow",
            new[] { "game_id=com.example.game", "game_scene=exit" }),
        ["traffic button"] = (() => EventTracker.TrafficPopupBtnClick("open"), "TrafficPopupBtnClick", new[] { "btn_status=open" }),
        ["bank popup"] = (() => EventTracker.BankPopupShow("claim", 30), "BankPopupShow", new[] { "status=claim", "countdown=30" }),
        ["play duration"] = (() => EventTracker.GamePlayDuration(510000, "pause"), "GamePlayDuration", new[] { "duration=510000", "trigger=pause" }),
        ["guide"] = (() => EventTracker.GuideClick(2), "GuideClick", new[] { "step=2" }),
        ["ad entry"] = (() => EventTracker.AdentryClick("timebox"), "AdentryClick", new[] { "type=timebox" }),
        ["free-form daily task event passes unchanged"] = (() => EventTracker.LogDailyTaskEvent("DailyTaskClick",
                new Dictionary<string, string> { ["task"] = "t1" }), "DailyTaskClick", new[] { "task=t1" }),
        ["base event passes unchanged"] = (() => EventTracker.CustomEvent("launch_duration",
                new Dictionary<string, string> { ["duration"] = "900" }), "launch_duration", new[] { "duration=900" }),
        ["by member with no map"] = (() => EventTracker.LogEventWithName(GameEventName.SettingsPageIn, null), "SettingsPageIn", null),
    };

    /// <summary>
    /// Hands xUnit only the labels, because plain strings can be listed and run as separate cases,
    /// while the delegates stay in the table.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_call_sends_its_name_and_its_keys_in_order(string name)
    {
        var (call, expectedName, pairs) = Cases[name];
        call();
        // Fails on no event as well as on two, so a call that sends twice is caught too.
        var (sentName, map) = Assert.Single(sent);
        Assert.Equal(expectedName, sentName);
        // Pairs are compared in the map's enumeration order, which for a Dictionary that has had
        // nothing removed is in practice the order of insertion. Adding a key at another place in
        // the tracker therefore fails here: LevelUp(3, 10, 5, 42) must give level, click_count,
        // merge_count, level_duration.
        if (pairs == null) Assert.Null(map);
        else Assert.Equal(pairs, map!.Select(p => $"{p.Key}={p.Value}"));
    }

    [Theory]
    [InlineData("click without page")]
    [InlineData("click without element")]
    [InlineData("show with null page")]
    [InlineData("page in without page")]
    [InlineData("page out without page")]
    public void Base_events_without_their_names_send_nothing(string which)
    {
        // Attribute arguments cannot hold delegates, so the label is turned into a call here. The
        // last arm takes "page out without page" and anything else not listed, so a new label
        // needs an arm of its own above it.
        Action call = which switch
        {
            "click without page" => () => EventTracker.Click("", "button"),
            "click without element" => () => EventTracker.Click("Home", null),
            "show with null page" => () => EventTracker.Show(null, "button"),
            "page in without page" => () => EventTracker.PageIn(""),
            _ => () => EventTracker.PageOut(null),
        };
        call();
        // The recorder is still the hub, so an empty list means the tracker stopped the event
        // before reaching it.
        Assert.Empty(sent);
    }

    /// <summary>Four numbers go out in the device's culture; every other number in the invariant one.</summary>
    [Theory]
    [InlineData("FloatingRewardToastShow", "level", true)]
    [InlineData("BankPopupShow", "countdown", true)]
    [InlineData("BankDepositAmount", "amount", true)]
    [InlineData("WithdrawRequestFail", "error_code", true)]
    [InlineData("GameEnd", "level", false)]
    [InlineData("TreasureboxClick", "level", false)]
    public void Device_culture_numbers(string eventName, string key, bool deviceCulture)
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only and setting its negative sign would throw, so a writable
        // clone is changed instead.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The sign is the only difference from the invariant culture, so the number's text shows
        // which culture wrote it: -5 becomes "~5" in this one and "-5" in the invariant one.
        culture.NumberFormat.NegativeSign = "~";
        CultureInfo.CurrentCulture = culture;
        try
        {
            // The argument is negative throughout because a positive 5 would read the same in both
            // cultures and prove nothing. The default arm serves TreasureboxClick.
            switch (eventName)
            {
                case "FloatingRewardToastShow": EventTracker.FloatingRewardToastShow(-5); break;
                case "BankPopupShow": EventTracker.BankPopupShow("s", -5); break;
                case "BankDepositAmount": EventTracker.BankDepositAmount(-5, "s"); break;
                case "WithdrawRequestFail": EventTracker.WithdrawRequestFail(-5); break;
                case "GameEnd": EventTracker.GameEnd(-5); break;
                default: EventTracker.TreasureboxClick(-5); break;
            }
        }
        finally
        {
            // Restored even when a call throws, so the odd sign cannot leak into later code on
            // this thread. The checks below are not affected, as the map already holds finished
            // strings.
            CultureInfo.CurrentCulture = previous;
        }
        var (name, map) = Assert.Single(sent);
        Assert.Equal(eventName, name);
        // Compares one key only; BankPopupShow and BankDepositAmount also send the text argument
        // "s", which no culture changes.
        Assert.Equal(deviceCulture ? "~5" : "-5", map![key]);
    }

    [Fact]
    public void A_failing_hub_does_not_reach_the_caller()
    {
        // Counts the attempts, because a tracker that never called the hub would also throw
        // nothing and pass the first check.
        var tried = 0;
        EventTracker.Hub = (_, _) => { tried++; throw new InvalidOperationException("sdk down"); };
        // Record.Exception returns null when the call completes, so this asserts that the hub's
        // exception was swallowed on the way back.
        Assert.Null(Record.Exception(EventTracker.GameStart));
        Assert.Equal(1, tried);

        // Without a hub the event is only logged; with a working one again, events arrive.
        EventTracker.Hub = null;
        Assert.Null(Record.Exception(EventTracker.GameStart));
        EventTracker.Hub = (name, map) => sent.Add((name, map));
        EventTracker.GameStart();
        // GameStart was called three times, but only the last call had a working hub. A single
        // entry shows that the failed event and the one without a hub were neither kept nor sent
        // again.
        Assert.Equal("GameStart", Assert.Single(sent).Name);
    }
}
