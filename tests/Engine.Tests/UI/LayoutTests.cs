/*
 * Checks the sizes and positions that layout groups, fitters and the safe area produce. Tests
 * build a centred box on a new canvas, add a layout component and children with stated
 * preferences, and let a frame or a forced rebuild compute the layout. Sizes and anchored
 * positions are in canvas units, but ScreenRect is in pixels at half that scale, so a spacing of
 * 10 shows up as 5.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITestBase
{
    private RectTransform Box(float w, float h)
    {
        var canvas = NewCanvas();
        var box = UIFactory.CreateNode("Box", canvas.Node).Center(new Vector2(w, h));
        return box;
    }

    /// <summary>
    /// The default of -1 stands for a size that is not given, so a test states only the preferences
    /// it is about.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1)
    {
        var c = UIFactory.CreateNode(name, parent.Node);
        var le = c.Node.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW; le.PreferredHeight = prefH; le.FlexibleWidth = flexW; le.FlexibleHeight = flexH;
        return c;
    }

    [Fact]
    public void Vertical_group_stacks_with_padding_and_spacing()
    {
        var box = Box(400, 1000);
        var g = box.Node.AddComponent<VerticalLayoutGroup>();
        // The padding order is left, right, top, bottom: 10 + 20 come off the width, and the first
        // child starts 30 below the top.
        g.Padding = new Padding(10, 20, 30, 40); g.Spacing = 5; g.ChildForceExpandHeight = false;
        var a = Child(box, "A", prefH: 100);
        var b = Child(box, "B", prefH: 50);
        var ignored = Child(box, "Ignored", prefH: 999);
        ignored.Node.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ignored.SizeDelta = new Vector2(7, 7);
        Frame();
        // Width: inner width (400 - 30), expanded; heights preferred; top-down from the top padding.
        Assert.Equal(new Vector2(370, 100), a.Size);
        Assert.Equal(new Vector2(370, 50), b.Size);
        // Positions run from the top of the box to the centre of the child, so y is negative: 30
        // of padding plus half of 100.
        Assert.Equal(-30 - 50, a.AnchoredPosition.Y, 3);
        Assert.Equal(-30 - 100 - 5 - 25, b.AnchoredPosition.Y, 3);
        Assert.Equal(10 + 185, a.AnchoredPosition.X, 3);
        Assert.Equal(new Vector2(7, 7), ignored.Size);
        // The ignored child's 999 is missing from this sum of 225.
        Assert.Equal(30 + 100 + 5 + 50 + 40, g.PreferredHeight, 3);
    }

    [Theory]
    // force expand, flexible of B, expected widths of A and B in a 600-wide row (A prefers 100, B 200, spacing 10)
    [InlineData(false, -1f, 100f, 200f)]
    [InlineData(true, -1f, 245f, 345f)]
    [InlineData(false, 1f, 100f, 490f)]
    public void Horizontal_group_shares_space(bool expand, float flexB, float wa, float wb)
    {
        var box = Box(600, 100);
        var g = box.Node.AddComponent<HorizontalLayoutGroup>();
        // The preferred widths and the spacing use 310 of 600, leaving 290. Forced expansion gives
        // 145 to each child, hence 245 and 345; if B alone is flexible it takes all 290 and ends
        // at 490.
        g.Spacing = 10; g.ChildForceExpandWidth = expand;
        var a = Child(box, "A", prefW: 100);
        var b = Child(box, "B", prefW: 200, flexW: flexB);
        Frame();
        Assert.Equal(wa, a.Width, 2);
        Assert.Equal(wb, b.Width, 2);
        Assert.Equal(a.ScreenRect.XMax + 5, b.ScreenRect.X, 2);
    }

    [Fact]
    public void Child_alignment_places_unexpanded_children()
    {
        var box = Box(600, 300);
        var g = box.Node.AddComponent<HorizontalLayoutGroup>();
        // Expansion is off both ways, so the child keeps 100 by 50 and there is free space for the
        // alignment to act on.
        g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; g.ChildAlignment = TextAnchor.LowerRight;
        var a = Child(box, "A", prefW: 100, prefH: 50);
        Frame();
        var boxRect = box.ScreenRect; var r = a.ScreenRect;
        Assert.Equal(boxRect.XMax, r.XMax, 2);
        Assert.Equal(boxRect.YMax, r.YMax, 2);
    }

    [Fact]
    public void Grid_fills_rows_and_fitter_sizes_content()
    {
        var box = Box(640, 100);
        // With the pivot on the top edge, the box grows downwards when the fitter changes its
        // height.
        box.Pivot = new Vector2(0.5f, 1);
        var grid = box.Node.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps take 3 * 200 + 2 * 20 = 640, exactly the width of the box, so
        // an exact fit must still count as three columns.
        grid.CellSize = new Vector2(200, 100); grid.Spacing = new Vector2(20, 10);
        box.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => UIFactory.CreateNode($"C{i}", box.Node)).ToList();
        Frame();
        // Three columns fit in 640; seven cells make three rows.
        Assert.Equal(3 * 100 + 2 * 10, box.Height, 2);
        Assert.All(cells, c => Assert.Equal(new Vector2(200, 100), c.Size));
        // The fourth cell opens the second row: same left edge as the first, 5 pixels below it.
        var first = cells[0].ScreenRect; var fourth = cells[3].ScreenRect; var second = cells[1].ScreenRect;
        Assert.Equal(first.X, fourth.X, 2);
        Assert.Equal(first.YMax + 5, fourth.Y, 2);
        Assert.Equal(first.XMax + 10, second.X, 2);
    }

    [Fact]
    public void Aspect_ratio_and_rebuild_now()
    {
        var box = Box(400, 400);
        var child = UIFactory.CreateNode("Pic", box.Node).Center(new Vector2(300, 10));
        var fitter = child.Node.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectMode.WidthControlsHeight; fitter.AspectRatio = 2;
        // Rebuilds at once, so the new size can be read without running a frame. The width of 300
        // at ratio 2 gives a height of 150.
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(150, child.Height, 2);
        // At ratio 0.5 in a 400 square, fitting inside is limited by the height and gives 200 by
        // 400; enveloping must cover the width as well and gives 400 by 800.
        fitter.Mode = AspectMode.FitInParent; fitter.AspectRatio = 0.5f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(new Vector2(200, 400), child.Size);
        fitter.Mode = AspectMode.EnvelopeParent;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(new Vector2(400, 800), child.Size);
    }

    [Fact]
    public void Safe_area_follows_simulated_insets()
    {
        Assert.Equal(new Engine.Rendering.RectF(0, 0, 540, 960), Screen.SafeArea);
        // The insets are 40 at the top and 20 at the bottom, so the area starts at y 40 and is 960
        // - 60 = 900 high.
        Screen.SimulatedInsets = new ScreenInsets(0, 40, 0, 20);
        Assert.Equal(new Engine.Rendering.RectF(0, 40, 540, 900), Screen.SafeArea);
    }
}
