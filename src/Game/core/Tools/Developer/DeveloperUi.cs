using System.Collections;
using Engine;
using Engine.UI;
using Service.Log;

namespace DevelopTools;

public static partial class DeveloperExtension
{
    /// <summary>Rebuilds the rectangle's layout now and waits for the end of the frame; when the
    /// rectangle then has no width or height, rebuilds and waits once more.</summary>
    public static IEnumerator UpdateLayout(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        yield return WaitEndOfFrame.Instance;
        if (rect.IsAlive() && (rect.Width == 0 || rect.Height == 0))
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>True when the pointer is over a UI element of the current event system.</summary>
    public static bool IsPointerOverUI() => EventSystem.Current != null && EventSystem.IsPointerOverUI();
}

public abstract partial class Global
{
    /// <summary>True when the pointer is over a UI element of the current event system.</summary>
    public static bool IsClickOnUI() => EventSystem.Current != null && EventSystem.IsPointerOverUI();

    /// <summary>
    /// True when <paramref name="target"/>'s canvas is not below another active canvas of the same
    /// sorting layer and <paramref name="target"/> is its parent's last child.
    /// </summary>
    public static bool IsTopUI(Node? target)
    {
        if (target == null) return false;
        var own = Canvas.FindNearest(target);
        if (own == null) return false;
        foreach (var other in EngineObject.FindAllOfType<Canvas>())
        {
            if (!other.IsActiveAndEnabled || other.SortingLayerName != own.SortingLayerName) continue;
            if (other.SortingOrder > own.SortingOrder) return false;
        }
        if (target.Parent != null && target.SiblingIndex != target.Parent.ChildCount - 1) return false;
        LogUtils.Error("TopUI Name: " + target.Name);
        return true;
    }
}
