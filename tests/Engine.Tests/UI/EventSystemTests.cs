/*
 * Drives the UI event system with simulated pointer input and checks which graphic is hit, which
 * control reacts and what is drawn. Tests build canvases and centred boxes with helpers, run a
 * frame so that the layout and hierarchy are up to date, then tap, press or drag at screen points.
 * Box sizes are in canvas units, two to a screen pixel, whereas pointer positions are in pixels on
 * a 540 by 960 screen. A 400 unit box around the middle therefore reaches 100 pixels to each side,
 * which explains most of the coordinates used here.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests : UITestBase
{
    private static readonly Vector2 Middle = new(270, 480);

    /// <summary>
    /// Boxes are centred on their parent, so those under full-screen canvases all overlap at Middle
    /// and only their sorting decides which one is hit.
    /// </summary>
    private static Image Box(Node parent, string name, Vector2 size)
    {
        var img = UIFactory.CreateImage(name, parent, Color.White);
        img.RectTransform.Center(size);
        return img;
    }

    /// <summary>
    /// Gives null when the ray hits nothing, but an event system must already exist or the call
    /// throws.
    /// </summary>
    private string? TopAt(Vector2 p) => EventSystem.Current!.Raycast(p)?.Node.Name;

    [Fact]
    public void Topmost_by_canvas_layer_order_then_hierarchy()
    {
        // The list is the run's: the test's run ends with it.
        SortingLayers.Use(new[] { "Background", "Default", "UI", "Popup", "Toast", "Overlay" });
        // The names are listed from back to front: a canvas on Popup beats one on UI because Popup
        // comes later in the list.
        TopmostWithGameLikeLayers();
    }

    private void TopmostWithGameLikeLayers()
    {
        var low = NewCanvas("Low", 0, "UI");
        var high = NewCanvas("High", 5, "UI");
        var popup = NewCanvas("Popup", -10, "Popup");
        Box(high.Node, "HighBox", new(400, 400));
        Box(low.Node, "LowBox", new(1000, 1000));
        Frame();
        Assert.Equal("HighBox", TopAt(Middle));
        // 150 pixels right of the middle is outside HighBox, which reaches 100, but inside LowBox,
        // which reaches 250.
        Assert.Equal("LowBox", TopAt(Middle + new Vector2(150, 0)));

        // A later sibling is on top of an earlier one in the same canvas.
        Box(low.Node, "LowLater", new(1000, 1000));
        Frame();
        Assert.Equal("LowLater", TopAt(Middle + new Vector2(150, 0)));

        // A higher sorting layer beats any order on a lower one.
        Box(popup.Node, "PopupBox", new(200, 200));
        Frame();
        Assert.Equal("PopupBox", TopAt(Middle));

        // A nested canvas with its own sorting rises above its root's siblings.
        var nested = UIFactory.CreateNode("Nested", low.Node).Stretch();
        var nc = nested.Node.AddComponent<Canvas>();
        nc.OverrideSorting = true; nc.SortingLayerName = "Toast"; nc.SortingOrder = 1;
        Box(nested.Node, "Raised", new(100, 100));
        Frame();
        Assert.Equal("Raised", TopAt(Middle));
        // RaycastAll lists hits from front to back. The nested canvas leads although its root has
        // the lowest order on the UI layer.
        Assert.Equal(new[] { "Raised", "PopupBox", "HighBox", "LowLater", "LowBox" },
            EventSystem.Current!.RaycastAll(Middle).Select(g => g.Node.Name));

        // An overlay canvas is above every camera canvas, whatever its layer.
        var world = NewCanvas("World", 100, "Overlay");
        // This canvas has the last sorting layer and the highest order, and still comes last in
        // the hits, since render mode is compared before either of them.
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = new PixelCamera();
        Box(world.Node, "WorldBox", new(1000, 1000));
        Frame();
        Assert.Equal("WorldBox", EventSystem.Current!.RaycastAll(Middle).Last().Node.Name);
    }

    /// <summary>
    /// Maps one world unit to one pixel and flips y, as world y points up and screen y down. The
    /// flip is its own inverse, so both methods share a formula: 100 becomes 860, and 860 becomes
    /// 100 again.
    /// </summary>
    private sealed class PixelCamera : IScreenCamera
    {
        public Vector2 WorldToScreenPoint(Vector2 w) => new(w.X, 960 - w.Y);
        public Vector2 ScreenToWorldPoint(Vector2 s) => new(s.X, 960 - s.Y);
    }

    [Fact]
    public void Catchers_block_and_non_targets_pass_through()
    {
        var canvas = NewCanvas();
        var button = Box(canvas.Node, "Button", new(400, 400)).Node.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Created after the button, the cover is the later sibling and so lies on top of it.
        var cover = Box(canvas.Node, "Cover", new(800, 800));
        Frame();

        // A plain image over the button swallows the tap, and the pointer is over UI.
        Tap(Middle);
        Assert.Equal(0, clicks);
        Assert.True(EventSystem.Current!.IsPointerOverUIAt(Middle));

        // Not a raycast target: the tap reaches the button.
        cover.RaycastTarget = false;
        Tap(Middle);
        Assert.Equal(1, clicks);

        // A group that does not block lets everything beneath through, to the board.
        button.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Frame();
        Tap(Middle);
        Assert.Equal(1, clicks);
        Assert.False(EventSystem.Current!.IsPointerOverUIAt(Middle));
        // The bare canvas does not count as UI: this corner lies outside both boxes.
        Assert.False(EventSystem.Current!.IsPointerOverUIAt(new Vector2(5, 5)));
    }

    [Fact]
    public void Non_interactable_group_blocks_its_buttons_but_still_catches_taps()
    {
        var canvas = NewCanvas();
        var panel = Box(canvas.Node, "Panel", new(800, 800));
        var group = panel.Node.AddComponent<CanvasGroup>();
        var button = Box(panel.Node, "Button", new(300, 300)).Node.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame();
        Tap(Middle);
        Assert.Equal(1, clicks);

        // Switching the group off disables the button through its parent, yet panel and button
        // remain raycast targets, so the tap is absorbed rather than passed to whatever lies
        // below.
        group.Interactable = false;
        Tap(Middle);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.True(EventSystem.Current!.IsPointerOverUIAt(Middle));

        group.Interactable = true;
        // Both flags must be on for a click: the group is enabled again here, and the button's own
        // flag is enough to stop it.
        button.Interactable = false;
        Tap(Middle);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_everything_beneath()
    {
        var canvas = NewCanvas();
        var outer = Box(canvas.Node, "Outer", new(800, 800));
        outer.Color = new Color(1, 0, 0, 0.8f);
        outer.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box(outer.Node, "Inner", new(200, 200));
        inner.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var loner = Box(inner.Node, "Loner", new(50, 50));
        var ignoring = loner.Node.AddComponent<CanvasGroup>();
        ignoring.IgnoreParentGroups = true;
        ignoring.Alpha = 0.9f;
        using var r = Draw();
        // Calls come parent first. Outer is its colour alpha times its group, 0.8 * 0.5 = 0.4;
        // Inner is 0.5 * 0.5 = 0.25; Loner ignores the groups above and keeps 0.9.
        Assert.Equal(new[] { 0.4f, 0.25f, 0.9f }, r.Calls.Select(c => MathF.Round(c.Tint.A, 3)));

        // Fully transparent groups draw nothing but still catch the pointer (a popup waiting to appear).
        outer.Node.GetComponent<CanvasGroup>()!.Alpha = 0;
        // Loner must follow its parents again, or it would still be drawn at 0.9 under the
        // transparent group.
        ignoring.IgnoreParentGroups = false;
        using var r2 = Draw();
        Assert.Empty(r2.Calls);
        Assert.True(EventSystem.Current!.IsPointerOverUIAt(Middle));
    }

    [Fact]
    public void Button_listeners_transitions_and_drag_cancelling_the_click()
    {
        var canvas = NewCanvas();
        var img = Box(canvas.Node, "Button", new(400, 400));
        var button = img.Node.AddComponent<Button>();
        var log = new List<string>();
        // Kept in a variable because RemoveListener needs an equal delegate; a second lambda with
        // the same body would not match.
        Action a = () => log.Add("a");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => log.Add("b"));
        Frame();
        Tap(Middle);
        button.OnClick.RemoveListener(a);
        Tap(Middle);
        button.OnClick.RemoveAllListeners();
        Tap(Middle);
        Assert.Equal(new[] { "a", "b", "b" }, log);

        // Colour tint while held.
        InputFeed.PressPointer(Middle);
        // Ten frames give the tint transition time to finish, so the colour can be compared
        // exactly.
        Frame(10);
        Assert.Equal(button.PressedColor, img.TransitionTint);
        InputFeed.ReleasePointer(Middle);
        Frame(10);
        Assert.Equal(button.NormalColor, img.TransitionTint);

        // Scale transition shrinks while pressed and returns.
        button.Transition = Transition.Scale;
        InputFeed.PressPointer(Middle);
        Frame(10);
        Assert.Equal(button.PressedScale, img.Node.LocalScale.X, 3);
        InputFeed.ReleasePointer(Middle);
        Frame(10);
        Assert.Equal(1f, img.Node.LocalScale.X, 3);

        // Releasing outside the button does not click; a drag handler above takes the drag.
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        InputFeed.PressPointer(Middle);
        Frame();
        InputFeed.ReleasePointer(new Vector2(5, 5));
        Frame();
        Assert.Equal(0, clicks);
        // The trigger sits on the canvas, an ancestor of the button, so the drag has to travel up
        // the hierarchy to find its handler.
        var trigger = canvas.Node.AddComponent<EventTrigger>();
        var drags = 0;
        trigger.Drag.AddListener(_ => drags++);
        // The drag ends 60 pixels below the middle, still inside the button, so it is the drag
        // itself that cancels the click and not the release position.
        Drag(Middle, Middle + new Vector2(0, 60));
        Assert.Equal(0, clicks);
        Assert.True(drags > 0);
    }

    [Fact]
    public void Toggles_and_groups_and_slider()
    {
        var canvas = NewCanvas();
        var group = canvas.Node.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<(int, bool)>();
        for (var i = 0; i < 3; i++)
        {
            var img = UIFactory.CreateImage($"T{i}", canvas.Node, Color.White);
            img.RectTransform.Place(new Vector2(0.5f), new Vector2(-300 + i * 300, 0), new Vector2(200, 200));
            var t = img.Node.AddComponent<Toggle>();
            // The lambda needs its own copy: a for loop shares one variable, and every listener
            // would otherwise report 3.
            var k = i;
            t.OnValueChanged.AddListener(v => changes.Add((k, v)));
            t.Group = group;
            toggles.Add(t);
        }
        Frame();
        Tap(CenterOf(toggles[0].RectTransform));
        Tap(CenterOf(toggles[2].RectTransform));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The toggle that was on is switched off, and reports it, before the newly tapped one
        // reports that it is on.
        Assert.Equal(new[] { (0, true), (0, false), (2, true) }, changes);
        // The last one on stays on unless the group allows switching off.
        Tap(CenterOf(toggles[2].RectTransform));
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        Tap(CenterOf(toggles[2].RectTransform));
        Assert.False(group.AnyTogglesOn());

        var track = UIFactory.CreateImage("Track", canvas.Node, Color.Gray);
        track.RectTransform.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(800, 60));
        var fill = UIFactory.CreateImage("Fill", track.Node, Color.Green);
        fill.RectTransform.Stretch();
        var slider = track.Node.AddComponent<Slider>();
        // The slider shows its value by moving the right anchor of this rect, which is why the
        // fill is stretched over the track first.
        slider.FillRect = fill.RectTransform;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frame();
        var r = track.RectTransform.ScreenRect;
        Tap(new Vector2(r.X + r.Width * 0.25f, r.Center.Y));
        Assert.Equal(0.25f, slider.Value, 2);
        Assert.Equal(0.25f, fill.RectTransform.AnchorMax.X, 2);
        // Values out of range are clamped, 3 to 1, and setting by code also raises the event. The
        // count of 2 is one for the tap and one for this line.
        slider.Value = 3;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(2, values.Count);
    }
}
