/*
 * Supplies the popup tests with small popup types, templates for them and a fixture that hosts a
 * UIManager. The static constructor registers the templates by path once, before the first fixture
 * is built. Each fixture then creates its own run, host and canvas root, and writes popup events
 * to Trace in the order they arrive. Tests open popups through Manager and must dispose the
 * fixture to detach its event listeners.
 */
using Engine;
using Engine.UI;
using Service.Event;
using Service.UI;

namespace Game.Tests.Popups;

/// <summary>
/// Left unsealed because PlainASub derives from it.
/// </summary>
[PopupPath("Prefabs/Popups/Test/PlainA")] public class PlainA : Popup { }
[PopupPath("Prefabs/Popups/Test/PlainB")] public sealed class PlainB : Popup { }
[PopupPath("Prefabs/Popups/Test/PlainC")] public sealed class PlainC : Popup { }
public sealed class PlainASub : PlainA { }
/// <summary>A listed name: its order is fixed.</summary>
[PopupPath("Prefabs/Popups/Test/Loading")] public sealed class Loading : Popup { }
[PopupPath("Prefabs/Popups/Test/Animated")] public sealed class AnimatedPopup : Popup { }
[PopupPath("Prefabs/Popups/Test/Delayed")] public sealed class DelayedPopup : Popup { }
/// <summary>
/// Stays open without holding back game input.
/// </summary>
[PopupPath("Prefabs/Popups/Test/Passive")] public sealed class PassivePopup : Popup { public override bool ShouldBlockGameInput() => false; }
/// <summary>Cached, and its path ends in a name that is not its type name.</summary>
[PopupPath("Prefabs/Popups/Test/CachedAlias")] public sealed class CachedPopup : Popup { public override bool NeedCache() => true; }
/// <summary>No declared path: found under "Popups/" and the type name.</summary>
public sealed class Undeclared : Popup { }

/// <summary>A headless host with a popup manager on a canvas, code-built test templates and a trace of popup events.</summary>
public sealed class PopupFixture : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    public readonly HeadlessHost Host = new();
    public readonly UIManager Manager;
    public readonly List<string> Trace = new();

    /// <summary>
    /// Kept in fields so that Dispose can hand RemoveListener the same delegates that were added.
    /// </summary>
    private readonly Action opened, closed;
    private readonly PopupEvents end;

    static PopupFixture()
    {
        Register<PlainA>("Prefabs/Popups/Test/PlainA");
        Register<PlainB>("Prefabs/Popups/Test/PlainB");
        Register<PlainC>("Prefabs/Popups/Test/PlainC");
        Register<Loading>("Prefabs/Popups/Test/Loading");
        Register<PassivePopup>("Prefabs/Popups/Test/Passive");
        Register<CachedPopup>("Prefabs/Popups/Test/CachedAlias");
        // Must match the fallback path, "Popups/" plus the type name, since the type declares
        // none.
        Register<Undeclared>("Popups/Undeclared");
        Register<PlainASub>("Prefabs/Popups/Test/Sub");
        Templates.Register("Prefabs/Popups/Test/Animated", root =>
        {
            root.AddComponent<RectTransform>();
            root.AddComponent<AnimatedPopup>();
            root.AddComponent<PopupAnimator>();
        });
        Templates.Register("Prefabs/Popups/Test/Delayed", root =>
        {
            root.AddComponent<RectTransform>();
            // Short, but longer than zero, so a test can close the popup before it appears.
            root.AddComponent<DelayedPopup>().appearanceDelay = 0.02f;
        });
        // Loads like the others but has no Popup component, for the test of unsuitable templates.
        Templates.Register("Prefabs/Popups/Test/NotAPopup", root => root.AddComponent<RectTransform>());
    }

    /// <summary>
    /// The transform is added before the popup component, as in the hand-written templates.
    /// </summary>
    private static void Register<T>(string path) where T : Popup, new()
        => Templates.Register(path, root => { root.AddComponent<RectTransform>(); root.AddComponent<T>(); });

    public PopupFixture()
    {
        var root = new Node("UIRoot");
        root.AddComponent<Canvas>();
        Manager = root.AddComponent<UIManager>();
        opened = () => Trace.Add("OnPopupOpened");
        closed = () => Trace.Add("OnPopupClosed");
        end = p => Trace.Add("end " + p.GetType().Name);
        EventManager.AddListener(UIManager.POPUP_OPENED_EVENT, opened);
        EventManager.AddListener(UIManager.POPUP_CLOSED_EVENT, closed);
        Popup.OnClosePopupEnd += end;
        Host.Step();
    }

    /// <summary>
    /// Expects the popup's own node to carry a Canvas; without one this throws.
    /// </summary>
    public int OrderOf(Popup p) => p.Node.GetComponent<Canvas>()!.SortingOrder;

    /// <summary>
    /// The key must be down while a frame runs for the press to be noticed. It is released
    /// afterwards, so that the next call counts as a new press.
    /// </summary>
    public void PressBack()
    {
        InputState.For(Host).KeyDown(Key.Escape);
        Host.Step();
        InputState.For(Host).KeyUp(Key.Escape);
    }

    public void Dispose()
    {
        // The listeners go first, while the host and the run still exist.
        EventManager.RemoveListener(UIManager.POPUP_OPENED_EVENT, opened);
        EventManager.RemoveListener(UIManager.POPUP_CLOSED_EVENT, closed);
        Host.Dispose();
        run.Dispose();
    }
}
