namespace DevelopTools;

/// <summary>Time stamps and date texts.</summary>
public static class TimeExtension
{
    private const long MillisecondsPerDay = 24L * 60 * 60 * 1000;
    private static readonly DateTime UnixEpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The Unix time stamp in milliseconds as a local date and time.</summary>
    public static DateTime TimeStampToDateTime(long timeStamp) => UnixEpochUtc.AddMilliseconds(timeStamp).ToLocalTime();

    /// <summary>Today's local date moved on by the whole days in <paramref name="time"/> milliseconds, as a long date.</summary>
    public static string GetLongDeteString(long time) => DateTime.Now.AddDays(time / MillisecondsPerDay).ToLongDateString();

    /// <summary>1 January 1970 plus the whole days in <paramref name="time"/> milliseconds, as a long date.</summary>
    public static string GetLongDeteForStampString(long time)
        => new DateTime(1970, 1, 1).AddDays(time / MillisecondsPerDay).ToLongDateString();

    /// <summary>Milliseconds since the Unix epoch, now (UTC), rounded to the nearest millisecond.</summary>
    public static long GetTimeStamp() => (long)Math.Round((DateTime.UtcNow - UnixEpochUtc).TotalMilliseconds);

    /// <summary>The Unix epoch in the local time zone plus <paramref name="unixTimeStamp"/> seconds.</summary>
    public static DateTime GetLocalDateTime(double unixTimeStamp)
        => TimeZoneInfo.ConvertTime(UnixEpochUtc, TimeZoneInfo.Local).AddSeconds(unixTimeStamp);
}
