/*
 * Guards the rule that engine state belongs to a run or a host, by scanning the engine's assembly
 * for statics that can change and comparing their names with a hand-kept list. The two tests work
 * in opposite directions: one fails on a static the list lacks, the other on a list entry that
 * matches nothing. Together they force the list to change in step with the engine. No run or host
 * is started, since only the types themselves are examined.
 */
using Tests.Conventions;

namespace Engine.Tests.Core;

/// <summary>
/// The engine's state lives in its run (<see cref="EngineRun"/>) or in a host, not in statics: a test
/// that begins a fresh run or makes a fresh host starts from nothing. This looks at every type of the
/// engine's assembly for a static that can change (see <see cref="ChangeableStatics"/>).
/// </summary>
public sealed class RunStateConventionTests
{
    /// <summary>Statics that may stay, each with its reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Engine.EngineRun.current"] = "the run in progress itself: where every other value is found",
        ["Engine.EngineSettings.Current"] = "what the program tells the engine about itself, given once at start before its run; every run starts from it",
        ["Engine.BehaviourKind.cache"] = "which callbacks each behaviour type has, read from the type once; the same in every run",
        ["Engine.Node.requiredCache"] = "the components each type requires, read from its attributes once; the same in every run",
        ["Engine.Resources.provided"] = "factories the program registers from code at start; registering again replaces one, so every run has the same",
        ["Engine.Resources.providers"] = "factories the program registers from code at start; registering again replaces one, so every run has the same",
        ["Engine.Resources.loaders"] = "loaders by type, registered from code; the same in every run",
        ["Engine.SceneRegistry.builders"] = "the scenes' builders, registered from code at start; the same in every run",
        ["Engine.Templates.registry"] = "the templates' builders by path, registered from code at start; a replacement gives back a handle that undoes it",
        ["Engine.Texture.ReleaseBackend"] = "how the window's renderer frees a texture: one renderer per process (raylib keeps one window), set and cleared with it",
        ["Engine.Texture.ReadBackend"] = "how the window's renderer reads an uploaded texture back: one renderer per process, set and cleared with it like ReleaseBackend",
        ["Engine.Audio.AudioClip.Destroyed"] = "a destroyed clip told to the audio systems playing it; a system subscribes while it lives and leaves with its host",
        ["Engine.Physics.Collider2D.nextId"] = "collider ids are handed out once per process; only their order matters",
        ["Engine.UI.CanvasWalker.context"] = "thread-static scratch of one canvas walk, emptied after it",
        ["Engine.UI.CanvasWalker.chainScratch"] = "thread-static scratch of one canvas walk, emptied after it",
        ["Engine.UI.CanvasWalker.clipScratch"] = "thread-static scratch of one canvas walk, emptied after it",
        ["Engine.UI.UISkin.cache"] = "pictures the engine draws with its own code, by their look: the same in every run, drawn once for the process",
        ["Engine.TextRendering.Font.defaultFont"] = "the built-in font, loaded once for the process",
        // The text pictures: drawn by our own code from the text and its look, the same in every run, so
        // they are kept for the process; their counters and budgets go with them.
        ["Engine.TextRendering.GlyphAtlas.glyphs"] = "the glyph atlas: glyph pictures drawn once for the process",
        ["Engine.TextRendering.GlyphAtlas.advances"] = "the glyph atlas: glyph widths measured once for the process",
        ["Engine.TextRendering.GlyphAtlas.pages"] = "the glyph atlas: its page textures",
        ["Engine.TextRendering.GlyphAtlas.spares"] = "the glyph atlas: page textures made ahead or emptied, not yet written",
        ["Engine.TextRendering.TextLayout.metricsLayout"] = "the text layout: the font that line heights are measured with",
        ["Engine.TextRendering.GlyphAtlas.shelfX"] = "the glyph atlas: where the next glyph goes on its page",
        ["Engine.TextRendering.GlyphAtlas.shelfY"] = "the glyph atlas: where the next glyph goes on its page",
        ["Engine.TextRendering.GlyphAtlas.shelfHeight"] = "the glyph atlas: where the next glyph goes on its page",
        ["Engine.TextRendering.GlyphAtlas.RenderCount"] = "the glyph atlas: glyphs drawn, for measuring",
        ["Engine.TextRendering.TextRenderer.cache"] = "the text cache: label pictures drawn once for the process",
        ["Engine.TextRendering.TextRenderer.bytes"] = "the text cache: its size",
        ["Engine.TextRendering.TextRenderer.clock"] = "the text cache: its use order",
        ["Engine.TextRendering.TextRenderer.BudgetBytes"] = "the text cache: its size limit",
        ["Engine.TextRendering.TextRenderer.RenderCount"] = "the text cache: pictures drawn, for measuring",
        ["Engine.TextRendering.TextRenderer.FrameBudgetMs"] = "the text cache: drawing time a frame may spend, set and cleared by the window",
        ["Engine.TextRendering.TextRenderer.budgetFrame"] = "the text cache: the frame its drawing time is counted for",
        ["Engine.TextRendering.TextRenderer.spentTicks"] = "the text cache: drawing time spent in the frame",
        ["Engine.TextRendering.TextRenderer.deferred"] = "the text cache: pictures left for a later frame",
        ["Engine.TextRendering.TextRenderer.deferredBefore"] = "the text cache: pictures left for a later frame",
    };

    /// <summary>Read-only statics holding a collection that is filled once from code and never changes.</summary>
    private static readonly Dictionary<string, string> FixedCollections = new()
    {
        ["Engine.TextRendering.RichText.named"] = "the colour names rich text knows",
    };

    /// <summary>
    /// The assembly is found through the type EngineRun, so the scan covers the assembly that
    /// defines it and no other. If that type moved elsewhere, the scan would move with it, and the
    /// entries left behind would fail the second test.
    /// </summary>
    private static System.Reflection.Assembly EngineAssembly => typeof(EngineRun).Assembly;

    /// <summary>
    /// Names are compared as exact, case-sensitive strings of namespace, type and field, such as
    /// "Engine.Node.requiredCache". Renaming a field, or moving its type to another namespace,
    /// therefore fails this test until the key is changed as well. The reason stored with a key is
    /// for readers; no test looks at it.
    /// </summary>
    [Fact]
    public void Every_changeable_static_of_the_engine_is_one_the_list_allows()
    {
        // The fixed collections go into the scan itself, so they do not come back as changeable
        // and need no place in the allowed list. A new static counter on Node, say
        // "Engine.Node.count", is in neither list and would be left in the result.
        var unexpected = ChangeableStatics.In(EngineAssembly, FixedCollections).Where(name => !Allowed.ContainsKey(name)).ToArray();
        // The names are gathered first and reported together, one to a line, so a single run shows
        // every static that needs attention and not just the first.
        Assert.True(unexpected.Length == 0,
            "These statics hold state outside the run; keep them on EngineRun or a host (or list them with a reason):\n  "
            + string.Join("\n  ", unexpected));
    }

    /// <summary>
    /// An entry whose static is gone would silently permit a later one of the same name, with a
    /// reason written for something else. This test makes removing a static and removing its entry
    /// one change.
    /// </summary>
    [Fact]
    public void The_allowed_statics_are_still_there()
    {
        // The same scan as in the other test, kept as a set for lookup. A static that still exists
        // but can no longer change is missing from it too, so its entry has to go as well.
        var found = ChangeableStatics.In(EngineAssembly, FixedCollections).ToHashSet();
        Assert.DoesNotContain(Allowed.Keys, name => !found.Contains(name));
        // These names are left out of the scan's result, so they cannot be looked up in the set;
        // whether each one exists is asked directly.
        Assert.DoesNotContain(FixedCollections.Keys, name => !ChangeableStatics.Exists(EngineAssembly, name));
    }
}
