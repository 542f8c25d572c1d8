namespace Engine.Tweens;

/// <summary>How a looping tween starts each loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended (sequences treat it as restart).</summary>
    Incremental,
}
