/*
 * Tests scrolling of a list of 30 rows, each 100 canvas units high, through a 600x1000 viewport on
 * a canvas drawn at half scale. The constructor builds the list and steps two frames, so a test
 * starts from a settled layout scrolled to the top. The content hangs from the viewport's top edge
 * by its anchors and pivot, so scrolling down raises its anchored y from 0 to 2000, and pointer
 * distances in pixels count double in that y.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests : UITestBase
{
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly List<Vector2> changes = new();

    public ScrollRectTests()
    {
        var canvas = NewCanvas();
        var view = UIFactory.CreateImage("View", canvas.Node, Color.White);
        view.RectTransform.Center(new Vector2(600, 1000));
        view.Node.AddComponent<RectMask2D>();
        content = UIFactory.CreateNode("Content", view.Node);
        // Zero size delta gives the content the viewport's width and no height; the fitter below
        // sets the height to the sum of the rows.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var g = content.Node.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 30; i++)
        {
            var row = UIFactory.CreateImage($"Row{i}", content.Node, Color.Gray);
            row.Node.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.OnValueChanged.AddListener(changes.Add);
        Frame(2);
    }

    [Fact]
    public void Normalized_position_maps_the_content_range()
    {
        Assert.Equal(3000, content.Height, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        // The range is 3000 - 1000 = 2000, and 1 means the top: y is (1 - position) * 2000.
        Assert.Equal(2000, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(1000, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 3);
        Frame();
        Assert.Equal(0.5f, changes[^1].Y, 3);
    }

    [Fact]
    public void Wheel_scrolls_and_clamped_stops_at_the_ends()
    {
        scroll.MovementType = MovementType.Clamped;
        InputFeed.MovePointer(new Vector2(270, 480));
        InputFeed.Scroll(-2);
        Frame();
        // 80 canvas units a notch, so two notches down move 160. The ten back up would pass the
        // top, so y must stop at 0.
        Assert.Equal(160, content.AnchoredPosition.Y, 2);
        InputFeed.Scroll(10);
        Frame(3);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        Drag(new Vector2(270, 480), new Vector2(270, 200));
        // The drag covers 280 pixels, or 560 units; the frames after it let the glide carry the
        // content on to the end at 2000.
        Frame(120);
        Assert.InRange(content.AnchoredPosition.Y, -0.01f, 2000.01f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 1;
        Drag(new Vector2(270, 200), new Vector2(270, 700));
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_ends_spring_back_and_inertia_glides()
    {
        // Pulled down past the top: the content follows less than the pointer and springs back.
        Drag(new Vector2(270, 300), new Vector2(270, 500));
        var pulled = -content.AnchoredPosition.Y;
        // The pointer moved 200 pixels, or 400 units, so a pull below 400 shows the resistance
        // past the end.
        Assert.InRange(pulled, 1, 399);
        Frame(90);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // A fast flick keeps moving after release, slower and slower.
        InputFeed.PressPointer(new Vector2(270, 700));
        Frame();
        // 40 pixels a frame, or 80 units. The last move ends where the release happens, so the
        // release itself adds no distance.
        for (var i = 1; i <= 4; i++) { InputFeed.MovePointer(new Vector2(270, 700 - i * 40)); Frame(); }
        InputFeed.ReleasePointer(new Vector2(270, 540));
        Frame();
        var atRelease = content.AnchoredPosition.Y;
        Frame(10);
        var later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 20, $"{atRelease} -> {later}");
        Frame(300);
        // The comparison is exact, so the glide has to come to a full stop and not just become
        // slow.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // Disabled: no scrolling.
        scroll.Enabled = false;
        var y = content.AnchoredPosition.Y;
        Drag(new Vector2(270, 700), new Vector2(270, 300));
        Assert.Equal(y, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_viewport_clips_the_rows_and_their_hits()
    {
        using var r = Draw();
        var clip = Assert.Single(r.ClipsSeen);
        // 600x1000 units are 300x500 pixels, centred on the screen: (540 - 300) / 2 = 120 and (960
        // - 500) / 2 = 230.
        Assert.Equal(new Engine.Rendering.RectF(120, 230, 300, 500), clip);
        // Row 10 lies below the viewport: the pointer there hits nothing of the list.
        var below = new Vector2(270, 750);
        // Rows are 50 pixels high from y 230, so row 10 covers 730 to 780, while the viewport ends
        // at 730.
        Assert.False(EventSystem.Current!.IsPointerOverUIAt(below));
        Assert.Equal("Row0", EventSystem.Current!.Raycast(new Vector2(270, 240))!.Node.Name);
    }
}
