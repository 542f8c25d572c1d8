using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The host's list of drawables, drawn each frame sorted by layer, then order, then the order in
/// which they were registered.
/// </summary>
public sealed class RenderList
{
    private readonly List<(IDrawable Item, long Seq)> items = new();
    private readonly List<(IDrawable Item, long Seq)> sorted = new();
    private readonly List<IDrawable> order = new();
    private long seq;

    /// <summary>The render list of <paramref name="host"/>.</summary>
    public static RenderList For(Host host) => host.GetService(() => new RenderList());
    /// <summary>The current host's render list; null without a host.</summary>
    public static RenderList? Current => Host.Current == null ? null : For(Host.Current);

    /// <summary>Drawables registered.</summary>
    public int Count => items.Count;

    /// <summary>Registers a drawable (once; adding it again does nothing).</summary>
    public void Add(IDrawable drawable)
    {
        foreach (var (item, _) in items) if (ReferenceEquals(item, drawable)) return;
        items.Add((drawable, seq++));
    }

    /// <summary>Unregisters a drawable.</summary>
    public void Remove(IDrawable drawable)
    {
        for (var i = items.Count - 1; i >= 0; i--)
            if (ReferenceEquals(items[i].Item, drawable)) items.RemoveAt(i);
    }

    /// <summary>The visible drawables in drawing order (back to front); the list is reused by the next call.</summary>
    public IReadOnlyList<IDrawable> InDrawOrder()
    {
        sorted.Clear();
        foreach (var e in items) if (e.Item.IsVisible) sorted.Add(e);
        sorted.Sort(static (a, b) =>
        {
            var c = a.Item.SortingLayerIndex.CompareTo(b.Item.SortingLayerIndex);
            if (c != 0) return c;
            c = a.Item.SortingOrder.CompareTo(b.Item.SortingOrder);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        });
        order.Clear();
        foreach (var e in sorted) order.Add(e.Item);
        return order;
    }

    /// <summary>Runs at the start of each <see cref="DrawAll"/>, before anything is drawn (the labels drawn
    /// glyph by glyph render the glyphs they will draw, so no texture changes once the frame draws from it).</summary>
    internal Action? BeforeDraw { get; set; }

    /// <summary>Draws the visible drawables back to front; a drawable that throws is logged and the rest still draw.</summary>
    public void DrawAll(IRenderer renderer)
    {
        try { BeforeDraw?.Invoke(); } catch (Exception e) { Log.Exception(e, "Draw"); }
        var list = InDrawOrder();
        for (var i = 0; i < list.Count; i++)
        {
            var d = list[i];
            try { d.Draw(renderer); } catch (Exception e) { Log.Exception(e, "Draw"); }
        }
    }
}
