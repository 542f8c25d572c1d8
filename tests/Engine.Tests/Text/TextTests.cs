/*
 * Covers text from parsing to pixels: font coverage, colour tags, line layout, best fit, and the
 * texture finally drawn. The layout tests call RichText and TextLayout directly and compare whole
 * layouts as strings through Shape. The label tests go through Label, change properties and read
 * CurrentLayout or ResolvedFontSize, which follow the latest settings without a frame in between.
 * Tests that check the drawn result then record a frame and measure its texture, where sizes are
 * in screen pixels and must be divided by the canvas scale to compare with the layout.
 */
using System.Numerics;
using Engine.TextRendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Text;

public class TextTests : UITestBase
{
    [Fact]
    public void The_system_font_covers_English_and_Indonesian()
    {
        var font = Font.Default;
        Assert.False(string.IsNullOrEmpty(font.Family));
        Assert.True(font.HasGlyphs("Tarik tunai Rp 1.000.000 — Selamat! Withdraw, 0123456789 %()+-"));
    }

    /// <summary>
    /// Each case gives the text, the expected pieces and their colours, null meaning that no tag
    /// applies. Short colours double each digit, so #00F equals #0000FF, and a closing tag returns
    /// to the enclosing colour, as for "z". Tags that are not understood, and a closing tag with
    /// nothing open, stay in the text as typed.
    /// </summary>
    public static TheoryData<string, string[], string?[]> RichCases => new()
    {
        { "plain", new[] { "plain" }, new string?[] { null } },
        { "a <color=#FF0000>red</color> b", new[] { "a ", "red", " b" }, new string?[] { null, "#FF0000", null } },
        { "<color=#00F>x<color=#0F0>y</color>z</color>", new[] { "x", "y", "z" }, new string?[] { "#0000FF", "#00FF00", "#0000FF" } },
        { "<b>bold</b> <color=nope>q", new[] { "<b>bold</b> <color=nope>q" }, new string?[] { null } },
        { "stray </color> tag", new[] { "stray </color> tag" }, new string?[] { null } },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_colour_tags(string text, string[] pieces, string?[] colors)
    {
        var runs = RichText.Parse(text, true);
        Assert.Equal(pieces, runs.Select(r => r.Text));
        Assert.Equal(colors.Select(c => c == null ? (Color?)null : Color.FromHex(c)), runs.Select(r => r.Color));
    }

    // A layout written out whole: its text, measures, lines and pieces.
    private static string Shape(TextLayout l) =>
        $"[{l.Plain}] {l.Width} x {l.Height} ({l.LineHeight}, {l.Ascent})\n" + string.Join("\n", l.Lines.Select(line =>
            $"{line.Start}+{line.Length} {line.Width}: " + string.Join(" | ", line.Pieces.Select(p => $"[{l.TextOf(p).ToString()}]@{p.Start}+{p.Length} {p.Color} {p.X}/{p.Width}"))));

    [Fact]
    public void A_layout_laid_out_again_in_place_matches_a_new_one_for_each_text()
    {
        var font = Font.Default;
        // Shared by all cases on purpose: a line, piece or width left over from an earlier text
        // would show in the comparison.
        var reused = new TextLayout();
        // Longer and shorter texts in turn, wrapped and not, so what an earlier text left behind shows.
        var cases = new (string Text, float Wrap, HorizontalAlign Align)[]
        {
            ("one two three <color=#FF0000>four five</color> six seven eight nine ten", 180, HorizontalAlign.Center),
            ("Rp1.234", 0, HorizontalAlign.Right),
            ("", 0, HorizontalAlign.Left),
            ("first line\r\nsecond <color=#0F0>green</color>\nthird", 0, HorizontalAlign.Left),
            ("a <b>tag</b> kept <color=nope>as text", 120, HorizontalAlign.Right),
            ("+12.345 koin", 0, HorizontalAlign.Center),
        };
        foreach (var (text, wrap, align) in cases)
        {
            reused.Rebuild(text, true, font, FontStyle.Bold, 32, 1.2f, wrap, align);
            var fresh = TextLayout.Build(RichText.Parse(text, true), font, FontStyle.Bold, 32, 1.2f, wrap, align);
            Assert.Equal(Shape(fresh), Shape(reused));
        }
    }

    [Fact]
    public void A_fit_searched_in_place_finds_the_size_of_a_new_search()
    {
        var reused = new TextLayout();
        foreach (var (text, w, h) in new[] { ("A rather long title for a small box", 300f, 120f), ("Hi", 300f, 120f), ("+1.250.000 koin", 200f, 60f) })
        {
            // The call does two things: it returns the chosen size and leaves the layout built at
            // that size. The two assertions below check them separately, so a search that ends on
            // a rejected trial size is caught.
            var size = reused.RebuildToFit(text, true, Font.Default, FontStyle.Normal, 10, 80, 1f, w, h, true);
            Assert.Equal(TextLayout.FitSize(RichText.Parse(text, true), Font.Default, FontStyle.Normal, 10, 80, 1f, w, h, true), size);
            Assert.Equal(Shape(TextLayout.Build(RichText.Parse(text, true), Font.Default, FontStyle.Normal, size, 1f, w, HorizontalAlign.Left)), Shape(reused));
        }
    }

    /// <summary>
    /// The text starts at size 40, anchored to the upper left of a centred rectangle of the given
    /// size on a canvas of its own.
    /// </summary>
    private Engine.UI.Text Label(string value, Vector2 size)
    {
        var canvas = NewCanvas();
        var t = UIFactory.CreateText("Label", canvas.Node, value, 40, Color.White, TextAnchor.UpperLeft);
        t.RectTransform.Center(size);
        return t;
    }

    [Fact]
    public void Wraps_at_spaces_and_breaks_long_words()
    {
        var t = Label("one two three four five six", new Vector2(260, 400));
        var layout = t.CurrentLayout;
        Assert.True(layout.Lines.Count >= 2);
        // Half a unit of tolerance absorbs rounding in the measured widths.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 260.5f, $"{l.Width}"));
        // Start and Length index into Plain, the text without tags. Spaces are removed on both
        // sides because a break may swallow the one it falls on, while every letter must survive
        // in order.
        Assert.Equal("one two three four five six".Replace(" ", ""), string.Concat(layout.Lines.Select(l => layout.Plain.Substring(l.Start, l.Length))).Replace(" ", ""));
        // 52 letters without a space leave no place to wrap, so the word itself has to be split.
        t.Value = "abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz";
        Assert.True(t.CurrentLayout.Lines.Count >= 2);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.CurrentLayout.Lines);
        Assert.True(t.PreferredWidth > 260);
    }

