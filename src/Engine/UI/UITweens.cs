using System.Numerics;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>Tweens of UI elements. The element's node is the tween's target, so killing the tweens of a
/// node (a popup closing) stops them too.</summary>
public static class UITweens
{
    private static Tweener<T> Targeted<T>(Tweener<T> t, Component c) { t.Target = c.Node; return t; }

    /// <summary>Fades the graphic's alpha.</summary>
    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration)
        => Targeted(Tweens.Tweens.To(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration), graphic);

    /// <summary>Changes the graphic's colour.</summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration)
        => Targeted(Tweens.Tweens.To(() => graphic.Color, c => graphic.Color = c, color, duration), graphic);

    /// <summary>Fades the group's alpha.</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration)
        => Targeted(Tweens.Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration), group);

    /// <summary>Changes the image's fill amount.</summary>
    public static Tweener<float> FillTo(this Image image, float amount, float duration)
        => Targeted(Tweens.Tweens.To(() => image.FillAmount, a => image.FillAmount = a, amount, duration), image);

    /// <summary>Moves the anchored position.</summary>
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 to, float duration)
        => Targeted(Tweens.Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, to, duration), rt);

    /// <summary>Moves the anchored position's x.</summary>
    public static Tweener<float> AnchorPosX(this RectTransform rt, float x, float duration)
        => Targeted(Tweens.Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, x, duration), rt);

    /// <summary>Moves the anchored position's y.</summary>
    public static Tweener<float> AnchorPosY(this RectTransform rt, float y, float duration)
        => Targeted(Tweens.Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, y, duration), rt);
}
