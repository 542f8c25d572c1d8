/*
 * Follows a texture's managed pixel array through upload, release and read-back in a real window.
 * Each test draws a texture with DrawWhole so that the window uploads it, then checks HoldsPixels
 * before touching Pixels or GetPixel, since reading brings released pixels back and changes the
 * answer. Pattern supplies bytes that expose misplaced rows or channels, and the Window helper
 * supplies frames to sample.
 */
using System.Numerics;
using Engine.Raylib.Tests.Support;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>A texture's managed pixels after the window has uploaded it: let go, and read back as uploaded.</summary>
[Collection(WindowCollection.Name)]
public sealed class TexturePixelsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    [InlineData(65, 33)]
    [InlineData(257, 3)]
    public void Pixels_let_go_after_the_first_draw_read_back_as_uploaded(int width, int height)
    {
        using var window = new Window();
        var uploaded = Pattern(width, height);
        // The texture gets a copy, so the expected bytes stay independent of whatever happens to
        // its own array.
        var texture = new Texture(width, height, (byte[])uploaded.Clone());
        window.Render(r => DrawWhole(r, texture));

        Assert.False(texture.HoldsPixels);
        Assert.Equal(uploaded, texture.Pixels);
        // Read back, they are held again until the texture is next uploaded.
        Assert.True(texture.HoldsPixels);
        // Drawing again without Apply uploads nothing, so the pixels just read back stay held;
        // after Apply the next draw uploads and lets them go.
        window.Render(r => DrawWhole(r, texture));
        Assert.True(texture.HoldsPixels);
        texture.Apply();
        window.Render(r => DrawWhole(r, texture));
        Assert.False(texture.HoldsPixels);
        var (cr, cg, cb, ca) = texture.GetPixel(width - 1, height - 1).ToBytes();
        // Byte offset of the bottom right pixel: for 3 by 2 it is (6 - 1) * 4 = 20. GetPixel must
        // find the same four bytes although the array was let go just before.
        var last = (width * height - 1) * 4;
        Assert.Equal((uploaded[last], uploaded[last + 1], uploaded[last + 2], uploaded[last + 3]), (cr, cg, cb, ca));
        Assert.Equal((long)width * height * 4, texture.ByteSize);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pixel_changed_after_the_first_draw_shows_in_the_next_frame(bool keep)
    {
        using var window = new Window();
        window.Host.BackgroundColor = Color.Black;
        // With KeepPixels the array stays held after upload; without it, SetPixel below has to
        // work on a texture whose pixels were already let go.
        var texture = new Texture(1, 1, new byte[] { 255, 0, 0, 255 }) { KeepPixels = keep };
        var first = window.Render(r => DrawWhole(r, texture));
        Assert.Equal(keep, texture.HoldsPixels);
        Assert.Equal((255, 0, 0), Rgb(first.At(20, 20)));

        texture.SetPixel(0, 0, new Color(0, 1, 0));
        texture.Apply();
        var next = window.Render(r => DrawWhole(r, texture));

        Assert.Equal((0, 255, 0), Rgb(next.At(20, 20)));
        Assert.Equal(keep, texture.HoldsPixels);
    }

    [Fact]
    public void Pixels_read_from_another_thread_are_read_back_in_the_next_frame()
    {
        using var window = new Window();
        var uploaded = Pattern(9, 7);
        var texture = new Texture(9, 7, (byte[])uploaded.Clone());
        window.Render(r => DrawWhole(r, texture));
        Assert.False(texture.HoldsPixels);

        byte[]? read = null;
        // The read waits for the window's thread to serve it, so it needs a thread of its own. As
        // a background thread it can't keep the process alive if it is never served.
        var reader = new Thread(() => read = texture.Pixels) { IsBackground = true };
        reader.Start();
        // Frames must go on running here, as they are what serves the read. Each turn waits up to
        // 5 ms for the reader, so an unserved read fails after 600 frames instead of hanging.
        for (var frame = 0; frame < 600 && reader.IsAlive; frame++)
        {
            window.Render(_ => { });
            reader.Join(5);
        }

        Assert.False(reader.IsAlive, "the read from another thread was not served");
        Assert.Equal(uploaded, read);
    }

    [Fact]
    public void A_destroyed_texture_whose_pixels_were_let_go_says_so_when_read()
    {
        using var window = new Window();
        var texture = new Texture(4, 4, Pattern(4, 4), "Gone");
        window.Render(r => DrawWhole(r, texture));
        // With the array let go and the texture destroyed there is nothing left to read back, so
        // both ways of reading must throw, and the message must name the texture.
        EngineObject.DestroyImmediate(texture);

        var error = Assert.Throws<InvalidOperationException>(() => texture.Pixels);
        Assert.Contains("Gone", error.Message);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }

    [Fact]
    public void A_texture_that_outlives_its_window_gets_its_pixels_back()
    {
        var uploaded = Pattern(5, 3);
        var texture = new Texture(5, 3, (byte[])uploaded.Clone());
        using (var window = new Window())
        {
            window.Render(r => DrawWhole(r, texture));
            Assert.False(texture.HoldsPixels);
        }

        // Checked before Pixels is read: the array must already be back once the window's run has
        // ended, not fetched on demand.
        Assert.True(texture.HoldsPixels);
        Assert.Equal(uploaded, texture.Pixels);
    }

    // Every byte differs from its neighbours, alpha included, so a row or channel out of place shows.
    private static byte[] Pattern(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Values rise by 7 within a pixel and by 41 from one pixel to the next, wrapping at 256:
        // the first pixel is 1, 8, 15, 22 and the second starts at 42.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + i / 4 * 13 + 1);
        return rgba;
    }

    /// <summary>
    /// Stretches the whole texture over a 100 by 100 square at the top left whatever its size, so
    /// point (20, 20) always falls inside it; white leaves the colours unchanged.
    /// </summary>
    private static void DrawWhole(IRenderer r, Texture texture)
        => r.DrawQuad(texture, new RectF(0, 0, texture.Width, texture.Height),
            new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100), new Vector2(0, 100) }, Color.White);

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
