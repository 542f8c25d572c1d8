/*
 * Checks the way from a scene to drawn output without a window: camera mapping, sprite quads,
 * sorting layers, image decoding and alpha conversion. The drawing tests build nodes, let the
 * host's render list draw into a recording renderer and compare the corners, source and tint it
 * kept. The image tests go through pixel bytes only and need no scene. Each test begins an engine
 * run before its host and camera are made, and disposing the run at the end drops settings such as
 * a replaced layer list.
 */
using System.Numerics;
using Engine.Drawing;
using Engine.Imaging;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Tests.Drawing;

/// <summary>Keeps the quads it is asked to draw.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// Quads stay in the order they were drawn, with corners in screen pixels.
    /// </summary>
    public readonly List<(Texture? Texture, RectF Source, Vector2[] Corners, Color Tint)> Quads = new();
    public int Triangles;
    /// <summary>
    /// The expected pixel positions in the tests are worked out for this size.
    /// </summary>
    public Vector2 ScreenSize { get; } = new(540, 960);
    public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint)
    {
        // A quad with a destroyed texture is not kept, so a test can destroy a texture and expect
        // an empty list. A null texture is kept, as an untextured quad is valid.
        if (texture is not null && texture.IsDestroyed) return;
        // The span may only be used during the call, so the corners are copied to an array.
        Quads.Add((texture, source, corners.ToArray(), tint));
    }
    /// <summary>
    /// Three indices make one triangle. Only the count is kept, which is enough to tell how many
    /// particles or trail segments were drawn.
    /// </summary>
    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
        => Triangles += indices.Length / 3;
    public void PushClip(RectF screenRect) { }
    public void PopClip() { }
}

