using Engine;
using Engine.UI;

namespace Service.UI;

/// <summary>Puts a message into the first UI text inside a toast.</summary>
internal static class ToastText
{
    /// <summary>
    /// Sets the message. A toast whose text wraps and whose root has a least height (a layout element)
    /// grows to hold every line of it, keeping the margins around the text; it is never lower than that height.
    /// </summary>
    public static void Set(Node toast, string message)
    {
        var text = toast.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null) return;
        text.Value = message;
        if (text.HorizontalOverflow != HorizontalWrapMode.Wrap) return;
        if (toast.GetComponent<RectTransform>() is not { } rect || toast.GetComponent<LayoutElement>() is not { MinHeight: > 0 } least) return;
        var margins = rect.Height - text.RectTransform.Height;
        var height = MathF.Max(least.MinHeight, text.PreferredHeight + margins);
        rect.SizeDelta = rect.SizeDelta with { Y = rect.SizeDelta.Y + height - rect.Height };
    }
}
