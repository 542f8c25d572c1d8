using System.Numerics;
using Engine.Rendering;
using Engine.TextRendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Text;

/// <summary>A glyph drawn for the first time, and a label counting up through new glyphs and new sizes,
/// allocate nothing on the drawing thread once the text path has run once.</summary>
public class GlyphAllocationTests : UITestBase
{
    // Sizes no other test draws at, so that every glyph asked for here is new to the shared atlas.
    private static float nextSize = 23.0625f;
    private static float NewSize() => nextSize += 1.0078125f;

    private static long Allocated(Action draw)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        draw();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void DrawGlyph(FontStyle style, float size, float stroke, int codePoint, int fx, int fy)
    {
        GlyphAtlas.Advance(Font.Default, style, size, codePoint);
        GlyphAtlas.Get(Font.Default, style, size, stroke, codePoint, fx, fy);
    }

    public static TheoryData<string, FontStyle, float, int> NewGlyphs => new()
    {
        { "a digit", FontStyle.Bold, 0f, '7' },
        { "a stroked digit (outline and shadow)", FontStyle.Bold, 4f, '7' },
        { "a letter", FontStyle.Normal, 0f, 'k' },
        { "a stroked letter", FontStyle.Normal, 2.5f, 'Q' },
        { "a separator", FontStyle.Bold, 3f, '.' },
        { "a character past the first 128", FontStyle.Normal, 0f, 'é' },
        { "a surrogate pair", FontStyle.Normal, 0f, 0x1D400 },
        { "a blank", FontStyle.Bold, 3f, ' ' },
    };

    [Theory]
    [MemberData(nameof(NewGlyphs))]
    public void A_new_glyph_allocates_nothing_at_a_new_size_or_place(string what, FontStyle style, float stroke, int codePoint)
    {
        // The path runs: its code is compiled and the drawing tools made.
        DrawGlyph(style, NewSize(), stroke, codePoint, 0, 0);
        DrawGlyph(style, NewSize(), stroke, codePoint, 0, 0);
        GlyphAtlas.Reserve(GlyphAtlas.PageCount + 2);

        var renders = GlyphAtlas.RenderCount;
        var size = NewSize();
        var bytes = Allocated(() =>
        {
            DrawGlyph(style, size, stroke, codePoint, 1, 0);
            DrawGlyph(style, size, stroke, codePoint, 2, 3);
            DrawGlyph(style, NewSize(), stroke, codePoint, 3, 1);
        });
        Assert.True(bytes == 0, $"{what}: {bytes} B");
        if (codePoint != ' ') Assert.Equal(3, GlyphAtlas.RenderCount - renders);
    }

    [Fact]
    public void A_glyph_that_starts_a_new_page_takes_one_made_ahead()
    {
        DrawGlyph(FontStyle.Bold, NewSize(), 0, 'W', 0, 0);
        GlyphAtlas.Reserve(GlyphAtlas.PageCount + 1);
        var pages = GlyphAtlas.PageCount;
        var size = 96f + NewSize();
        var worst = 0L;
        // Large glyphs fill the page in a few dozen; every one is new (a new place or letter).
        for (var i = 0; i < 400 && GlyphAtlas.PageCount == pages; i++)
        {
            var c = 'A' + i % 26;
            var fx = i / 26 % GlyphAtlas.Steps;
            var fy = i / 26 / GlyphAtlas.Steps;
            worst = Math.Max(worst, Allocated(() => DrawGlyph(FontStyle.Bold, size, 0, c, fx, fy)));
        }
        Assert.NotEqual(pages, GlyphAtlas.PageCount);
        Assert.Equal(0, worst);
    }

    [Fact]
    public void A_full_atlas_starts_again_on_its_own_pages()
    {
        GlyphAtlas.Reserve(GlyphAtlas.MaxPages);
        var size = 150f + NewSize();
        GlyphAtlas.Glyph first = GlyphAtlas.Get(Font.Default, FontStyle.Bold, size, 0, 'A', 0, 0), again = default;
        // Draws until the atlas has started again: the first glyph is no longer held and is drawn anew.
        var pages = GlyphAtlas.PageCount;
        for (var i = 1; i < 4000; i++)
        {
            GlyphAtlas.Get(Font.Default, FontStyle.Bold, size, 0, 'A' + i % 26, i / 26 % 4, i / 104 % 4);
            if (i % 26 == 0) size += 0.25f;
            if (GlyphAtlas.PageCount < pages) { again = GlyphAtlas.Get(Font.Default, FontStyle.Bold, 150f, 0, 'B', 0, 0); break; }
            pages = GlyphAtlas.PageCount;
        }
        Assert.NotNull(again.Page);
        Assert.False(again.Page!.IsDestroyed);
        Assert.False(first.Page!.IsDestroyed, "the pages are used again, not destroyed");
        // The page was emptied: nothing is left around the glyph drawn on it since.
        var pixels = again.Page.Pixels;
        for (var y = 0; y < GlyphAtlas.PageSize; y += 7)
            for (var x = (int)again.Source.XMax + 2; x < GlyphAtlas.PageSize; x += 5)
                Assert.Equal(0, pixels[(y * GlyphAtlas.PageSize + x) * 4 + 3]);
    }

