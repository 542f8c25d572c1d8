/*
 * Draws known shapes in a real window and compares the pixels read back with colours worked out by
 * hand. Each test opens its own Window, draws through Render, or on the renderer itself for the
 * pixel count, and samples the middle of a shape or the whole picture. Solid, Corners and Draw
 * build the textures and geometry, and Expected and AssertNear judge the result. Upload counts are
 * compared with a count taken earlier in the same test, so what the window itself uploads does not
 * matter. The window collection keeps these tests from running beside others that open one.
 */
using System.Numerics;
using Engine.Raylib.Tests.Support;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RendererTests
{
    /// <summary>A solid axis-aligned rectangle drawn as a quad or as two triangles, textured with a solid colour.</summary>
    public sealed record Shape(bool Triangles, string Texture, int X, int Y, int W, int H, bool BadIndex = false)
    {
        /// <summary>
        /// Names the shape readably where a test case is printed, in place of the record's full
        /// list of properties.
        /// </summary>
        public override string ToString() => $"{(Triangles ? "tri" : "quad")} {Texture}{(BadIndex ? " with a bad index" : "")}";
    }

    private static readonly Dictionary<string, Color> colours = new()
    {
        ["red"] = new Color(1, 0, 0),
        ["green"] = new Color(0, 1, 0),
        ["blue"] = new Color(0, 0, 1),
        ["yellow"] = new Color(1, 1, 0),
    };

    /// <summary>
    /// Triangles fill rows 10 to 69 and quads rows 110 to 169, so row 100 parts the two kinds. With
    /// a width of 50, the columns 10, 70 and 130 used by the cases never overlap. Moving either row
    /// breaks the check on the lower half.
    /// </summary>
    private static Shape Tri(string texture, int x) => new(true, texture, x, 10, 50, 60);
    private static Shape Quad(string texture, int x) => new(false, texture, x, 110, 50, 60);

    public static TheoryData<string, Shape[]> Cases => new()
    {
        // The case seen in play: two triangle lists of different textures, then quads.
        { "two triangle textures, then quads", new[] { Tri("red", 10), Tri("green", 70), Quad("blue", 10), Quad("yellow", 70), Quad("blue", 130) } },
        { "one triangle texture, then quads", new[] { Tri("red", 10), Tri("red", 70), Quad("blue", 10), Quad("yellow", 70), Quad("blue", 130) } },
        // A quad after triangles of the same texture keeps the texture.
        { "quads, triangles, quads of one texture", new[] { Quad("yellow", 10), Tri("yellow", 70), Quad("yellow", 130), Tri("red", 130) } },
        { "triangles between quads of different textures", new[] { Quad("blue", 10), Tri("green", 10), Quad("red", 70), Tri("yellow", 130), Quad("green", 130) } },
        // A triangle with an index out of range is left out, and the rest keep their shape.
        { "a triangle list with a bad index", new[] { Tri("red", 10) with { BadIndex = true }, Quad("blue", 10), Quad("yellow", 70) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_of_triangles_and_quads_draw_as_each_alone(string name, Shape[] shapes)
    {
        using var window = new Window();
        window.Host.BackgroundColor = Color.Black;
        // One texture per colour name, shared by the shapes that name it, so that "of one texture"
        // in a case means the same texture object and not just an equal colour.
        var textures = colours.ToDictionary(c => c.Key, c => Solid(c.Value));
        void DrawAll(IRenderer r, IEnumerable<Shape> list)
        {
            foreach (var s in list) Draw(r, textures[s.Texture], s);
        }

        var frame = window.Render(r => DrawAll(r, shapes));
        // The same quads without the triangles between them. Comparing the two pictures shows
        // whether a triangle run leaves anything behind that alters the quads after it.
        var quadsAlone = window.Render(r => DrawAll(r, shapes.Where(s => !s.Triangles)));

        for (var y = 0; y < window.Height; y++)
        {
            for (var x = 0; x < window.Width; x++)
            {
                // Against the worked-out colour a channel may be off by 2, but the comparison with
                // the quads alone is exact, since both pictures come from the same renderer.
                var expected = Expected(shapes, x, y);
                AssertNear(expected, frame.At(x, y), $"{name}: pixel ({x}, {y})");
                // The lower half holds only quads: there the picture is the quads' own.
                if (y >= 100)
                    Assert.True(frame.At(x, y) == quadsAlone.At(x, y), $"{name}: pixel ({x}, {y}) differs from the quads drawn alone");
            }
        }
    }

    /// <summary>
    /// Guards the alpha of the frame as well as its colour. If alpha were blended like the colour
    /// channels, the glow would leave 0.24 * 0.24 + 0.76 = 0.82, about 208 instead of 255, and
    /// blending that frame onto black would darken what the window shows.
    /// </summary>
    [Fact]
    public void Translucent_art_over_a_colour_reads_as_drawn_directly()
    {
        using var window = new Window();
        window.Host.BackgroundColor = new Color(200 / 255f, 200 / 255f, 200 / 255f);
        // A soft white glow at alpha 0.24 over grey 200: 200 * 0.76 + 255 * 0.24 = 213.
        var glow = new Color(1, 1, 1, 0.24f);
        var frame = window.Render(r => r.DrawQuad(null, default, Corners(0, 0, 100, 200), glow), frames: 3);
        // What the window shows: the frame scaled into the window, never blended onto the bars' black.
        var shown = ScreenCapture.Window(window.Host);
        // The captured window may differ in size from the frame, so the points are taken as
        // fractions: a quarter across lies under the glow, three quarters beside it.
        AssertNear((213, 213, 213), Rgb(shown.At(shown.Width / 4, shown.Height / 2)), "shown under the glow");
        AssertNear((200, 200, 200), Rgb(shown.At(shown.Width * 3 / 4, shown.Height / 2)), "shown beside the glow");

        // The frame itself stays opaque, so screenshots read the same.
        AssertNear((213, 213, 213, 255), frame.At(50, 100), "under the glow");
        AssertNear((200, 200, 200, 255), frame.At(150, 100), "beside the glow");
    }

    [Fact]
    public void A_texture_let_go_without_being_destroyed_frees_its_uploaded_copy_once_collected()
    {
        using var window = new Window();
        window.Host.BackgroundColor = Color.Black;
        var renderer = (Engine.Windowing.RaylibRenderer)window.Host.Renderer;
        var kept = Solid(colours["blue"]);
        var before = renderer.UploadedCount;
        // The dropped texture is created inside the helper, so no local of this method keeps it
        // alive. Both textures are drawn, hence two more uploads.
        DrawOnceAndLetGo(window, kept);
        Assert.Equal(before + 2, renderer.UploadedCount);

        // The first collection finds the dropped texture unreachable, the wait lets finalizers
        // run, and the second collects what they had kept alive. The count is read only after
        // another frame has been rendered.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var frame = window.Render(r => Draw(r, kept, Quad("blue", 10)));

        // The one let go is freed; the one still held stays uploaded and still draws.
        Assert.Equal(before + 1, renderer.UploadedCount);
        AssertNear((0, 0, 255, 255), frame.At(35, 140), "the texture still held");
    }

    [Fact]
    public void Pictures_queued_for_upload_go_up_in_the_next_frames_and_draw_the_same_from_there()
    {
        using var window = new Window();
        window.Host.BackgroundColor = Color.Black;
        var renderer = (Engine.Windowing.RaylibRenderer)window.Host.Renderer;
        var uploads = TextureUploads.For(window.Host);
        var queued = Solid(colours["green"]);
        var destroyed = Solid(colours["red"]);
        var before = renderer.UploadedCount;
        uploads.Add(queued);
        uploads.Add(destroyed);
        // Destroyed while still queued: the queue must empty without uploading it, so the count
        // rises by one and not two.
        EngineObject.DestroyImmediate(destroyed);

        window.Render(_ => { });

        // Uploaded without being drawn; the one destroyed in the queue is passed over.
        Assert.Equal(before + 1, renderer.UploadedCount);
        Assert.Equal(0, uploads.Count);
        var frame = window.Render(r => Draw(r, queued, Quad("green", 10)));
        // Still the same count: drawing uses the copy uploaded ahead and does not upload it again.
        Assert.Equal(before + 1, renderer.UploadedCount);
        AssertNear((0, 255, 0, 255), frame.At(35, 140), "the picture uploaded ahead");
    }

    // A glyph page gets new glyphs while a frame draws from it: each draw shows the pixels the texture
    // held when it was drawn, whether the change comes before the frame's first draw of it or after.
    [Theory]
    [InlineData("changed before it is drawn in the frame", new[] { "red", "red", "red" })]
    [InlineData("changed after it was drawn in the frame", new[] { "blue", "red", "red" })]
    [InlineData("changed twice in one frame", new[] { "blue", "red", "green" })]
    public void A_texture_changed_between_draws_shows_each_draw_as_it_was_then(string name, string[] drawn)
    {
        using var window = new Window();
        window.Host.BackgroundColor = Color.Black;
        var renderer = (Engine.Windowing.RaylibRenderer)window.Host.Renderer;
        var page = Solid(colours["blue"]);
        page.KeepPixels = true;
        // Uploads the page in an earlier frame, so the count below already includes it and the
        // changes that follow meet a texture the renderer knows.
        window.Render(r => Draw(r, page, Quad("blue", 130)));
        var count = renderer.UploadedCount;

        var held = "blue";
        var frame = window.Render(r =>
        {
            for (var i = 0; i < drawn.Length; i++)
            {
                // The page is changed only when the wanted colour differs from the one it holds.
                // For "blue, red, green" the first draw changes nothing and the next two each
                // rewrite it; for three reds the one change comes before the first draw.
                if (drawn[i] != held)
                {
                    held = drawn[i];
                    for (var y = 0; y < 2; y++) for (var x = 0; x < 2; x++) page.SetPixel(x, y, colours[held]);
                    page.Apply();
                }
                Draw(r, page, Quad(drawn[i], 10 + 60 * i));
            }
        });
        for (var i = 0; i < drawn.Length; i++)
        {
            // Draw i starts at x = 10 + 60 * i and is 50 by 60, so its middle is at 35 + 60 * i,
            // 140.
            var (r, g, b, _) = colours[drawn[i]].ToBytes();
            AssertNear((r, g, b, (byte)255), frame.At(35 + 60 * i, 140), $"{name}: draw {i}");
        }
        var next = window.Render(r => Draw(r, page, Quad("blue", 10)));
        var (lr, lg, lb, _) = colours[drawn[^1]].ToBytes();
        AssertNear((lr, lg, lb, (byte)255), next.At(35, 140), $"{name}: the next frame");
        // However often the page changed, no extra uploaded copy may remain once the next frame is
        // done.
        Assert.Equal(count, renderer.UploadedCount);
    }

    // An atlas adds an entry where nothing was drawn from it (ApplyAdded): the draws queued before the
    // change and after it each show their own part as it stands, the added part included.
    [Fact]
    public void A_part_added_to_a_texture_between_draws_shows_beside_the_parts_drawn_before()
    {
        using var window = new Window();
        window.Host.BackgroundColor = Color.Black;
        // Two 2 by 2 halves side by side. Point filtering keeps the right half from bleeding into
        // the left when it is stretched to 50 by 60.
        var atlas = new Texture(4, 2) { Filter = TextureFilter.Point, KeepPixels = true };
        for (var y = 0; y < 2; y++) for (var x = 0; x < 2; x++) atlas.SetPixel(x, y, colours["blue"]);
        atlas.Apply();
        var left = new RectF(0, 0, 2, 2);
        var right = new RectF(2, 0, 2, 2);
        window.Render(r => r.DrawQuad(atlas, left, Corners(130, 110, 50, 60), Color.White));

        var frame = window.Render(r =>
        {
            r.DrawQuad(atlas, left, Corners(10, 110, 50, 60), Color.White);
            for (var y = 0; y < 2; y++) for (var x = 2; x < 4; x++) atlas.SetPixel(x, y, colours["red"]);
            // ApplyAdded relies on the changed part not having been drawn yet: only the left half
            // was used so far, and only the right half is written here.
            atlas.ApplyAdded();
            r.DrawQuad(atlas, right, Corners(70, 110, 50, 60), Color.White);
            r.DrawQuad(atlas, left, Corners(130, 110, 50, 60), Color.White);
        });
        AssertNear((0, 0, 255, 255), frame.At(35, 140), "the part drawn before the change");
        AssertNear((255, 0, 0, 255), frame.At(95, 140), "the part added");
        AssertNear((0, 0, 255, 255), frame.At(155, 140), "the part drawn after the change");
    }

    [Fact]
    public void The_frame_counts_the_pixels_its_shapes_cover_within_the_clip()
    {
        using var window = new Window();
        var renderer = (Engine.Windowing.RaylibRenderer)window.Host.Renderer;
        renderer.CountsPixels = true;
        var blue = Solid(colours["blue"]);
        // Taking the count once after an empty frame throws away whatever that frame added, so the
        // sum below holds only the draws made here.
        window.Render(_ => { });
        renderer.TakePixelsDrawn();
        renderer.DrawQuad(blue, new RectF(0, 0, 2, 2), Corners(10, 10, 50, 60), Color.White);
        renderer.DrawTriangles(blue, Corners(0, 0, 20, 20), new Vector2[4], new Color[4], new[] { 0, 1, 2 });
        // Half of it lies left of the window.
        renderer.DrawQuad(null, default, Corners(-40, 100, 80, 10), Color.White);
        renderer.PushClip(new RectF(0, 0, 100, 100));
        renderer.DrawQuad(null, default, Corners(50, 50, 100, 100), Color.White);
        renderer.PopClip();
        // Nothing to see: a transparent tint.
        renderer.DrawQuad(null, default, Corners(0, 0, 200, 200), new Color(1, 1, 1, 0));

        // The quad gives 3000, the triangle half of 20 * 20, the quad over the left edge 40 * 10,
        // and the clipped one 50 * 50, in all 6100. Taking the count also resets it, so the second
        // call gives 0.
        Assert.Equal(50 * 60 + 200 + 400 + 2500, renderer.TakePixelsDrawn());
        Assert.Equal(0, renderer.TakePixelsDrawn());
    }

    /// <summary>
    /// Inlining could leave the dropped texture in a slot of the calling test, where the collector
    /// might still see it as in use.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawOnceAndLetGo(Window window, Texture kept)
    {
        var dropped = Solid(colours["red"]);
        window.Render(r => { Draw(r, kept, Quad("blue", 10)); Draw(r, dropped, Quad("red", 70)); });
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private static (byte R, byte G, byte B, byte A) Expected(Shape[] shapes, int x, int y)
    {
        // Searches from the last shape drawn, so a later one would win where two overlap. Outside
        // the shapes it answers opaque black, which holds only while the test sets a black
        // background.
        for (var i = shapes.Length - 1; i >= 0; i--)
        {
            var s = shapes[i];
            if (x >= s.X && x < s.X + s.W && y >= s.Y && y < s.Y + s.H)
            {
                var (r, g, b, a) = colours[s.Texture].ToBytes();
                return (r, g, b, a);
            }
        }
        return (0, 0, 0, 255);
    }

    private static void AssertNear((byte R, byte G, byte B, byte A) expected, (byte R, byte G, byte B, byte A) actual, string where)
        => Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2
                       && Math.Abs(expected.A - actual.A) <= 2, $"{where}: expected {expected}, got {actual}");

    /// <summary>
    /// Gives both sides an alpha of 255, so only the colour channels are compared.
    /// </summary>
    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string where)
        => AssertNear((expected.R, expected.G, expected.B, 255), (actual.R, actual.G, actual.B, 255), where);

    /// <summary>
    /// With all four pixels alike, neither filtering nor texture coordinates can change the colour
    /// drawn. Each call returns a new texture.
    /// </summary>
    private static Texture Solid(Color colour)
    {
        var t = new Texture(2, 2);
        for (var y = 0; y < 2; y++) for (var x = 0; x < 2; x++) t.SetPixel(x, y, colour);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Goes round from the top left: top right, bottom right, bottom left. The texture coordinates
    /// and index lists in Draw count on this order.
    /// </summary>
    private static Vector2[] Corners(float x, float y, float w, float h)
        => new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };

    private static void Draw(IRenderer r, Texture texture, Shape s)
    {
        var corners = Corners(s.X, s.Y, s.W, s.H);
        if (!s.Triangles)
        {
            r.DrawQuad(texture, new RectF(0, 0, texture.Width, texture.Height), corners, Color.White);
            return;
        }
        var uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var tints = new[] { Color.White, Color.White, Color.White, Color.White };
        // Indices 0, 1, 2 and 0, 2, 3 together fill the rectangle. The bad list puts 0, 9, 3
        // between them, and 9 is past the four corners; the shape stays whole only if just that
        // triangle is dropped.
        r.DrawTriangles(texture, corners, uvs, tints, s.BadIndex ? new[] { 0, 1, 2, 0, 9, 3, 0, 2, 3 } : new[] { 0, 1, 2, 0, 2, 3 });
    }
}
