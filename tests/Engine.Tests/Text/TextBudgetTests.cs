/*
 * Checks how TextRenderer limits rendering time per frame and how it lets go of cached textures.
 * Both limits, FrameBudgetMs and BudgetBytes, are shared settings, so the class saves them on
 * construction and puts them back in Dispose. Each test makes its labels, sets a limit far too
 * small, then alternates Frame and Draw and looks at what was drawn or counted. Frame has to come
 * before Draw, as it starts the new count. Texts carry a fresh Guid so that no cache entry from
 * another test can stand in for a rendering.
 */
using System.Numerics;
using Engine.TextRendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Text;

/// <summary>The text renderer's frame budget: a screen of new labels is rendered over several frames,
/// each frame rendering at least one, and the frames left over are told.</summary>
public sealed class TextBudgetTests : UITestBase
{
    /// <summary>
    /// Read when the test object is constructed, before the test body can change the setting.
    /// </summary>
    private readonly double before = TextRenderer.FrameBudgetMs;
    private readonly long cacheBefore = TextRenderer.BudgetBytes;

    public override void Dispose()
    {
        TextRenderer.FrameBudgetMs = before;
        TextRenderer.BudgetBytes = cacheBefore;
        base.Dispose();
    }

    [Fact]
    public void Past_the_cache_size_the_labels_on_screen_keep_their_renderings_and_a_text_shown_once_goes()
    {
        var canvas = NewCanvas();
        var labels = Enumerable.Range(0, 3).Select(i =>
            UIFactory.CreateText("Label" + i, canvas.Node, $"On screen {i} {Guid.NewGuid():N}", 40, Color.White, TextAnchor.MiddleCenter)).ToList();
        var style = new TextStyle(Font.Default, FontStyle.Normal, 40, Color.White, 1f, HorizontalAlign.Left, 0, default, 0, default);
        // One byte is less than any rendering takes, so the cache is over its size whatever it
        // holds and only use on screen can keep an entry.
        TextRenderer.BudgetBytes = 1;
        Frame();
        Draw().Dispose();
        // Fetched straight from the renderer with no label showing it, so nothing asks for it
        // again in later frames.
        var once = TextRenderer.Get($"Shown once {Guid.NewGuid():N}", style, 0, rich: false)!.Texture;
        Frame();
        // This local hides the field of the same name; here it is the list of textures drawn
        // before the change.
        var before = Drawn();
        var renders = TextRenderer.RenderCount;

        Frame();
        labels[0].Value = "Changed " + Guid.NewGuid().ToString("N");
        Draw().Dispose();
        Frame();
        var after = Drawn();

        Assert.True(once.IsDestroyed, "the text shown once is still cached");
        // Only the changed label rendered again; the two others still draw their first renderings.
        Assert.Equal(renders + 1, TextRenderer.RenderCount);
        // Three labels with one changed leave two texture objects common to both lists.
        Assert.Equal(2, after.Intersect(before).Count());
        Assert.All(after, t => Assert.False(t.IsDestroyed));
    }

    /// <summary>
    /// Draws a frame and returns the label textures in it, picked by the name "Text". The list
    /// outlives the recording, which is disposed on return, so callers can still ask whether a
    /// texture was destroyed.
    /// </summary>
    private List<Texture> Drawn()
    {
        using var r = Draw();
        return r.Calls.Where(c => c.Texture is { Name: "Text" }).Select(c => c.Texture!).ToList();
    }

    [Fact]
    public void Labels_past_the_budget_show_from_later_frames_and_every_frame_renders_one()
    {
        var canvas = NewCanvas();
        var labels = Enumerable.Range(0, 4).Select(i =>
        {
            var t = UIFactory.CreateText("Label" + i, canvas.Node, $"Budget label {i} {Guid.NewGuid():N}", 40, Color.White, TextAnchor.MiddleCenter);
            t.RectTransform.Center(new Vector2(900, 100));
            return t;
        }).ToList();
        // A millionth of a millisecond is used up by the first rendering, leaving each frame only
        // the one it is always granted.
        TextRenderer.FrameBudgetMs = 1e-6;

        var drawn = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            Frame();
            using var r = Draw();
            drawn.Add(r.Calls.Count(c => c.Texture != null && c.Texture.Name == "Text"));
        }
        // The counts grow by one because labels rendered in earlier frames go on being drawn
        // beside the new one.
        Assert.Equal(new[] { 1, 2, 3, 4 }, drawn);
        // Closes the fourth frame, whose count of left-over labels is readable only now.
        Frame();
        Assert.Equal(0, TextRenderer.DeferredLastFrame);

        // Zero lifts the limit and does not forbid rendering: both changed labels appear in the
        // same frame, so all four are drawn.
        TextRenderer.FrameBudgetMs = 0;
        labels[0].Value = "Changed " + Guid.NewGuid().ToString("N");
        labels[1].Value = "Changed " + Guid.NewGuid().ToString("N");
        Frame();
        using var all = Draw();
        Assert.Equal(4, all.Calls.Count(c => c.Texture != null && c.Texture.Name == "Text"));
    }

    [Fact]
    public void The_frame_after_one_that_left_labels_over_tells_so()
    {
        var canvas = NewCanvas();
        for (var i = 0; i < 3; i++)
            UIFactory.CreateText("Label" + i, canvas.Node, $"Deferred {i} {Guid.NewGuid():N}", 40, Color.White, TextAnchor.MiddleCenter);
        TextRenderer.FrameBudgetMs = 1e-6;
        Frame();
        Draw().Dispose();
        // DeferredLastFrame speaks of the frame before, so a second Frame is needed: of three
        // labels one was rendered and two were left over.
        Frame();
        Assert.Equal(2, TextRenderer.DeferredLastFrame);
    }
}
