/*
 * Checks how images turn into draw calls for the sliced, filled and radial types, and how
 * textures, animation and masks affect the result. Most tests build one centred image, set its
 * mode and inspect the calls recorded by a draw; the animation test steps the host and reads the
 * image instead. Sizes are set in canvas units and come out halved in screen pixels, so a 400 by
 * 200 image covers x 170 to 370 and y 430 to 530.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests : UITestBase
{
    private Image NewImage(Vector2 size)
    {
        var canvas = NewCanvas();
        // The 30 by 30 texture splits into equal thirds under a border of 10, which keeps the
        // source rectangles easy to check.
        var img = UIFactory.CreateImage("Img", canvas.Node, Color.White, new Texture(30, 30));
        img.RectTransform.Center(size);
        return img;
    }

    [Fact]
    public void Sliced_keeps_corners_and_stretches_the_middle()
    {
        var img = NewImage(new Vector2(400, 200));
        img.Type = ImageType.Sliced; img.Border = SliceBorder.All(10);
        using var r = Draw();
        Assert.Equal(9, r.Calls.Count);
        // Bottom-left corner: 10 canvas units = 5 screen pixels, from texture pixels (0, 20)-(10, 30).
        var corner = r.Calls[0];
        Assert.Equal(new Engine.Rendering.RectF(0, 20, 10, 10), corner.Source);
        Assert.Equal(5, corner.Corners[1].X - corner.Corners[0].X, 3);
        // The nine pieces come row by row, so index 4 is the centre. Its width is the 200 pixels
        // of the image less two 5 pixel corners.
        var centre = r.Calls[4];
        Assert.Equal(new Engine.Rendering.RectF(10, 10, 10, 10), centre.Source);
        Assert.Equal(190, centre.Corners[1].X - centre.Corners[0].X, 3);
        // Only the centre piece goes; the eight border pieces are still drawn.
        img.FillCenter = false;
        using var r2 = Draw();
        Assert.Equal(8, r2.Calls.Count);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.5f, 100f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.3f, 200f, 30f)]
    public void Linear_fills_show_a_part(FillMethod method, int origin, float amount, float w, float h)
    {
        var img = NewImage(new Vector2(400, 200));
        img.Type = ImageType.Filled; img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
        using var r = Draw();
        var c = Assert.Single(r.Calls);
        Assert.Equal(w, c.Corners[1].X - c.Corners[0].X, 2);
        Assert.Equal(h, c.Corners[3].Y - c.Corners[0].Y, 2);
        // Origin 1 fills from the right, so the right edge stays at 370. Origin 0 grows from 170:
        // an amount of 0.25 ends at 220.
        var right = origin == 1 ? 370f : 170f + w;
        Assert.Equal(method == FillMethod.Horizontal ? right : 370f, c.Corners[1].X, 2);
    }

    [Fact]
    public void Radial_fill_draws_a_fan_and_nothing_at_zero()
    {
        var img = NewImage(new Vector2(200, 200));
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.25f;
        using var r = Draw();
        var c = Assert.Single(r.Calls);
        Assert.True(c.Triangles);
        // Clockwise from the bottom: a quarter fan stays in the lower-left quadrant of the screen.
        Assert.All(c.Corners, p => Assert.True(p.X <= 270.01f && p.Y >= 479.99f, $"{p}"));
        img.FillAmount = 0;
        using var r2 = Draw();
        Assert.Empty(r2.Calls);
    }

    [Fact]
    public void Preserve_aspect_and_destroyed_texture()
    {
        var img = NewImage(new Vector2(400, 200));
        // The new texture has the same 2 to 1 shape as the rect, so keeping its aspect still fills
        // the full 200 by 100 pixels.
        img.Texture = new Texture(20, 10);
        img.PreserveAspect = true; img.Type = ImageType.Filled;
        using var r = Draw();
        var c = Assert.Single(r.Calls);
        Assert.Equal(200, c.Corners[1].X - c.Corners[0].X, 2);
        Assert.Equal(100, c.Corners[3].Y - c.Corners[0].Y, 2);
        // The image still refers to the destroyed texture, and must then draw nothing at all.
        EngineObject.DestroyImmediate(img.Texture);
        using var r2 = Draw();
        Assert.Empty(r2.Calls);
    }

    [Fact]
    public void Frame_animation_and_spinner()
    {
        var img = NewImage(new Vector2(100, 100));
        var anim = img.Node.AddComponent<SpriteFrameAnimation>();
        var frames = Enumerable.Range(0, 3).Select(_ => new Texture(4, 4)).ToList();
        foreach (var f in frames) anim.Frames.Add((f, null));
        anim.FrameRate = 10;
        Frame();
        Assert.Same(frames[0], img.Texture);
        // A frame lasts 0.1 s. Seven steps make about 0.12 s, which shows the second frame; twelve
        // more pass 0.3 s and wrap round to the first.
        Host.Step(7, 1f / 60f);
        Assert.Same(frames[1], img.Texture);
        Host.Step(12, 1f / 60f);
        Assert.Same(frames[0], img.Texture);
        var spin = img.Node.AddComponent<SpinningImage>();
        // The spinner has to turn on unscaled time: half a second at -360 degrees per second gives
        // -180 even with the game stopped.
        Time.TimeScale = 0;
        Host.Step(30, 1f / 60f);
        Assert.Equal(-180, img.Node.LocalRotation, 1);
    }

    [Fact]
    public void Nested_masks_intersect()
    {
        var canvas = NewCanvas();
        var outer = UIFactory.CreateNode("Outer", canvas.Node).Center(new Vector2(400, 400));
        outer.Node.AddComponent<RectMask2D>();
        // The inner mask is centred on the top right corner of the outer one, (370, 380), so they
        // share only a 100 pixel square.
        var inner = UIFactory.CreateNode("Inner", outer.Node).Place(new Vector2(1, 1), Vector2.Zero, new Vector2(400, 400));
        inner.Node.AddComponent<RectMask2D>();
        UIFactory.CreateImage("Pic", inner.Node, Color.Red).RectTransform.Stretch();
        using var r = Draw();
        Assert.Equal(2, r.MaxClipDepth);
        Assert.Equal(new Engine.Rendering.RectF(270, 380, 100, 100), r.ClipsSeen[1]);
        // Depth zero after drawing shows that every pushed clip was popped again.
        Assert.Equal(0, r.ClipDepth);
        Assert.Equal(Color.Red, r.PixelAt(300, 400));
        // This point is inside the inner mask but 10 pixels beyond the outer one, so it fails if
        // the clips replace each other instead of intersecting.
        Assert.NotEqual(Color.Red, r.PixelAt(380, 400));
    }
}
