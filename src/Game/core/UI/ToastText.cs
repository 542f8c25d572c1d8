using Engine;
using Engine.UI;

namespace Service.UI;

/// <summary>Puts a message into the first UI text inside a toast.</summary>
internal static class ToastText
{
    public static void Set(Node toast, string message)
    {
        var text = toast.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.Value = message;
    }
}
