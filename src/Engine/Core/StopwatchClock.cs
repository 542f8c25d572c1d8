using System.Diagnostics;

namespace Engine;

/// <summary>Real time from a stopwatch started with the clock.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    /// <inheritdoc/>
    public double Seconds => watch.Elapsed.TotalSeconds;
}
