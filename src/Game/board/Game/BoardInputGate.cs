namespace GameMain;

/// <summary>
/// What the board asks of the popup manager: whether game input is blocked (a popup that blocks the
/// board is open, or one closed less than 0.2 s ago) and whether the tutorial's popup is on the stack.
/// Both answer false until the popup manager is wired in through these two hooks.
/// </summary>
public static class BoardInputGate
{
    public const string GuidePopupTypeName = "GuidePopup";

    /// <summary>Answers whether game input is blocked now.</summary>
    public static Func<bool>? ShouldBlockGameInput { get; set; }

    /// <summary>Answers whether a popup of the given type name is on the popup stack.</summary>
    public static Func<string, bool>? IsPopupStacked { get; set; }

    public static bool IsGameInputBlocked()
    {
        try { return ShouldBlockGameInput?.Invoke() ?? false; }
        catch (Exception e) { Engine.Log.Exception(e, "BoardInputGate"); return false; }
    }

    public static bool IsGuidePopupStacked()
    {
        try { return IsPopupStacked?.Invoke(GuidePopupTypeName) ?? false; }
        catch (Exception e) { Engine.Log.Exception(e, "BoardInputGate"); return false; }
    }
}
