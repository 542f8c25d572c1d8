using System.Diagnostics;

namespace Engine;

/// <summary>The engine's clocks. Game time follows the time scale; unscaled and real time do not.</summary>
public static class Time
{
    internal static TimeState State => Host.Current?.TimeState ?? fallback;
    private static readonly TimeState fallback = new();

    /// <summary>Game (scaled) seconds since start-up; inside a fixed step, the fixed-step time.</summary>
    public static float GameTime => (float)(State.InFixedStep ? State.FixedTime : State.GameTime);
    /// <summary>Game seconds of this frame (inside a fixed step: the fixed step length times the scale).</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime * State.TimeScale : State.DeltaTime;
    public static float UnscaledTime => (float)State.UnscaledTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    /// <summary>Wall-clock seconds since the host started.</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;
    public static float FixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = Math.Max(0f, value); }
    public static long FrameCount => State.FrameCount;
    public static float MaximumDeltaTime { get => State.MaximumDeltaTime; set => State.MaximumDeltaTime = value; }
    public static bool InFixedStep => State.InFixedStep;
    /// <summary>Frames per second the window host aims for (default 60).</summary>
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value > 0 ? value : 60; }
}