    [Fact]
    public void Best_fit_shrinks_to_the_rectangle()
    {
        var t = Label("A rather long title for a small box", new Vector2(300, 120));
        t.ResizeTextForBestFit = true; t.MinSize = 10; t.MaxSize = 80;
        var size = t.ResolvedFontSize;
        // The upper bound is 79, not 80, so the test fails if the title was not shrunk at all.
        Assert.InRange(size, 10, 79);
        Assert.True(t.CurrentLayout.Height <= 120.01f);
        t.Value = "Hi";
        // The size must grow back to the maximum with a short text; the earlier smaller result may
        // not stick.
        Assert.Equal(80, t.ResolvedFontSize);
    }

    // Box, text, min and max size, wrapping, line spacing; what the chosen size must be.
    public enum Fit { Largest, Max, Min }

    /// <summary>
    /// Largest means a size below the maximum that fits while one unit more does not. Max means the
    /// upper limit itself fits, and Min that even the lower limit is too big and is used all the
    /// same.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool, float, Fit> BestFitCases => new()
    {
        // Not wrapped: one line within the width.
        { "Press back again to exit the game now please", 880, 70, 26, 44, false, 1f, Fit.Largest },
        // Wrapped: the lines together within the height. The first was fitted on one line and, drawn at
        // screen scale, wrapped into two of which only the first showed.
        { "Press back again to exit the game now please", 880, 70, 26, 44, true, 1f, Fit.Largest },
        { "Press back again to exit the game now please", 500, 160, 10, 80, true, 1f, Fit.Largest },
        { "Tekan sekali lagi untuk keluar dari permainan ini sekarang juga", 880, 70, 26, 44, true, 1f, Fit.Largest },
        { "A rather long title for a small box", 300, 120, 10, 80, true, 1f, Fit.Largest },
        // Line spacing counts in the height.
        { "A rather long title for a small box", 300, 120, 10, 80, true, 1.6f, Fit.Largest },
        // Fits at the largest size.
        { "Hi", 300, 120, 10, 80, true, 1f, Fit.Max },
        { "Hi", 300, 120, 10, 80, false, 1f, Fit.Max },
        // Fits at no size: the smallest, then the overflow rules.
        { "Far too many words for such a tiny box to hold at any size at all", 120, 30, 20, 40, true, 1f, Fit.Min },
        { "Far too many words for such a tiny box to hold at any size at all", 120, 30, 20, 40, false, 1f, Fit.Min },
    };

