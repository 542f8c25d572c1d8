/*
 * Tests the game's server-corrected clock and the date helpers built around it. The constructor
 * makes TimeSync read its running time from a field, so a test moves time by assigning seconds,
 * syncs with FixTime or through the interceptor, and reads the corrected milliseconds back. The
 * sync state is static and depends on order: the field must be set before each sync and again
 * before each read.
 */
using System.Text;
using Network;

namespace Game.Tests.Server;

public sealed class TimeSyncTests : ServerTestBase
{
    private float clockSeconds;

    /// <summary>
    /// xUnit builds a new instance for each test, so the static clock source reads the field of the
    /// test now running, which starts at 0.
    /// </summary>
    public TimeSyncTests() => TimeSync.RealtimeSinceStartup = () => clockSeconds;

    [Fact]
    public void Corrected_time_advances_with_the_real_clock_from_the_last_sync()
    {
        const long server = 1_700_000_000_000;
        clockSeconds = 10f;
        TimeSync.FixTime(server);
        clockSeconds = 12.5f;
        // The clock went from 10 s to 12.5 s since the sync, so 2.5 s, or 2500 ms, are added to
        // the server's time.
        Assert.Equal(server + 2500, TimeSync.GetFixTimestamp());

        clockSeconds = 20f;
        TimeSync.FixTime(server + 60_000); // the latest answer wins, even going back in time
        clockSeconds = 21f;
        Assert.Equal(server + 61_000, TimeSync.GetFixTimestamp());
    }

    /// <summary>
    /// A server time of zero or less is not taken, nor is a sync made 0.0004 s after the start,
    /// which is less than one whole millisecond.
    /// </summary>
    [Theory]
    [InlineData(0L, 10f)]
    [InlineData(-5L, 10f)]
    [InlineData(1_700_000_000_000L, 0.0004f)]
    public void Unsynced_answers_the_device_clock(long serverTimestamp, float at)
    {
        clockSeconds = at;
        TimeSync.FixTime(serverTimestamp);
        // Moving on by 1000 s would show in the answer if the sync had been taken: the third case
        // would give 1700001000000, far from the device's time.
        clockSeconds = at + 1000f;
        var before = DateTimeUtil.CurrentMs();
        var answer = TimeSync.GetFixTimestamp();
        Assert.InRange(answer, before, DateTimeUtil.CurrentMs());
    }

    [Fact]
    public async Task Interceptor_syncs_only_from_encrypted_answers_with_a_time_stamp()
    {
        clockSeconds = 5f;
        var interceptor = new TimeSyncInterceptor();
        HttpResponse Answer(string body) => new() { RawData = Encoding.UTF8.GetBytes(body), StatusCode = 200, IsSuccess = true };

        // This time stamp is valid but comes with a plain request. Had it been used at 5 s, the
        // read at 6 s would give 1000000 + 1000 = 1001000, the value ruled out below.
        await interceptor.OnResponse(Answer("{\"result_code\":200,\"timestamp\":1000000}"), new NormalJsonRequest());
        await interceptor.OnResponse(Answer("{\"msg\":\"x\"}"), new EncryptedRequest(null));
        // Text that is no JSON, and a response without data, must pass through without an
        // exception, since an interceptor that throws would break the request it only watches.
        await interceptor.OnResponse(Answer("not json"), new EncryptedRequest(null));
        await interceptor.OnResponse(Answer(""), new EncryptedRequest(null));
        await interceptor.OnResponse(new HttpResponse(), new EncryptedRequest(null));
        clockSeconds = 6f;
        Assert.NotEqual(1001000, TimeSync.GetFixTimestamp());

        var response = Answer("{\"result_code\":200,\"timestamp\":2000000}");
        Assert.Same(response, await interceptor.OnResponse(response, new EncryptedRequest(null)));
        clockSeconds = 7f;
        // The sync happened at 6 s and the read at 7 s, so one second is added to 2000000.
        Assert.Equal(2001000, TimeSync.GetFixTimestamp());
    }

    [Fact]
    public void Same_day_uses_the_local_calendar_date()
    {
        long Ms(DateTime local) => new DateTimeOffset(local).ToUnixTimeMilliseconds();
        var day = new DateTime(2024, 3, 9, 0, 0, 0, DateTimeKind.Local);
        // One millisecond separates the two times, yet midnight lies between them; the next check
        // has 22 hours between its times but a single date.
        Assert.False(DateTimeUtil.SameDay(Ms(day.AddMilliseconds(-1)), Ms(day)));
        Assert.True(DateTimeUtil.SameDay(Ms(day.AddHours(1)), Ms(day.AddHours(23))));
    }

    [Fact]
    public void Future_timestamp_is_a_local_midnight_of_the_server_day()
    {
        var serverNow = new DateTimeOffset(new DateTime(2024, 5, 20, 15, 30, 0, DateTimeKind.Local)).ToUnixTimeMilliseconds();
        clockSeconds = 1f;
        TimeSync.FixTime(serverNow);

        var today = new DateTimeOffset(new DateTime(2024, 5, 20, 0, 0, 0, DateTimeKind.Local)).ToUnixTimeMilliseconds();
        // Built from the calendar date and not by adding 24 hours, so it stays right where a clock
        // change makes a day longer or shorter.
        var tomorrow = new DateTimeOffset(new DateTime(2024, 5, 21, 0, 0, 0, DateTimeKind.Local)).ToUnixTimeMilliseconds();
        Assert.Equal(today, DateTimeUtil.GetFutureTimestamp(0));
        Assert.Equal(tomorrow, DateTimeUtil.GetFutureTimestamp(1));
    }

    [Fact]
    public void Today_ignoring_the_time_of_day_is_whole_days()
    {
        var seconds = DateTimeUtil.GetTimeStampIgnoreHms();
        Assert.Equal(0, seconds % 86400);
        // The local date is counted as days since 1970 with no shift to UTC, which is why the
        // result divides evenly by 86400 in any time zone.
        Assert.Equal((DateTime.Now.Date - new DateTime(1970, 1, 1)).TotalDays, seconds / 86400d);
    }
}
