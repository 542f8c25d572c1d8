using System.Diagnostics;

namespace Network;

/// <summary>
/// The server's clock as seen by the last answer: the server time stamp and the real time since
/// start-up when it was taken. Each answer overwrites the pair; nothing is persisted.
/// </summary>
public static class TimeSync
{
    private static readonly Stopwatch sinceStart = Stopwatch.StartNew();

    private static long _lastServerTime;
    private static long _lastStartTime;

    /// <summary>Real seconds since start-up; the host may supply its own clock (tests step it).</summary>
    public static Func<float> RealtimeSinceStartup { get; set; } = () => (float)sinceStart.Elapsed.TotalSeconds;

    public static void FixTime(long serverTimestamp)
    {
        if (serverTimestamp == 0) return;
        _lastServerTime = serverTimestamp;
        _lastStartTime = NowSinceStartMs();
    }

    /// <summary>The server-corrected current time in milliseconds since the epoch; the device clock until synced.</summary>
    public static long GetFixTimestamp()
    {
        if (_lastServerTime <= 0 || _lastStartTime <= 0)
        {
            NetworkLogger.LogError("TimeSync：时钟还未同步，获取的是设备时间======");
            return DateTimeUtil.CurrentMs();
        }
        return NowSinceStartMs() + _lastServerTime - _lastStartTime;
    }

    private static long NowSinceStartMs()
    {
        float ms = RealtimeSinceStartup() * 1000f;
        return (long)ms;
    }

    internal static void Reset()
    {
        _lastServerTime = 0;
        _lastStartTime = 0;
    }
}
