namespace Engine.Tweens;

/// <summary>Easing curves (the standard Penner set). The default ease of a new tween is
/// <see cref="OutQuad"/>; see <see cref="Tweens.DefaultEase"/>.</summary>
public enum Ease
{
    /// <summary>Even speed.</summary>
    Linear,
    /// <summary>Starts slowly (sine).</summary>
    InSine,
    /// <summary>Ends slowly (sine).</summary>
    OutSine,
    /// <summary>Starts and ends slowly (sine).</summary>
    InOutSine,
    /// <summary>Starts slowly (square).</summary>
    InQuad,
    /// <summary>Ends slowly (square); the default.</summary>
    OutQuad,
    /// <summary>Starts and ends slowly (square).</summary>
    InOutQuad,
    /// <summary>Starts slowly (cube).</summary>
    InCubic,
    /// <summary>Ends slowly (cube).</summary>
    OutCubic,
    /// <summary>Starts and ends slowly (cube).</summary>
    InOutCubic,
    /// <summary>Pulls back before it starts.</summary>
    InBack,
    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>Wobbles, then springs to the end.</summary>
    InElastic,
    /// <summary>Springs past the end and wobbles to rest.</summary>
    OutElastic,
    /// <summary>Wobbles at both ends.</summary>
    InOutElastic,
    /// <summary>Bounces at the start.</summary>
    InBounce,
    /// <summary>Bounces at the end, like a dropped ball.</summary>
    OutBounce,
    /// <summary>Bounces at both ends.</summary>
    InOutBounce,
}
