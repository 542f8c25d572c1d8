namespace Engine.Tweens;

/// <summary>Which clock a tween follows.</summary>
public enum TweenUpdate
{
    /// <summary>Game time: follows the time scale (stops at 0).</summary>
    Game,
    /// <summary>Unscaled real time: runs at time scale 0 too.</summary>
    Unscaled,
}