    [Theory]
    [MemberData(nameof(BestFitCases))]
    public void Best_fit_picks_the_largest_size_that_fits_and_draws_every_line(string value, float width, float height, float min, float max, bool wrap, float spacing, Fit expected)
    {
        var t = Label(value, new Vector2(width, height));
        t.FontStyle = FontStyle.Bold;
        t.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.LineSpacing = spacing;
        t.ResizeTextForBestFit = true; t.MinSize = min; t.MaxSize = max;

        var size = t.ResolvedFontSize;
        var layout = t.CurrentLayout;
        // Allows 0.01 for float error in both directions of the box.
        bool Fits(TextLayout l) => l.Height <= height + 0.01f && l.Width <= width + 0.01f;
        // Lays the same label out at a fixed size by switching best fit off and on again. FontSize
        // keeps the trial value afterwards, which is why the resolved size is checked once more
        // below: it must not depend on FontSize.
        TextLayout At(float s) { t.ResizeTextForBestFit = false; t.FontSize = s; var l = t.CurrentLayout; t.ResizeTextForBestFit = true; return l; }
        switch (expected)
        {
            case Fit.Max:
                Assert.Equal(max, size);
                Assert.True(Fits(layout));
                break;
            case Fit.Min:
                Assert.Equal(min, size);
                Assert.False(Fits(layout));
                break;
            default:
                // Ends at max - 1 so that size + 1, tried next, is still a size the search was
                // allowed to choose.
                Assert.InRange(size, min, max - 1);
                Assert.True(Fits(layout), $"size {size}: {layout.Width}x{layout.Height}");
                Assert.False(Fits(At(size + 1)), $"size {size + 1} fits too");
                if (!wrap) Assert.Single(layout.Lines);
                Assert.Equal(size, t.ResolvedFontSize);
                break;
        }

        // What is drawn at screen scale has the lines of the fitted layout: all of them when they fit,
        // as many as the height holds (at least one) when they do not; unwrapped text stays on one line.
        using var r = Draw();
        var c = Assert.Single(r.Calls);
        var scale = t.Canvas!.ScaleFactor;
        // Takes 4 pixels off the texture height and divides by the line height in screen pixels.
        // With a line height of 40 and a scale of 0.5, a texture 44 high gives (44 - 4) / 20 = 2
        // lines.
        var drawnLines = (c.Texture!.Height - 4) / (layout.LineHeight * scale);
        // When nothing fits, the height decides: a box of 30 with lines of 24 gives floor(1.26) =
        // 1. Lines of 40 would give 0, raised to 1 because one line is shown in any case.
        var shown = expected == Fit.Min ? Math.Max(1, (int)MathF.Floor(height / layout.LineHeight + 0.01f)) : layout.Lines.Count;
        Assert.InRange(drawnLines, shown - 0.2f, shown + 0.2f);
        var drawnWidth = (c.Texture.Width - 4) / scale;
        // The tolerance is two screen pixels, turned into layout units by the scale.
        Assert.InRange(drawnWidth, layout.Width - 2 / scale, layout.Width + 2 / scale);
    }

    [Fact]
    public void Renders_once_and_draws_at_screen_scale_with_outline()
    {
        var t = Label("Score 1,250", new Vector2(600, 100));
        t.OutlineWidth = 4;
        t.Color = new Color(1, 0.8f, 0.2f, 0.5f);
        using var r = Draw();
        var c = Assert.Single(r.Calls);
        Assert.NotNull(c.Texture);
        // The text's alpha travels in the tint and not in the texture, so fading a label needs no
        // new rendering, as the unchanged count below confirms.
        Assert.Equal(0.5f, c.Tint.A, 3);
        // Rendered at half size (the canvas scale), so the texture is about as tall as a 20 px line plus padding.
        Assert.InRange(c.Texture!.Height, 20, 40);
        var renders = TextRenderer.RenderCount;
        t.Alpha = 0.2f;
        using var r2 = Draw();
        Assert.Equal(renders, TextRenderer.RenderCount);
        t.Value = "Score 1,300";
        using var r3 = Draw();
        // Exactly one more: the new value costs one rendering, and the alpha change before it cost
        // none.
        Assert.Equal(renders + 1, TextRenderer.RenderCount);
        // The outline is dark, the fill is the text colour: both kinds of pixel are there.
        var px = c.Texture.Pixels;
        var dark = false; var warm = false;
        // Four bytes per pixel, with alpha in the fourth. The fill colour (1, 0.8) is about 255
        // red and 204 green, which passes the warm test, while the outline must stay under 60 red.
        // Requiring alpha above 200 leaves out blended edge pixels.
        for (var i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] > 200 && px[i] < 60) dark = true;
            if (px[i + 3] > 200 && px[i] > 200 && px[i + 1] > 150) warm = true;
        }
        Assert.True(dark && warm);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit()
    {
        var t = Label("one two three four five six seven eight nine ten", new Vector2(200, 60));
        using var r = Draw();
        var c = Assert.Single(r.Calls);
        // The layout still holds every wrapped line; lines are dropped only from what is drawn, so
        // the texture is one line high.
        Assert.True(t.CurrentLayout.Lines.Count > 1);
        Assert.InRange(c.Texture!.Height, 15, 40);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        using var r2 = Draw();
        // With overflow allowed the same layout is drawn in full, so the texture must be more than
        // twice as high as the truncated one.
        Assert.True(r2.Calls[0].Texture!.Height > c.Texture.Height * 2);
    }
}
