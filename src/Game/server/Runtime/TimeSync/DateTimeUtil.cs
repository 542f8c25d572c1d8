namespace Network;

/// <summary>Millisecond time stamps and local calendar dates.</summary>
public static class DateTimeUtil
{
    private static readonly DateTime _initial = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long CurrentMs() => (DateTime.UtcNow.Ticks - _initial.Ticks) / 10000;

    public static DateTime MakeDateTimeUtc(long timestamp) => _initial.AddMilliseconds(timestamp);

    public static DateTime MakeDateTimeLocal(long timestamp) => MakeDateTimeUtc(timestamp).ToLocalTime();

    public static bool SameDay(long timestamp1, long timestamp2)
        => MakeDateTimeLocal(timestamp1).Date == MakeDateTimeLocal(timestamp2).Date;

    /// <summary>Today's local date as seconds since the epoch (days since 1970-01-01 times 86400).</summary>
    public static int GetTimeStampIgnoreHms()
        => (int)(DateTime.Now.Date - DateTime.SpecifyKind(_initial, DateTimeKind.Unspecified)).TotalSeconds;

    /// <summary>The local midnight <paramref name="day"/> days after the server-corrected today, in milliseconds since the epoch.</summary>
    public static long GetFutureTimestamp(int day)
    {
        var today = MakeDateTimeLocal(TimeSync.GetFixTimestamp());
        var midnight = DateTime.SpecifyKind(new DateTime(today.Year, today.Month, today.Day).AddDays(day), DateTimeKind.Local);
        return (long)(midnight.ToUniversalTime() - _initial).TotalMilliseconds;
    }
}
