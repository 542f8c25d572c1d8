using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The UI of one host: its canvases and the per-frame update of placement and layout.</summary>
internal sealed class UISystem
{
    private readonly List<Canvas> canvases = new();
    private readonly Host host;

    private UISystem(Host host)
    {
        this.host = host;
        host.AddSystem(FramePhase.AfterLateUpdate, 100, UpdateCanvases);
        EventSystem.For(host);
    }

    public static UISystem For(Host host) => host.GetService(static h => new UISystem(h));

    public IReadOnlyList<Canvas> Canvases => canvases;

    public void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    public void Remove(Canvas c) => canvases.Remove(c);

    private readonly List<Canvas> updating = new();
    private bool isUpdating;

    public void UpdateCanvases()
    {
        // Iterate a copy, since layout callbacks may add or remove canvases; the copy is kept between
        // frames, and a nested call (a forced update from a callback) takes a fresh one.
        if (isUpdating)
        {
            foreach (var c in canvases.ToArray()) UpdateCanvas(c);
            return;
        }
        isUpdating = true;
        try
        {
            updating.Clear();
            updating.AddRange(canvases);
            foreach (var c in updating) UpdateCanvas(c);
        }
        finally
        {
            updating.Clear();
            isUpdating = false;
        }
    }

    private static void UpdateCanvas(Canvas c)
    {
        if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) return;
        c.UpdatePlacement();
        var rt = c.RectTransform;
        rt.Refresh();
        LayoutRebuilder.Run(rt);
    }

    private readonly List<Canvas> frontToBack = new();

    /// <summary>Canvases that are entries of the draw list, front (topmost) first. The list is kept and
    /// refilled by the next call (the pointer asks every frame).</summary>
    public List<Canvas> FrontToBack()
    {
        var list = frontToBack;
        list.Clear();
        var order = RenderList.For(host).InDrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
            if (order[i] is Canvas c) list.Add(c);
        return list;
    }
}
