/*
 * Checks how a RectTransform's anchors, pivot, anchored position and size delta become its node's
 * local position, its size and its rectangle, and how a canvas turns those into screen pixels. The
 * layout tests hang a child under a bare 200x100 parent and compare with hand-worked numbers. The
 * canvas tests use the 540x960 screen set by the base class and step a frame before reading
 * results. Local and world y point up while screen y points down, so expected values change sign
 * between the two.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    /// <summary>
    /// The expected positions below count from the parent's centre: its rectangle runs from (-100,
    /// -50) to (100, 50).
    /// </summary>
    private RectTransform Parent()
    {
        var p = new Node("Parent").AddComponent<RectTransform>();
        p.SizeDelta = new Vector2(200, 100);
        return p;
    }

    /// <summary>
    /// Size is the anchor span plus the size delta: "stretch inset" spans 200x100 and adds (-20,
    /// -10), giving 180x90. Position is the anchored position added to the pivot's point within the
    /// anchor span: "top strip" takes y 50 at the top edge, minus 10, giving 40.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected local position, expected size
        { "centre", new(0.5f), new(0.5f), new(0.5f), new(10, 20), new(50, 40), new(10, 20), new(50, 40) },
        { "bottom-left", new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(50, 40), new(-95, -45), new(50, 40) },
        { "top-right", new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(50, 40), new(95, 45), new(50, 40) },
        { "stretch inset", new(0, 0), new(1, 1), new(0.5f), Vector2.Zero, new(-20, -10), Vector2.Zero, new(180, 90) },
        { "top strip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 30), new(0, 40), new(200, 30) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(30, 30), new(-90, 40), new(30, 30) },
        { "left half, pivot right", new(0, 0), new(0.5f, 1), new(1, 0.5f), Vector2.Zero, Vector2.Zero, new(0, 0), new(100, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivots_place_the_node(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 local, Vector2 expectedSize)
    {
        var child = UIFactory.CreateNode(name, Parent().Node);
        child.Set(aMin, aMax, pivot, pos, size);
        Assert.Equal(local, child.Node.LocalPosition);
        Assert.Equal(expectedSize, child.Size);
        var r = child.Rect;
        // Rect is measured from the pivot, so its lower corner is minus the pivot times the size:
        // (-100, -30) for "top strip".
        Assert.Equal(-pivot * expectedSize, new Vector2(r.X, r.Y));
    }

    [Fact]
    public void Parent_resize_moves_and_resizes_stretched_children()
    {
        var parent = Parent();
        var child = UIFactory.CreateNode("c", parent.Node).Stretch(10);
        var corner = UIFactory.CreateNode("k", parent.Node).Place(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(10, 10));
        var changes = 0;
        // Subscribed after the child is set up, so the count covers the parent's resize alone.
        child.DimensionsChanged += _ => changes++;
        parent.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector2(380, 280), child.Size);
        Assert.Equal(new Vector2(195, 145), corner.Node.LocalPosition);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Offsets_and_size_with_current_anchors()
    {
        var child = UIFactory.CreateNode("c", Parent().Node);
        child.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // 200 - 10 - 30 = 160 and 100 - 20 - 40 = 40. Setting one offset must leave the opposite
        // edge where it was, which reading both back confirms.
        Assert.Equal(new Vector2(160, 40), child.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // With the anchors still spanning 200, a width of 50 takes a size delta of -150.
        child.SetSizeWithCurrentAnchors(Axis.Horizontal, 50);
        Assert.Equal(50, child.Width, 3);
        Assert.Equal(new Vector2(0.5f), child.Pivot);
    }

    [Fact]
    public void Moving_the_node_shifts_the_anchored_position()
    {
        var child = UIFactory.CreateNode("c", Parent().Node).Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(10, 10));
        child.Node.LocalPosition += new Vector2(7, -3);
        Assert.Equal(new Vector2(27, 17), child.AnchoredPosition);
        // Setting the size places the node again from its anchored position, so a move kept on the
        // node alone would be lost here. The anchor sits at (-100, -50).
        child.SizeDelta = new Vector2(12, 12);
        Assert.Equal(new Vector2(-100 + 27, -50 + 17), child.Node.LocalPosition);
    }

    [Fact]
    public void Canvas_scales_the_reference_resolution_to_the_screen()
    {
        var canvas = NewCanvas();
        Frame();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);
        var box = UIFactory.CreateNode("box", canvas.Node).Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 100), new Vector2(0, 1));
        var screen = box.ScreenRect;
        Assert.Equal(50, screen.X, 3);
        Assert.Equal(50, screen.Y, 3);
        Assert.Equal(100, screen.Width, 3);
        Assert.Equal(50, screen.Height, 3);
        var corners = box.GetWorldCorners();
        // World y counts up from the screen's bottom edge: the box ends 100 pixels below the top,
        // so its lower left corner is at 860.
        Assert.Equal(new Vector2(50, 960 - 100), corners[0]);
        Assert.Equal(new Vector2(150, 960 - 50), corners[2]);
        // (60, 55) lies 10 and 5 pixels in from the box's top-left pivot; divided by the scale 0.5
        // and with y turned up, that is (20, -10).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(60, 55), null, out var local));
        Assert.Equal(new Vector2(20, -10), local);
        Assert.Equal(canvas, Canvas.FindRoot(box.Node));

        Screen.Size = new Vector2(1080, 1920);
        Frame();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        Assert.Equal(200, box.ScreenRect.Width, 3);
    }

    /// <summary>
    /// The two mappings undo each other: world (0, 0) is pixel (270, 480) and (1, 1) is (370, 380).
    /// </summary>
    private sealed class FlatCamera : IScreenCamera
    {
        // 100 screen pixels per world unit, world y up, centred on the screen.
        public Vector2 WorldToScreenPoint(Vector2 w) => new(270 + w.X * 100, 480 - w.Y * 100);
        public Vector2 ScreenToWorldPoint(Vector2 s) => new((s.X - 270) / 100, (480 - s.Y) / 100);
    }

    [Fact]
    public void Camera_canvas_maps_through_its_camera()
    {
        var canvas = NewCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = new FlatCamera();
        var box = UIFactory.CreateNode("box", canvas.Node).Center(new Vector2(200, 200));
        Frame();
        // The canvas still fills the screen; its world is the camera's.
        var r = box.ScreenRect;
        Assert.Equal(new Vector2(270, 480), r.Center);
        Assert.Equal(100, r.Width, 2);
        Assert.Equal(Vector2.Zero, box.Node.Position);
        // The box is 200 canvas units, so 100 pixels, wide and covers x 220 to 320 and y 430 to
        // 530; x 330 falls just outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(300, 500)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(330, 480)));
    }
}
