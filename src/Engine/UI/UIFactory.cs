using System.Numerics;
using Engine.TextRendering;

namespace Engine.UI;

/// <summary>Shortcuts for building UI trees in code.</summary>
public static class UIFactory
{
    /// <summary>A root canvas (with a raycaster) covering the screen.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, string sortingLayer = "UI", Node? parent = null)
    {
        var node = Node.Create(name, parent);
        node.AddComponent<RectTransform>();
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.SortingLayerName = sortingLayer;
        node.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// A vertical list that scrolls: <paramref name="viewport"/> (placed by the caller) masks its rows and
    /// holds, along its top, a content node that grows with them in a column (no forced row heights);
    /// <paramref name="holder"/> scrolls the content vertically. With <paramref name="backing"/> a clear
    /// picture behind the rows lets the list be dragged between them.
    /// </summary>
    public static (RectTransform Content, ScrollRect Scroll) CreateVerticalList(Node holder, RectTransform viewport, float spacing, Padding padding, bool backing = false)
    {
        viewport.Node.AddComponent<RectMask2D>();
        if (backing) CreateImage("Backing", viewport.Node, Color.Clear).RectTransform.Stretch();
        var content = CreateNode("Content", viewport.Node);
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var column = content.Node.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = padding;
        column.ChildForceExpandHeight = false;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = holder.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return (content, scroll);
    }

    /// <summary>A UI node under <paramref name="parent"/>.</summary>
    public static RectTransform CreateNode(string name, Node parent)
    {
        var node = Node.Create(name, parent);
        return node.AddComponent<RectTransform>();
    }

    /// <summary>A new UI node under the component's node.</summary>
    public static RectTransform CreateNode(string name, Component parent) => CreateNode(name, parent.Node);

    /// <summary>A new image node under <paramref name="parent"/>.</summary>
    public static Image CreateImage(string name, Node parent, Color color, Texture? texture = null)
    {
        var img = CreateNode(name, parent).Node.AddComponent<Image>();
        img.Color = color;
        img.Texture = texture;
        return img;
    }

    /// <summary>A new text node under <paramref name="parent"/>, centred unless another alignment is given.</summary>
    public static Text CreateText(string name, Node parent, string value, float size = 40, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateNode(name, parent).Node.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with a background image and a centred label (stretched over it).</summary>
    public static Button CreateButton(string name, Node parent, string label, Color color, Texture? background = null, SliceBorder border = default, float fontSize = 44)
    {
        var img = CreateImage(name, parent, color, background);
        if (!border.IsZero) { img.Type = ImageType.Sliced; img.Border = border; }
        var button = img.Node.AddComponent<Button>();
        button.TargetGraphic = img;
        var text = CreateText("Label", img.Node, label, fontSize);
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
        text.FontStyle = FontStyle.Bold;
        return button;
    }

    // ----- placement -----

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(this RectTransform rt, float inset = 0)
    {
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));
        return rt;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with a position and size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.Set(anchor, anchor, pivot ?? new Vector2(0.5f), position, size);
        return rt;
    }

    /// <summary>Centred in the parent.</summary>
    public static RectTransform Center(this RectTransform rt, Vector2 size, Vector2 offset = default)
        => rt.Place(new Vector2(0.5f), offset, size);
}
