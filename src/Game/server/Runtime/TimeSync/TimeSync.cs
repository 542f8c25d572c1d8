using System.Diagnostics;

namespace Network;

/// <summary>
/// The server's clock as seen by the last answer: the server time stamp and the real time since
/// start-up when it was taken. Each answer overwrites the pair; nothing is persisted.
/// </summary>
public static class TimeSync
{
    private static readonly Stopwatch sinceStart = Stopwatch.StartNew();

    private sealed class State
    {
        public long LastServerTime;
        public long LastStartTime;
        public volatile Func<float> RealtimeSinceStartup = () => (float)sinceStart.Elapsed.TotalSeconds;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static ref long _lastServerTime => ref S.LastServerTime;
    private static ref long _lastStartTime => ref S.LastStartTime;

    /// <summary>Real seconds since start-up; the host may supply its own clock (tests step it).</summary>
    public static Func<float> RealtimeSinceStartup { get => S.RealtimeSinceStartup; set => S.RealtimeSinceStartup = value; }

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
}
