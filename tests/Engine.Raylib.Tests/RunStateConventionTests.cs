using Tests.Conventions;

namespace Engine.Raylib.Tests;

/// <summary>
/// The window backend keeps its state on its window host, not in statics, apart from what raylib makes
/// one per process (see <see cref="ChangeableStatics"/> for what is looked for).
/// </summary>
public sealed class RunStateConventionTests
{
    // Raylib keeps one window per process, and a native callback is a static function: the events it
    // queues wait here for the window's next frame, and listening starts and stops with the window.
    private const string NativeCallbacks = "raylib's one window per process: its native callback is a static function, set and cleared with the window";

    /// <summary>Statics that may stay, each with its reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Engine.Windowing.KeyboardEvents.queue"] = NativeCallbacks,
        ["Engine.Windowing.KeyboardEvents.raylibKey"] = NativeCallbacks,
        ["Engine.Windowing.KeyboardEvents.raylibChar"] = NativeCallbacks,
        ["Engine.Windowing.KeyboardEvents.Listening"] = NativeCallbacks,
        ["Engine.Windowing.PointerButtonEvents.queue"] = NativeCallbacks,
        ["Engine.Windowing.PointerButtonEvents.raylibCallback"] = NativeCallbacks,
        ["Engine.Windowing.PointerButtonEvents.Listening"] = NativeCallbacks,
    };

    /// <summary>Read-only statics holding a collection that is filled once from code and never changes.</summary>
    private static readonly Dictionary<string, string> FixedCollections = new()
    {
        ["Engine.Windowing.RaylibInput.keyOf"] = "the engine key of each raylib key",
        ["Engine.Windowing.RaylibInput.actingKeys"] = "the keys that act without a character",
        ["Engine.Windowing.RaylibInput.modifiers"] = "the modifier keys",
    };

    private static System.Reflection.Assembly Backend => typeof(Engine.Windowing.WindowHost).Assembly;

    [Fact]
    public void Every_changeable_static_of_the_window_backend_is_one_the_list_allows()
    {
        var unexpected = ChangeableStatics.In(Backend, FixedCollections).Where(name => !Allowed.ContainsKey(name)).ToArray();
        Assert.True(unexpected.Length == 0,
            "These statics hold state outside the window host; keep them on it (or list them with a reason):\n  "
            + string.Join("\n  ", unexpected));
    }

    [Fact]
    public void The_allowed_statics_are_still_there()
    {
        var found = ChangeableStatics.In(Backend, FixedCollections).ToHashSet();
        Assert.DoesNotContain(Allowed.Keys, name => !found.Contains(name));
        Assert.DoesNotContain(FixedCollections.Keys, name => !ChangeableStatics.Exists(Backend, name));
    }
}
