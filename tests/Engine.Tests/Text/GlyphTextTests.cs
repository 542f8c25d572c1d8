/*
 * Draws the same label through two routes, one rendered texture or glyphs from an atlas, and
 * compares both the pictures and the work done. Label puts a text on a canvas, Draw records a
 * frame, and Difference reduces two recordings to a largest and a mean channel difference. The
 * other tests read the running counts TextRenderer.RenderCount and GlyphAtlas.RenderCount before
 * and after a run of frames. Those counters belong to the classes, not to a label, so a test
 * compares differences or two readings and never expects a fixed total.
 */
using System.Numerics;
using Engine.TextRendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Text;

/// <summary>Labels drawn glyph by glyph: the same picture as the rendered texture; text that keeps
/// changing stops rendering textures, and a zooming label renders nothing per frame.</summary>
public class GlyphTextTests : UITestBase
{
    /// <summary>
    /// Makes a new canvas on each call, so two labels in one test lie on separate canvases, both
    /// centred with the same 700 by 160 rectangle.
    /// </summary>
    private Engine.UI.Text Label(string value, TextAnchor anchor)
    {
        var canvas = NewCanvas();
        var t = UIFactory.CreateText("Label", canvas.Node, value, 56, new Color(1f, 0.85f, 0.2f), anchor);
        t.RectTransform.Center(new Vector2(700, 160));
        return t;
    }

    /// <summary>
    /// Compares only the window x 60 to 479, y 380 to 579, which is 420 * 200 = 84,000 pixels. Each
    /// pixel counts by its worst channel among red, green and blue, and alpha is ignored. A mean of
    /// 1.0 therefore stands for a summed difference of 84,000, so a few differing edge pixels
    /// hardly move it while Max still shows them.
    /// </summary>
    private static (int Max, double Mean) Difference(RecordingRenderer a, RecordingRenderer b)
    {
        long sum = 0; var max = 0; var n = 0;
        for (var y = 380; y < 580; y++)
            for (var x = 60; x < 480; x++)
            {
                var (p, q) = (a.PixelAt(x, y).ToBytes(), b.PixelAt(x, y).ToBytes());
                var d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
                max = Math.Max(max, d); sum += d; n++;
            }
        return (max, sum / (double)n);
    }