    private sealed class NoRenderer : IRenderer
    {
        public int Quads;
        // The atlas's glyphs rendered when the frame drew its first quad, and since then.
        public long RendersAtFirstQuad = -1, RendersWhileDrawing;
        public Vector2 ScreenSize => new(540, 960);
        public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Color tint)
        {
            Quads++;
            if (RendersAtFirstQuad < 0) RendersAtFirstQuad = GlyphAtlas.RenderCount;
            RendersWhileDrawing = GlyphAtlas.RenderCount - RendersAtFirstQuad;
        }
        public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices) { }
        public void PushClip(RectF screenRect) { }
        public void PopClip() { }
    }

    // An amount label as the reward popups have them: best fit, outline and shadow, drawn glyph by glyph.
    private static Engine.UI.Text AmountLabel(Canvas canvas)
    {
        var t = UIFactory.CreateText("Amount", canvas.Node, "0", 66, Color.White, TextAnchor.MiddleCenter);
        t.RectTransform.Center(new Vector2(300, 90));
        t.ResizeTextForBestFit = true;
        t.MinSize = 34;
        t.MaxSize = 66;
        t.OutlineWidth = 3;
        t.ShadowDistance = 3;
        t.DrawsGlyphs = true;
        return t;
    }

    // An amount label as the reward popups have them: best fit, outline and shadow, counting up to a
    // large amount, so it shrinks to new sizes and reaches digits and places it has not drawn yet.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shrinking_count_up_draws_new_glyphs_without_allocating(bool scaled)
    {
        var canvas = NewCanvas();
        var t = AmountLabel(canvas);
        // A popup scaled down for the banner: its labels are drawn at sizes of their own.
        if (scaled) t.Node.LocalScale = Vector2.One * 0.9413f;
        var renderer = new NoRenderer();
        var text = new char[32];
        void Show(long value)
        {
            value.TryFormat(text, out var n, "N0");
            t.SetValue(text.AsSpan(0, n));
            Canvas.ForceUpdateCanvases();
            RenderList.For(Host).DrawAll(renderer);
        }
        for (var v = 1L; v < 100; v += 7) Show(v);
        GlyphAtlas.Reserve(GlyphAtlas.PageCount + 2);

        var (renders, size) = (GlyphAtlas.RenderCount, t.ResolvedFontSize);
        var worst = 0L;
        for (var v = 100L; v < 998_106_000L; v = v * 21 / 16 + 13)
        {
            var value = v;
            worst = Math.Max(worst, Allocated(() => Show(value)));
        }
        Assert.True(GlyphAtlas.RenderCount - renders > 20, "new glyphs drawn");
        Assert.True(t.ResolvedFontSize < size, "the label shrank");
        Assert.True(renderer.Quads > 0);
        Assert.Equal(0, worst);
    }

    // A glyph page that gets a glyph after the frame drew from it makes the window's driver finish those
    // draws first: the glyphs a count-up draws are rendered before the frame draws anything.
    [Fact]
    public void A_count_ups_new_glyphs_are_rendered_before_the_frame_draws()
    {
        var canvas = NewCanvas();
        var backdrop = UIFactory.CreateText("Title", canvas.Node, "Hadiah", 40, Color.White, TextAnchor.MiddleCenter);
        backdrop.RectTransform.Center(new Vector2(300, 60), new Vector2(0, 200));
        backdrop.DrawsGlyphs = true;
        var t = AmountLabel(canvas);
        // A scale of its own: its glyphs are new to the shared atlas.
        t.Node.LocalScale = Vector2.One * 0.9137f;
        var (renders, late) = (GlyphAtlas.RenderCount, 0L);
        var value = 7L;
        for (var frame = 0; frame < 40; frame++, value = value * 3 / 2 + 11)
        {
            t.SetValue(value.ToString("N0"));
            Frame();
            Canvas.ForceUpdateCanvases();
            var renderer = new NoRenderer();
            RenderList.For(Host).DrawAll(renderer);
            // Its first frame draws it: from then on it is known.
            if (frame > 0) late += renderer.RendersWhileDrawing;
        }
        Assert.True(GlyphAtlas.RenderCount - renders > 20, "new glyphs drawn");
        Assert.Equal(0, late);
    }
}
