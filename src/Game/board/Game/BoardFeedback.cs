using System.Numerics;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Where the board controller hands its feedback to the board effects: the combo toast and the rising
/// experience text. By default they go to the scene's combo toast manager and experience-text pool
/// (nothing while there is none); tests and tools may put their own receivers here.
/// </summary>
public static class BoardFeedback
{
    public static readonly Action<int> DefaultComboToast = count => ComboToastManager.instance?.ShowComboToast(count);

    public static readonly Action<Vector2, int> DefaultExpText = (position, exp) => ExpFloatingTextPool.Instance?.Get(position)?.Initialize(exp);

    /// <summary>Shows the combo toast for a combo count (2 or more).</summary>
    public static Action<int>? ShowComboToast { get => S.ShowComboToast; set => S.ShowComboToast = value; }

    /// <summary>Shows a rising "+N" experience text at a world position.</summary>
    public static Action<Vector2, int>? ShowExpText { get => S.ShowExpText; set => S.ShowExpText = value; }

    // The receivers in force for this run.
    private sealed class State
    {
        public Action<int>? ShowComboToast = DefaultComboToast;
        public Action<Vector2, int>? ShowExpText = DefaultExpText;
    }

    private static State S => GameRun.Current.Get<State>();
}
