using System.Reflection;
using Engine;

namespace Service.UI;

/// <summary>Puts a message into the first UI text inside a toast.</summary>
internal static class ToastText
{
    /// <summary>Seam until the toolkit's text component is merged: the first component (depth first)
    /// with a writable string property "Text" takes the message.</summary>
    public static void Set(Node toast, string message)
    {
        foreach (var c in toast.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var property = c.GetType().GetProperty("Text", BindingFlags.Public | BindingFlags.Instance);
            if (property != null && property.PropertyType == typeof(string) && property.CanWrite)
            {
                property.SetValue(c, message);
                return;
            }
        }
    }
}
