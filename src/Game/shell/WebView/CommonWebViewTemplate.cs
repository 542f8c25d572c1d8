/*
 * Builds the node tree of the in-app web page popup: an opaque background, a content area, and a
 * title bar whose height sets the gap above that area. The popup component receives the bar, the
 * area and the close button by reference. Register must run before the popup is opened by its
 * path.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>The in-app page's template: a cream title bar across the top with the round close button; the page fills the rest.</summary>
public static class CommonWebViewTemplate
{
    public const float TitleBarHeight = 160f;

    public static void Register() => Templates.Register(CommonWebView.PATH, Build);

    private static void Build(Node root)
    {
        GameSkin.Root(root);
        var veil = UIB.CreateImage("Background", root, Color.White);
        veil.RectTransform.Stretch();
        veil.RaycastTarget = true;

        var content = UIB.CreateNode("Content", root);
        // The area is stretched to the root, then made 160 shorter and moved down by 80, so its
        // bottom stays on the root's edge and its top meets the bar. In a root 1920 high it is
        // 1760 high.
        content.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, -TitleBarHeight / 2f), new Vector2(0f, -TitleBarHeight));

        var (face, border) = UISkin.RoundedRect(12, GameSkin.PanelTop, GameSkin.PanelBottom, GameSkin.PanelRim, 4, 0.2f);
        var bar = UIB.CreateImage("TitleBar", root, Color.White, face);
        bar.Type = ImageType.Sliced;
        bar.Border = border;
        bar.RectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, TitleBarHeight));
        var close = GameSkin.CloseButton(bar.RectTransform);
        close.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(112f, 112f));

        var popup = root.AddComponent<CommonWebView>();
        popup.titleView = bar.RectTransform;
        popup.contentRect = content;
        popup.closeButton = close;
    }
}
