using Engine;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// What the board asks of the popup manager: whether game input is blocked (a popup that blocks the
/// board is open, or one closed less than 0.2 s ago) and whether the tutorial's popup is on the stack.
/// Without a popup manager neither holds. Each answer can be replaced through its hook.
/// </summary>
public static class BoardInputGate
{
    public const string GuidePopupTypeName = "GuidePopup";

    /// <summary>When set, answers whether game input is blocked now (instead of the popup manager).</summary>
    public static Func<bool>? ShouldBlockGameInput { get => S.ShouldBlockGameInput; set => S.ShouldBlockGameInput = value; }

    /// <summary>When set, answers whether a popup of the given type name is on the popup stack.</summary>
    public static Func<string, bool>? IsPopupStacked { get => S.IsPopupStacked; set => S.IsPopupStacked = value; }

    private sealed class State
    {
        public Func<bool>? ShouldBlockGameInput;
        public Func<string, bool>? IsPopupStacked;
    }

    private static State S => GameRun.Current.Get<State>();

    public static bool IsGameInputBlocked()
    {
        try
        {
            if (S.ShouldBlockGameInput is { } hook) return hook();
            return UIManager.instance is { } manager && manager.ShouldBlockGameInput();
        }
        catch (Exception e) { Engine.Log.Exception(e, "BoardInputGate"); return false; }
    }

    public static bool IsGuidePopupStacked()
    {
        try
        {
            if (S.IsPopupStacked is { } hook) return hook(GuidePopupTypeName);
            if (UIManager.instance is not { } manager) return false;
            foreach (var popup in manager.popupStack)
                if (popup.IsAlive() && popup.GetType().Name == GuidePopupTypeName) return true;
            return false;
        }
        catch (Exception e) { Engine.Log.Exception(e, "BoardInputGate"); return false; }
    }
}