public class DrawingTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    /// <summary>
    /// Field initialisers run from top to bottom, so the run has begun before the host is made, and
    /// both exist when the constructor adds the camera.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Camera camera;

    public DrawingTests()
    {
        camera = new Node("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 8f; // 16 units high, 60 px per unit on 540 x 960
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The origin falls on the screen centre (270, 480) and screen Y grows downwards. World (1, 1)
    /// gives 270 + 60 = 330 and 480 - 60 = 420; world (-4.5, -8) gives the bottom left corner (0,
    /// 960).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 270f, 480f)]
    [InlineData(1f, 1f, 330f, 420f)]
    [InlineData(-4.5f, -8f, 0f, 960f)]
    public void Camera_maps_world_to_screen_and_back(float wx, float wy, float sx, float sy)
    {
        var screen = camera.WorldToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = camera.ScreenToWorld(screen);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Camera_follows_its_node_and_the_pointer()
    {
        camera.Node.Position = new Vector2(2, 3);
        Assert.Equal(new Vector2(2, 3), camera.ScreenToWorld(new Vector2(270, 480)));
        // 540 px at 60 px per unit make the view 9 units wide.
        Assert.Equal(9f, camera.ViewBounds.Size.X, 3);
        // 330 is 60 px right of the centre, one unit, so the pointer is at x = 2 + 1 = 3. The move
        // shows only after the step.
        InputState.For(host).MovePointer(new Vector2(330, 480));
        host.Step();
        Assert.Equal(new Vector2(3, 3), camera.PointerWorld);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Sprite_renderer_draws_the_sprite_rect_at_its_pivot_with_flips(bool flipX, bool flipY)
    {
        var tex = new Texture(128, 64);
        var sprite = new Sprite(tex, new RectF(64, 0, 64, 64), new Vector2(0.5f, 0f), 64f); // 1x1 unit, pivot bottom centre
        // With the pivot at the bottom centre, a node at (1, 0) puts the picture at x 0.5 to 1.5
        // and y 0 to 1.
        var node = new Node("Coin") { Position = new Vector2(1, 0) };
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite; sr.FlipX = flipX; sr.FlipY = flipY;
        sr.Color = new Color(1, 1, 1, 0.5f);

        var r = new RecordingRenderer();
        RenderList.For(host).DrawAll(r);
        var q = Assert.Single(r.Quads);
        Assert.Same(tex, q.Texture);
        // Flips move the corners and leave the source rect as it is.
        Assert.Equal(new RectF(64, 0, 64, 64), q.Source);
        Assert.Equal(0.5f, q.Tint.A);
        // Unflipped: top left of the picture at world (0.5, 1) = screen (300, 420).
        var expectedTopLeft = new Vector2(flipX ? 360 : 300, flipY ? 540 : 420);
        Assert.Equal(expectedTopLeft, q.Corners[0]);
        // Flipped in Y the centre is at y -0.5; the factor -1 brings it back to 0.5 so one
        // expected value serves both cases.
        Assert.Equal(new Vector2(1, 0.5f), sr.Bounds.Center * new Vector2(1, flipY ? -1 : 1));
        Assert.Equal(new Vector2(1, 1), sr.Bounds.Size);
    }

    [Fact]
    public void Drawing_order_follows_sorting_layer_then_order_and_skips_hidden_or_destroyed()
    {
        var tex = new Texture(4, 4);
        SpriteRenderer Make(string name, string layer, int order)
        {
            var sr = new Node(name).AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex, 4);
            sr.SortingLayerName = layer;
            sr.SortingOrder = order;
            return sr;
        }
        // Made in an order unlike the expected one, and with order values that oppose the layers:
        // "front" has -5 and "back" has 10, so the result is right only if the layer is compared
        // first.
        var front = Make("front", "Effects", -5);
        var back = Make("back", "Background", 10);
        var mid2 = Make("mid2", "Board", 2);
        var mid1 = Make("mid1", "Board", 1);
        var hidden = Make("hidden", "Board", 0);
        // A fully transparent colour keeps the renderer out of the draw list.
        hidden.Color = Color.Clear;
        // A layer name that is not in the list sorts as "Default", which puts this one between
        // "Background" and "Board".
        var unknown = Make("unknown", "NoSuchLayer", 0);
        Assert.Equal(SortingLayers.IndexOf("Default"), unknown.SortingLayerIndex);
        var order = RenderList.For(host).InDrawOrder().Cast<SpriteRenderer>().Select(s => s.Node.Name).ToArray();
        Assert.Equal(new[] { "back", "unknown", "mid1", "mid2", "front" }, order);

        // The five sprites share this texture, so destroying it must leave nothing to draw.
        EngineObject.DestroyImmediate(tex);
        var r = new RecordingRenderer();
        RenderList.For(host).DrawAll(r);
        Assert.Empty(r.Quads);
        mid1.Node.SetActive(false);
        Assert.DoesNotContain(mid1, RenderList.For(host).InDrawOrder());
    }

    [Fact]
    public void A_program_given_layer_list_replaces_the_engine_list_and_unknown_names_sort_as_its_default()
    {
        // The list is the run's: the test's run ends with it.
        SortingLayers.Use(new[] { "Sky", "Ground", "Default", "Top" });
        Assert.Equal(new[] { "Sky", "Ground", "Default", "Top" }, SortingLayers.Names);
        // "Default" stands at index 2 of the list just given, and both an unknown name and null
        // fall back to it.
        Assert.Equal(2, SortingLayers.IndexOf("NoSuchLayer"));
        Assert.Equal(2, SortingLayers.IndexOf(null));
        var sr = new Node("s").AddComponent<SpriteRenderer>();
        sr.SortingLayerName = "Top";
        Assert.Equal(3, sr.SortingLayerIndex);
    }

    [Theory]
    [InlineData(new[] { "Back", "Front" }, "Default")]
    [InlineData(new[] { "Default", "UI", "Default" }, "twice")]
    [InlineData(new[] { "Default", " " }, "name")]
    public void A_layer_list_without_default_or_with_a_name_twice_is_refused_and_the_old_list_stays(string[] layers, string message)
    {
        // Copied before the call, so the comparison also holds if Names shows the live list. A
        // refused list must leave no partial change behind.
        var before = SortingLayers.Names.ToArray();
        var e = Assert.Throws<ArgumentException>(() => SortingLayers.Use(layers));
        Assert.Contains(message, e.Message);
        Assert.Equal(before, SortingLayers.Names);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Images_decode_to_rgba_headless(string format)
    {
        using var bmp = new SKBitmap(new SKImageInfo(8, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(200, 40, 20, 255));
        // One pixel differs from the rest, so a decoder that mixes up rows, columns or channels is
        // noticed.
        bmp.SetPixel(0, 0, new SKColor(10, 220, 30, 255));
        using var data = bmp.Encode(format == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 100);
        var tex = ImageDecoder.Decode(data.ToArray(), "pic");
        Assert.NotNull(tex);
        Assert.Equal((8, 4), (tex!.Width, tex.Height));
        // PNG is lossless and must match exactly; JPEG may shift a channel a little even at
        // quality 100. The lone corner pixel is checked for PNG only, since JPEG blends it with
        // its neighbours.
        var tolerance = format == "png" ? 0 : 12;
        var (r, g, b, a) = tex.GetPixel(5, 2).ToBytes();
        Assert.InRange(r, 200 - tolerance, 200 + tolerance);
        Assert.InRange(g, 40 - tolerance, 40 + tolerance);
        Assert.Equal(255, a);
        if (format == "png") Assert.Equal(220, tex.GetPixel(0, 0).ToBytes().G);
    }

    /// <summary>
    /// Bad input, from no bytes at all to data that breaks off early, is answered with null and not
    /// with an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void Unreadable_image_data_gives_null(byte[] data) => Assert.Null(ImageDecoder.Decode(data));

    [Fact]
    public void Png_round_trip_keeps_straight_alpha_and_art_canvas_makes_textures()
    {
        // The first pixel is red at alpha 128. Its red must come back as 255; a trip through
        // premultiplied colour would lose or halve it.
        var tex = new Texture(2, 1, new byte[] { 255, 0, 0, 128, 0, 0, 255, 255 });
        var back = ImageDecoder.Decode(ImageDecoder.EncodePng(tex))!;
        Assert.Equal(tex.Pixels, back.Pixels);

        var dot = ProceduralArt.SoftDot(32, 0.5f);
        Assert.Equal(255, dot.GetPixel(16, 16).ToBytes().A);
        Assert.Equal(0, dot.GetPixel(0, 0).ToBytes().A);
        using var art = new ArtCanvas(4, 4);
        // Blue 255 at alpha 128 is about 128 when premultiplied, so a result near 255 shows that
        // the texture holds straight alpha. The range leaves room for rounding.
        art.Canvas.Clear(new SKColor(0, 128, 255, 128));
        var px = art.ToTexture().GetPixel(1, 1).ToBytes();
        Assert.Equal(128, px.A);
        Assert.InRange(px.B, 250, 255);
    }

    /// <summary>
    /// Each colour byte becomes value * 255 / alpha, rounded: 64 at alpha 128 is 127.5 and gives
    /// 128, and 1 at alpha 1 gives 255. Alpha 0 has no colour to recover and gives zeros; alpha 255
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 10, 20, 30, 0 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 64, 32, 0, 128 }, new byte[] { 128, 64, 0, 128 })]
    [InlineData(new byte[] { 1, 1, 1, 1 }, new byte[] { 255, 255, 255, 1 })]
    [InlineData(new byte[] { 200, 100, 50, 255 }, new byte[] { 200, 100, 50, 255 })]
    public void Premultiplied_pixels_become_straight(byte[] premultiplied, byte[] straight)
    {
        // The conversion writes into the array it is given, so the test's own data is cloned
        // first.
        var copy = (byte[])premultiplied.Clone();
        ArtCanvas.Unpremultiply(copy);
        Assert.Equal(straight, copy);
    }
}
