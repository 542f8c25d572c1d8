using System.Numerics;

namespace GameMain;

/// <summary>
/// Where the board controller hands its feedback to the board effects: the combo toast and the rising
/// experience text. The effects attach here when they are created; while nothing is attached the
/// controller shows nothing and goes on.
/// </summary>
public static class BoardFeedback
{
    /// <summary>Shows the combo toast for a combo count (2 or more).</summary>
    public static Action<int>? ShowComboToast { get; set; }

    /// <summary>Shows a rising "+N" experience text at a world position.</summary>
    public static Action<Vector2, int>? ShowExpText { get; set; }
}
