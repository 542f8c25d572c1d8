using System.Diagnostics;

namespace Engine;

/// <summary>A source of real (wall) time in seconds; injectable for tests.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IRealClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

internal sealed class TimeState
{
    public IRealClock Clock = new StopwatchClock();
    public double StartSeconds;
    public double GameTime;
    public double UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 1f / 60f;
    public double FixedTime;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public long FrameCount;
    public bool InFixedStep;
    public int TargetFrameRate = 60;
    public double RealtimeSinceStartup => Clock.Seconds - StartSeconds;
}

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
