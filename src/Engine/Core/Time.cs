using System.Diagnostics;

namespace Engine;

/// <summary>The engine's clocks. Game time follows the time scale; unscaled and real time do not.</summary>
public static class Time
{
    // Without a host the clocks are the run's own, which nothing advances.
    internal static TimeState State => Host.Current?.TimeState ?? EngineRun.Current.WithoutHost(static () => new TimeState());

    /// <summary>Game (scaled) seconds since start-up; inside a fixed step, the fixed-step time.</summary>
    public static float GameTime => (float)(State.InFixedStep ? State.FixedTime : State.GameTime);
    /// <summary>Game seconds of this frame (inside a fixed step: the fixed step length times the scale).</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime * State.TimeScale : State.DeltaTime;
    /// <summary>Seconds of game time since start, ignoring the time scale.</summary>
    public static float UnscaledTime => (float)State.UnscaledTime;
    /// <summary>The last frame's length, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    /// <summary>Wall-clock seconds since the host started.</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;
    /// <summary>The fixed step in seconds (1/60 by default); must be positive.</summary>
    public static float FixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    /// <summary>How fast game time runs (1 normal, 0 stopped); never negative.</summary>
    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = Math.Max(0f, value); }
    /// <summary>Frames run so far.</summary>
    public static long FrameCount => State.FrameCount;
    /// <summary>The longest frame the game clock accepts; longer frames count as this long.</summary>
    public static float MaximumDeltaTime { get => State.MaximumDeltaTime; set => State.MaximumDeltaTime = value; }
    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep => State.InFixedStep;
    /// <summary>Frames per second the window host aims for (default 60).</summary>
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value > 0 ? value : 60; }
}
