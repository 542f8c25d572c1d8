/*
 * Covers the action row of the home screen: how configuration text decides the order and
 * visibility of cells, how the row arranges badge, placeholders and cells, and when the task entry
 * shows its red dot. ActionAreaCloudConfig.Apply parses the text into static state, which
 * GetOrderedKeys and the layout then use. Row tests build a small node tree and compare its active
 * children as one string. Entry tests hand a FakeTaskSource to the static TaskEntryIcon.Source and
 * then raise task or level-up events. Cases with an unusable value expect the defaults, so they
 * need the static configuration to be empty when they begin.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Support;
using GameMain;
using Newtonsoft.Json.Linq;
using Service.Event;
using Service.Network.Api;

namespace Game.Tests.Shell;

/// <summary>A task service whose list and red-dot answer the test sets.</summary>
public sealed class FakeTaskSource : ITaskEntrySource
{
    public event Action? OnTaskListUpdated;
    public List<TaskItemData> List { get; } = new();
    public bool RedDot;

    public IReadOnlyList<TaskItemData> Tasks => List;

    public bool HasRedDot() => RedDot;

    /// <summary>
    /// Changing List or RedDot notifies nobody; a test changes them first and then calls this to
    /// announce it.
    /// </summary>
    public void Raise() => OnTaskListUpdated?.Invoke();

    /// <summary>
    /// The anonymous object's property names become the JSON keys of the task's configuration, so
    /// renaming one changes what the entry can read.
    /// </summary>
    public static TaskItemData LevelUpTask(int required, int progress) => new()
    {
        task_class = TaskEntryIcon.LevelUpTaskClass,
        coin_cfg = JObject.FromObject(new { levels_required = required, current_progress = progress, completed = false }),
    };
}

public sealed class ActionAreaTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly HeadlessHost host = new();

    public ActionAreaTests()
    {
        // Level 1 is the starting point because the row leaves out the time box there; a test that
        // wants the later layout raises the level itself.
        GameDataManager.GameData = new GameData { CurrentLevel = 1 };
    }

    public void Dispose()
    {
        host.Dispose();
        run.Dispose();
    }

    // ----- configuration -----

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"key\":\"bank\"}")]
    [InlineData("[]")]
    [InlineData("[1, 2]")]
    public void A_value_that_is_empty_or_not_a_list_of_cells_keeps_the_configuration_and_every_cell_shows(string value)
    {
        // The values cover text that does not parse as well as valid JSON of the wrong shape, such
        // as a single object or a list of numbers.
        ActionAreaCloudConfig.Apply(value);

        Assert.Empty(ActionAreaCloudConfig.Config.items);
        Assert.All(ActionAreaLayout.DEFAULT_ORDER, key => Assert.True(ActionAreaCloudConfig.IsItemVisible(key)));
    }

    [Fact]
    public void A_bad_value_after_a_good_one_keeps_the_good_one_and_the_first_item_of_a_key_decides_its_visibility()
    {
        ActionAreaCloudConfig.Apply("[{\"key\":\"bank\",\"visible\":false},{\"key\":\"bank\",\"visible\":true},{\"key\":\"task\"}]");
        ActionAreaCloudConfig.Apply("[oops");

        // Both bank items stay in the list; duplicates are settled at lookup, where the first one
        // wins.
        Assert.Equal(3, ActionAreaCloudConfig.Config.items.Count);
        Assert.False(ActionAreaCloudConfig.IsItemVisible("bank"));
        Assert.True(ActionAreaCloudConfig.IsItemVisible("task"));
        // An item without an order reads as -1, which GetOrderedKeys treats as not ordered, so
        // zero remains a usable first position.
        Assert.Equal(-1, ActionAreaCloudConfig.Config.items[2].order);
    }

    /// <summary>
    /// Keys with an order of 0 or more come first, sorted by it, and the rest follow as pendant,
    /// time_box, bank, task. In the last case shop, the empty key and the item without a key are
    /// all passed over, so only time_box is moved to the front. When bank is listed with -1 and
    /// then 0, the first item counts and bank keeps its default place. Being hidden does not remove
    /// a key from the order.
    /// </summary>
    public static TheoryData<string?, string> OrderCases => new()
    {
        { null, "pendant time_box bank task" },
        { "[{\"key\":\"bank\",\"order\":0},{\"key\":\"task\",\"order\":1}]", "bank task pendant time_box" },
        { "[{\"key\":\"task\",\"order\":-1,\"visible\":false}]", "pendant time_box bank task" },
        // Listed twice: the first item wins, so the row still holds four keys.
        { "[{\"key\":\"bank\",\"order\":0},{\"key\":\"bank\",\"order\":5},{\"key\":\"task\",\"order\":1}]", "bank task pendant time_box" },
        { "[{\"key\":\"bank\",\"order\":-1},{\"key\":\"bank\",\"order\":0}]", "pendant time_box bank task" },
        // Equal orders keep the configured order.
        { "[{\"key\":\"task\",\"order\":2},{\"key\":\"time_box\",\"order\":2},{\"key\":\"pendant\",\"order\":2},{\"key\":\"bank\",\"order\":1}]", "bank task time_box pendant" },
        { "[{\"key\":\"shop\",\"order\":0},{\"key\":\"\",\"order\":0},{\"order\":0},{\"key\":\"time_box\",\"order\":3}]", "time_box pendant bank task" },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void The_row_order_puts_configured_keys_by_order_then_the_rest_in_default_order(string? value, string expected)
    {
        ActionAreaCloudConfig.Apply(value);

        var keys = ActionAreaLayout.GetOrderedKeys(ActionAreaCloudConfig.Config);

        Assert.Equal(expected, string.Join(" ", keys));
    }

    // ----- layout -----

    private sealed class Row
    {
        public required ActionAreaLayout Layout;
        public required RectTransform Badge;
        public required Dictionary<string, RectTransform> Cells;

        /// <summary>The active children of the row in order: "badge", "empty", or a cell's key.</summary>
        public string Arrangement()
        {
            var names = new List<string>();
            var node = Layout.Node;
            for (var i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                if (!child.ActiveSelf) continue;
                // The badge and the placeholders must be recognised first, because the lookup
                // among the cells throws for a child that is not one of them.
                if (child == Badge.Node) names.Add("badge");
                else if (child.Name.StartsWith("Placeholder_", StringComparison.Ordinal)) names.Add("empty");
                else names.Add(Cells.First(c => c.Value.Node == child).Key);
            }
            return string.Join(" ", names);
        }
    }

    /// <summary>A row with the badge and the four cells, each with a widget in it, laid out on its first frame.</summary>
    private Row BuildRow()
    {
        var canvas = UIFactory.CreateCanvas("Home");
        var row = UIFactory.CreateNode("Row", canvas.Node);
        // Kept inactive until every reference is assigned, so that the layout's first pass sees
        // the complete row.
        row.Node.SetActive(false);
        row.Node.AddComponent<HorizontalLayoutGroup>();
        var badge = UIFactory.CreateNode("Badge", row.Node);
        var cells = ActionAreaLayout.DEFAULT_ORDER.ToDictionary(key => key, key =>
        {
            var cell = UIFactory.CreateNode(key, row.Node);
            // Gives each cell some content, since without entry rules a pendant or time box cell
            // with no child counts as empty.
            UIFactory.CreateNode("Widget", cell.Node);
            return cell;
        });
        var layout = row.Node.AddComponent<ActionAreaLayout>();
        layout.levelProgressCircle = badge;
        layout.pendantItem = cells["pendant"];
        layout.timeBoxItem = cells["time_box"];
        layout.bankItem = cells["bank"];
        layout.taskItem = cells["task"];
        row.Node.SetActive(true);
        host.Step();
        return new Row { Layout = layout, Badge = badge, Cells = cells };
    }

    /// <summary>
    /// The row always holds the badge and four places, and empty ones go directly after the badge.
    /// At level 1 the time box is left out although its rule allows it, so the default row has one
    /// empty place, which the first level-up fills. Hiding the task by configuration adds another.
    /// Marking the pendant as not visible changes nothing here, because its entry rule decides;
    /// with pendantShows false it does disappear.
    /// </summary>
    [Theory]
    [InlineData(null, true, "badge empty pendant bank task", "badge pendant time_box bank task")]
    [InlineData("[{\"key\":\"bank\",\"order\":0},{\"key\":\"task\",\"order\":1}]", true, "badge empty bank task pendant", "badge bank task pendant time_box")]
    [InlineData("[{\"key\":\"task\",\"order\":-1,\"visible\":false}]", true, "badge empty empty pendant bank", "badge empty pendant time_box bank")]
    [InlineData("[{\"key\":\"pendant\",\"visible\":false}]", true, "badge empty pendant bank task", "badge pendant time_box bank task")]
    [InlineData(null, false, "badge empty empty bank task", "badge empty time_box bank task")]
    public void The_row_shows_the_badge_then_empty_cells_then_the_visible_cells_and_lays_out_again_at_the_first_level_up(
        string? value, bool pendantShows, string atLevel1, string afterLevelUp)
    {
        ActionAreaCloudConfig.Apply(value);
        ActionAreaLayout.CanShowPendant = () => pendantShows;
        ActionAreaLayout.CanShowTimeBox = () => true;

        var row = BuildRow();
        Assert.Equal(atLevel1, row.Arrangement());

        // The record is raised before the event goes out, so a layout that reads the level from
        // either one sees 2.
        GameDataManager.GameData!.CurrentLevel = 2;
        EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, 2);
        Assert.Equal(afterLevelUp, row.Arrangement());

        // Only the first level-up lays the row out again.
        ActionAreaLayout.CanShowTimeBox = () => false;
        // The time box rule now says no, so a second layout pass would replace that cell with an
        // empty one and the comparison would fail.
        EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, 3);
        Assert.Equal(afterLevelUp, row.Arrangement());
    }

    [Fact]
    public void Without_entry_rules_a_pendant_or_time_box_cell_shows_only_with_a_widget_in_it()
    {
        // Past level 1, so the level does not hold the time box back and only the widgets matter.
        GameDataManager.GameData!.CurrentLevel = 4;
        var row = BuildRow();
        Assert.Equal("badge pendant time_box bank task", row.Arrangement());

        // Destroyed immediately so the child is already gone when RefreshLayout runs in the same
        // frame.
        EngineObject.DestroyImmediate(row.Cells["pendant"].Node.GetChild(0));
        row.Layout.RefreshLayout();

        Assert.Equal("badge empty time_box bank task", row.Arrangement());
    }

    // ----- task entry -----

    private (TaskEntryIcon Entry, Node Dot) BuildEntry()
    {
        var canvas = UIFactory.CreateCanvas("Home");
        var cell = UIFactory.CreateNode("TaskEntry", canvas.Node);
        // The entry becomes active only after its button and dot are assigned. A test that wants a
        // service present from the start must set TaskEntryIcon.Source before calling this.
        cell.Node.SetActive(false);
        var button = UIFactory.CreateButton("Button", cell.Node, "Tasks", Color.White);
        var dot = UIFactory.CreateNode("RedDot", cell.Node).Node;
        var entry = cell.Node.AddComponent<TaskEntryIcon>();
        entry.clickButton = button;
        entry.redDot = dot;
        cell.Node.SetActive(true);
        return (entry, dot);
    }

    /// <summary>
    /// The service's own dot is enough by itself. Otherwise the reported progress plus the
    /// level-ups heard since must reach the requirement: 2 of 3 shows nothing, and one level-up
    /// makes it 3 of 3. A requirement of 0 never lights the dot, even with 5 + 4.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 0, false)]
    [InlineData(true, 0, 0, 0, true)]
    [InlineData(false, 3, 3, 0, true)]
    [InlineData(false, 3, 2, 0, false)]
    [InlineData(false, 3, 2, 1, true)]
    [InlineData(false, 0, 5, 4, false)]
    public void The_red_dot_follows_the_service_and_counts_local_level_ups_toward_the_level_up_task(
        bool serviceDot, int required, int progress, int levelUps, bool expected)
    {
        var source = new FakeTaskSource { RedDot = serviceDot };
        // An unrelated task comes first, so the entry has to find the level-up task by its class
        // and not by position.
        source.List.Add(new TaskItemData { task_class = "sign7" });
        source.List.Add(FakeTaskSource.LevelUpTask(required, progress));
        TaskEntryIcon.Source = () => source;
        var (entry, dot) = BuildEntry();

        for (var i = 0; i < levelUps; i++) EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, 2 + i);

        Assert.Equal(expected, entry.HasRedDot);
        Assert.Equal(expected, dot.ActiveSelf);
    }

    [Fact]
    public void A_new_task_list_replaces_the_local_count_and_the_entry_stops_listening_when_disabled()
    {
        var source = new FakeTaskSource();
        source.List.Add(FakeTaskSource.LevelUpTask(3, 2));
        TaskEntryIcon.Source = () => source;
        var (entry, dot) = BuildEntry();
        // Reported progress 2 plus this level-up reaches the required 3.
        EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, 2);
        Assert.True(dot.ActiveSelf);

        source.List.Clear();
        source.List.Add(FakeTaskSource.LevelUpTask(3, 1));
        source.Raise();
        Assert.False(dot.ActiveSelf);

        // From here either signal alone would light the dot: the service reports one, and two
        // level-ups would take progress from 1 to 3. Staying false shows that neither event is
        // heard any more.
        entry.Node.SetActive(false);
        source.RedDot = true;
        source.Raise();
        EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, 3);
        EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, 4);
        Assert.False(entry.HasRedDot);
    }

    [Fact]
    public void Without_a_task_service_the_entry_shows_no_red_dot_and_takes_up_a_service_made_later()
    {
        var (entry, dot) = BuildEntry();
        EventManager.DispatchEvent(EventConstant.EVENT_ON_LEVEL_UP, 2);
        Assert.False(entry.HasRedDot);
        Assert.False(dot.ActiveSelf);

        var source = new FakeTaskSource();
        TaskEntryIcon.Source = () => source;
        // The entry was built with no service and needs a frame to pick up the new one; raising
        // the event before that would reach no listener.
        host.Step();
        source.RedDot = true;
        source.Raise();

        Assert.True(dot.ActiveSelf);
    }
}