    [Theory]
    [InlineData("Rp 12.345", TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData("00:59:07", TextAnchor.UpperLeft, 3f, 0f)]
    [InlineData("+1,250 <color=#33FF66>gold</color>", TextAnchor.LowerRight, 3f, 4f)]
    public void Glyphs_draw_the_picture_the_rendered_texture_shows(string value, TextAnchor anchor, float outline, float shadow)
    {
        var t = Label(value, anchor);
        t.OutlineWidth = outline;
        t.ShadowDistance = shadow;
        using var whole = Draw();
        t.DrawsGlyphs = true;
        using var glyphs = Draw();

        // Without this the test could pass by comparing the texture route with itself, since the
        // picture alone does not tell which route drew it.
        Assert.True(glyphs.Calls.Count > 3, "drawn glyph by glyph");
        var (max, mean) = Difference(whole, glyphs);
        // Glyph origins are kept to a quarter pixel: edges may differ a little, shapes and places not.
        Assert.True(mean < 1.0 && max < 128, $"mean {mean:F2}, max {max}");
        // A second glyph frame must match as well, now that the first has already asked for the
        // same glyphs.
        Assert.True(Difference(whole, Draw()).Mean < 1.0);
    }

    [Fact]
    public void A_moved_glyph_picture_differs_so_the_comparison_sees_misplacement()
    {
        var t = Label("Rp 12.345", TextAnchor.MiddleCenter);
        using var whole = Draw();
        t.DrawsGlyphs = true;
        // The shift is only 3 units, and the mean must exceed the same 1.0 that the matching test
        // must stay under. This shows that the limit can tell a small misplacement from edge
        // noise.
        t.RectTransform.AnchoredPosition += new Vector2(3, 0);
        using var moved = Draw();
        Assert.True(Difference(whole, moved).Mean > 1.0);
    }

    [Fact]
    public void A_count_up_stops_rendering_textures_and_its_digits_are_rendered_once()
    {
        var t = Label("0", TextAnchor.MiddleCenter);
        t.OutlineWidth = 2;
        // Values 0, 7, 14, 21, 28: the first equals the text already there, so four real changes
        // in consecutive frames are enough to switch the label to glyphs.
        for (var i = 0; i < 5; i++) { t.Value = (i * 7).ToString(); Frame(); Draw().Dispose(); }
        Assert.True(t.DrawsGlyphs);
        // Read only after the switch, so textures rendered while the label still used them are not
        // counted.
        var (textures, glyphs) = (TextRenderer.RenderCount, GlyphAtlas.RenderCount);
        // The remainder is taken before the addition: i = 199 gives 1000 + 7363 = 8363. In the
        // next loop i = 170 gives 9010 % 9000 = 10, so 1010. Every value has four digits, and the
        // two strides bring different digit sequences.
        for (var i = 0; i < 200; i++) { t.Value = (1000 + i * 37 % 9000).ToString(); Frame(); Draw().Dispose(); }
        for (var i = 0; i < 200; i++) { t.Value = (1000 + i * 53 % 9000).ToString(); Frame(); Draw().Dispose(); }
        Assert.Equal(textures, TextRenderer.RenderCount);
        // Ten digits, two strokes, a few quarter-pixel offsets: a bounded set, however long it counts.
        Assert.InRange(GlyphAtlas.RenderCount - glyphs, 1, 10 * 2 * GlyphAtlas.Steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_set_from_characters_reads_measures_and_draws_as_one_set_to_the_string(bool glyphs)
    {
        const string value = "+1,250 <color=#33FF66>gold</color>";
        var byString = Label(value, TextAnchor.MiddleCenter);
        byString.DrawsGlyphs = glyphs;
        using var expected = Draw();
        // Hidden so that the next recordings hold only the second label; the expected picture has
        // been taken already.
        byString.Node.SetActive(false);
        // Starts with another text and draws it, so SetValue has to replace something already
        // shown and not merely fill a new label.
        var byChars = Label("0", TextAnchor.MiddleCenter);
        byChars.DrawsGlyphs = glyphs;
        Draw().Dispose();
        Span<char> buffer = stackalloc char[64];
        value.CopyTo(buffer);
        // Only the 34 characters written are passed on, not the whole buffer of 64.
        byChars.SetValue(buffer[..value.Length]);
        // The label keeps its own copy: the caller's buffer is free again.
        buffer.Fill('x');

        Assert.Equal(value, byChars.Value);
        Assert.Equal(byString.PreferredWidth, byChars.PreferredWidth);
        Assert.Equal(byString.PreferredHeight, byChars.PreferredHeight);
        Assert.True(Difference(expected, Draw()).Mean < 0.01);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_set_every_frame_to_the_text_it_shows_is_not_a_changing_text(bool fromChars)
    {
        var t = Label("00:03", TextAnchor.MiddleCenter);
        var textures = TextRenderer.RenderCount;
        for (var i = 0; i < 30; i++)
        {
            // new string makes a separate object with equal characters, so the label has to
            // compare contents; a check by reference would take every frame for a change.
            if (fromChars) t.SetValue("00:03"); else t.Value = new string("00:03".AsSpan());
            Frame();
            Draw().Dispose();
        }
        Assert.False(t.DrawsGlyphs);
        // Rendered once at most (the texture cache is shared: it may hold the text already).
        Assert.InRange(TextRenderer.RenderCount - textures, 0, 1);
    }

    [Fact]
    public void A_label_changed_now_and_then_keeps_its_rendered_texture()
    {
        var t = Label("Level 1", TextAnchor.MiddleCenter);
        // Six real changes, more than the four that switch the count-up label, but with Frame(200)
        // after each. It is the pace of changes that decides, not their number.
        for (var i = 2; i < 8; i++)
        {
            t.Value = "Level " + i;
            Draw().Dispose();
            Frame(200);
        }
        Assert.False(t.DrawsGlyphs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zooming_label_renders_at_the_zooms_start_and_end_only(bool glyphs)
    {
        var t = Label("+837.276 koin", TextAnchor.MiddleCenter);
        t.OutlineWidth = 2;
        t.DrawsGlyphs = glyphs;
        var (textures, glyphRenders) = (TextRenderer.RenderCount, GlyphAtlas.RenderCount);
        using (Draw()) { }
        // What the first drawing cost, as a pair of textures and glyphs. The zoom must add nothing
        // to either number.
        var first = (TextRenderer.RenderCount - textures, GlyphAtlas.RenderCount - glyphRenders);
        for (var i = 1; i <= 12; i++)
        {
            // Runs from 0.635 to 1.02 with a different scale in every frame, so the label never
            // appears to be at rest inside the loop.
            t.Node.LocalScale = Vector2.One * (0.6f + i * 0.035f);
            Draw().Dispose();
        }
        Assert.Equal(first, (TextRenderer.RenderCount - textures, GlyphAtlas.RenderCount - glyphRenders));

        // At rest the text is rendered again at the scale it is shown at, once.
        Draw().Dispose();
        // Together with the last zoom frame this makes three drawings in a row at 1.02, enough for
        // the label to count as settled.
        Draw().Dispose();
        var settled = (TextRenderer.RenderCount - textures, GlyphAtlas.RenderCount - glyphRenders);
        // The two counts are added because either route may do the new rendering, depending on the
        // glyphs argument.
        Assert.True(settled.Item1 + settled.Item2 > first.Item1 + first.Item2);
        Draw().Dispose();
        Assert.Equal(settled, (TextRenderer.RenderCount - textures, GlyphAtlas.RenderCount - glyphRenders));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pulsing_label_renders_nothing_at_its_turns(bool glyphs)
    {
        var t = Label("Gandakan", TextAnchor.MiddleCenter);
        t.DrawsGlyphs = glyphs;
        using (Draw()) { }
        var first = (TextRenderer.RenderCount, GlyphAtlas.RenderCount);
        // A breathing button between 0.9 and 1.1: the frames about each turn straddle it and show
        // the same scale twice.
        float[] halfCycle = [0.9f, 0.93f, 0.98f, 1.03f, 1.07f, 1.095f, 1.095f, 1.07f, 1.03f, 0.98f, 0.93f, 0.905f, 0.905f];
        // No scale is shown more than twice running, while the zoom test allows three equal frames
        // before it expects a rendering. Treating two equal frames as rest would render at each
        // turn and fail here.
        for (var cycle = 0; cycle < 3; cycle++)
            foreach (var scale in halfCycle)
            {
                t.Node.LocalScale = Vector2.One * scale;
                Draw().Dispose();
            }
        Assert.Equal(first, (TextRenderer.RenderCount, GlyphAtlas.RenderCount));
    }

    // A button popping in: collapsed to nothing through its delay, then growing past its size and
    // back. Every frame of the growth and the first at full size show the label readable, whether it
    // was shown before (hidden and popped in again) or is seen for the first time.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_label_popping_in_from_nothing_is_readable_as_it_grows(bool shownBefore, bool glyphs)
    {
        var t = Label("Ambil", TextAnchor.MiddleCenter);
        t.DrawsGlyphs = glyphs;
        // Taken at full size before the collapse, as the picture the popped-in label must reach.
        using var reference = Draw();
        // From here t is a label that has never been drawn, so it has no earlier rendering of its
        // own to fall back on.
        if (!shownBefore) t = Label("Ambil", TextAnchor.MiddleCenter);
        t.DrawsGlyphs = glyphs;
        t.Node.LocalScale = Vector2.Zero;
        for (var i = 0; i < 12; i++) Draw().Dispose();
        foreach (var scale in new[] { 0.15f, 0.45f, 0.8f, 1.08f, 1.1f, 1.04f })
        {
            t.Node.LocalScale = Vector2.One * scale;
            using var growing = Draw();
            Assert.True(growing.Calls.Count > 0, $"nothing drawn at {scale}");
        }
        t.Node.LocalScale = Vector2.One;
        // The first frame at full size, with no settling frames before it: a rendering left from a
        // small scale would show here as a blurred picture.
        using var settled = Draw();
        var (max, mean) = Difference(reference, settled);
        Assert.True(mean < 1.0, $"at full size after the pop-in: mean {mean:F2}, max {max}");
    }

    [Fact]
    public void The_atlas_starts_again_rather_than_grow_past_its_pages()
    {
        var font = Font.Default;
        GlyphAtlas.Glyph last = default;
        // 30 sizes from 120 to 236 times 26 letters ask for 780 different large glyphs, and the
        // page limit is checked after each one, not just at the end.
        for (var size = 120; size < 240; size += 4)
            for (var c = 'A'; c <= 'Z'; c++)
            {
                last = GlyphAtlas.Get(font, FontStyle.Bold, size, 0, c, 0, 0);
                Assert.InRange(GlyphAtlas.PageCount, 1, GlyphAtlas.MaxPages);
            }
        // A restart must not destroy the page of the glyph it is about to hand out.
        Assert.False(last.Page!.IsDestroyed);
        // 236 and 'Z' are the last key of the loops, so this lookup must find the glyph just made.
        var again = GlyphAtlas.Get(font, FontStyle.Bold, 236, 0, 'Z', 0, 0);
        Assert.Equal(last, again);
    }
}
