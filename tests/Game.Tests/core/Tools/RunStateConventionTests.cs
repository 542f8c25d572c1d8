using Service.Tools;
using Tests.Conventions;

namespace Game.Tests.Kernel;

/// <summary>
/// The game's state lives in its run (<see cref="GameRun"/>), not in statics: a test that begins a fresh
/// run then starts from nothing, and nothing one test leaves behind reaches the next. This looks at every
/// type of the game's assembly for a static that can change: a static field that is not read-only (an
/// auto-property with a setter has one behind it) or a static event. A read-only static that holds a
/// collection is state too, unless it is filled once from code.
/// </summary>
public sealed class RunStateConventionTests
{
    /// <summary>Statics that may stay, each with its reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Service.Tools.GameRun._current"] = "the run in progress itself: where every other value is found",
        ["Service.Tools.GameRun._slotCount"] = "slot numbers are handed out once per type for the process and hold no value of a run",
        ["Service.Tools.FileOperator.privateWrite"] = "thread-static, set only while one private write runs on its thread",
        ["Service.Save.TempList`1.tempList"] = "a scratch list lent to one read at a time and emptied after it; it carries nothing between reads",
        ["GameMain.Utils.CurrencyHelper.indonesian"] = "the amount culture, built from code on first use and never changed",
        ["GameMain.ExpLabels.texts"] = "the \"+N\" label texts by number, made from the number alone and kept for reuse",
        ["GameMain.GameRoot.Started"] = "the tools' observer of a start: a tool subscribes before the program has made its root or run (a startup hook runs before Main)",
    };

    /// <summary>Read-only statics holding a collection that is filled once from code and never changes.</summary>
    private static readonly Dictionary<string, string> FixedCollections = new()
    {
        ["Service.UI.UIManager.PopupSortingBlacklist"] = "a fixed table of popup names",
        ["GameMain.Art.BoardArt.painters"] = "the board pictures' drawing functions by path",
        ["GameMain.RewardPopupParts.fallbacks"] = "the reward popups' fixed fallback texts",
        ["GameMain.Utils.CurrencyHelper.CultureByLanguage"] = "the fixed culture of each game language",
        ["GameMain.AppUnavailablePopup.Fallbacks"] = "the page's fixed fallback texts",
    };

    /// <summary>
    /// Pictures the game draws with its own code (a texture or sprite, or a cache of them by key) are the
    /// same in every run: they are drawn once for the process and reused, so a fresh run (each test, a
    /// restart in a test) does not draw them again. A static of that kind may stay.
    /// </summary>
    private static bool IsDrawnPicture(Type type)
    {
        if (type == typeof(Engine.Texture) || type == typeof(Engine.Drawing.Sprite)) return true;
        return ChangeableStatics.IsCollection(type) && IsDrawnPicture(type.GetGenericArguments()[^1]);
    }

    private static System.Reflection.Assembly Game => typeof(GameRun).Assembly;

    [Fact]
    public void Every_changeable_static_of_the_game_is_one_the_list_allows()
    {
        var unexpected = ChangeableStaticsOf(Game)
            .Where(name => !Allowed.ContainsKey(name))
            .ToArray();
        Assert.True(unexpected.Length == 0,
            "These statics hold state outside the run; keep them in a state object of GameRun.Current "
            + "(or list them with a reason):\n  " + string.Join("\n  ", unexpected));
    }

    [Fact]
    public void The_allowed_statics_are_still_there()
    {
        var found = ChangeableStaticsOf(Game).ToHashSet();
        Assert.DoesNotContain(Allowed.Keys, name => !found.Contains(name));
        Assert.DoesNotContain(FixedCollections.Keys, name => !ChangeableStatics.Exists(Game, name));
    }

    [Fact]
    public void A_new_static_field_event_or_collection_is_found()
    {
        var found = ChangeableStaticsOf(typeof(Probe).Assembly).Where(n => n.StartsWith(typeof(Probe).FullName!, StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(
            new[] { Probe.Name + ".Changed", Probe.Name + ".Count", Probe.Name + ".Seen", Probe.Name + ".Setting", Probe.Name + ".counts", Probe.Name + ".field" },
            found);
    }

    private static IEnumerable<string> ChangeableStaticsOf(System.Reflection.Assembly assembly)
        => ChangeableStatics.In(assembly, FixedCollections, IsDrawnPicture);

    /// <summary>One of each kind the test must find, and the kinds it must leave alone.</summary>
    private static class Probe
    {
        public static readonly string Name = typeof(Probe).FullName!;
#pragma warning disable CS0067, CS0169, CS0649, IDE0044, IDE0051
        public static event Action? Changed;
        public static int Count { get; set; }
        public static readonly List<int> Seen = new();
        internal static bool Setting { get; private set; }
        private static int field;
        public static int Fixed { get; } = 1;
        public const int Constant = 1;
        private static readonly object Gate = new();
        private static Engine.Texture? picture;
        private static readonly Dictionary<string, Engine.Texture> pictures = new();
        private static readonly Dictionary<string, int> counts = new();
#pragma warning restore CS0067, CS0169, CS0649, IDE0044, IDE0051
    }
}
