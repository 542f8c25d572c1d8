/*
 * Holds the clock values behind Time, which uses the current host's instance when there is one.
 */
using System.Diagnostics;

namespace Engine;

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
    /// <summary>
    /// Read live from Clock, so it advances even within a frame, unlike the stored fields.
    /// </summary>
    public double RealtimeSinceStartup => Clock.Seconds - StartSeconds;
}
