using System.Net;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace StandInServer.Tests;

public class RequestHandlingTests
{
    /// <summary>
    /// Covers both modes with and without a restart. With one, the server can recognise the
    /// repeated body only from what it kept in the data folder.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public async Task A_replayed_withdrawal_frame_moves_money_once_in_every_mode_and_across_restarts(bool strict, bool restart)
    {
        using var dir = new TempDir();
        // Not declared with "await using", because a restart replaces the harness; the finally
        // block disposes the current one. The folder was declared earlier and is removed after
        // that.
        var h = await Harness.StartAsync(strict, dataDir: dir.Path);
        try
        {
            h.Server.UpdatePlayer("device-a", p => p.Cash = 500_000);
            using var client = h.Client();
            // The body is built once and encrypted for both sends, so whatever identifies the
            // request is the same in the second.
            string json = client.BodyJson(Fields.Withdraw());

            Assert.Equal(200, (await client.PostJsonAsync(Paths.WithdrawSubmit, json)).Code());
            if (restart)
            {
                // The first server has to be shut down before another opens the same data folder.
                await h.DisposeAsync();
                h = await Harness.StartAsync(strict, dataDir: dir.Path);
            }
            using var again = h.Client();
            using var response = await again.PostFrameAsync(Paths.WithdrawSubmit, again.Encrypt(json));

            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            var answer = JObject.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(400, answer.Code());
            Assert.Contains("already used", (string)answer["msg"]!);
            // One withdrawal of 20,000 from 500,000; a second debit would show here even if the
            // answer looked like a refusal.
            Assert.Equal(480_000, h.Server.WithPlayer("device-a", p => p.Cash));
            Assert.Single(h.Server.WithPlayer("device-a", p => p.Withdrawals));
        }
        finally
        {
            await h.DisposeAsync();
        }
    }

    /// <summary>
    /// Sends one frame twenty times at once, so checking that it is unused and marking it used must
    /// act as a single step.
    /// </summary>
    [Fact]
    public async Task Racing_copies_of_one_claim_frame_credit_it_once()
    {
        await using var h = await Harness.StartAsync(strict: false);
        using var client = h.Client();
        string frame = client.Encrypt(client.BodyJson(Fields.Ecpm()));

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
        {
            using var response = await client.PostFrameAsync(Paths.FloatBoxRewards, frame);
            return JObject.Parse(await response.Content.ReadAsStringAsync()).Code();
        }));

        Assert.Equal(1, answers.Count(c => c == 200));
        // The stored counter confirms the answers: one accepted reply would not reveal a reward
        // credited twice.
        Assert.Equal(1, h.Server.WithPlayer("device-a", p => p.FloatBoxesToday));
    }

    [Fact]
    public async Task A_frame_captured_on_a_path_that_moves_no_money_is_refused_on_one_that_does()
    {
        await using var h = await Harness.StartAsync(strict: false);
        using var client = h.Client();
        string frame = client.Encrypt(client.BodyJson(Fields.Ecpm()));

        // The level-up goes first because reporting it pays nothing; its reward comes with a
        // separate claim. The frame is then spent for the paying path too.
        using var levelUp = await client.PostFrameAsync(Paths.LevelUp, frame);
        using var box = await client.PostFrameAsync(Paths.FloatBoxRewards, frame);

        Assert.Equal(200, JObject.Parse(await levelUp.Content.ReadAsStringAsync()).Code());
        Assert.Equal(400, JObject.Parse(await box.Content.ReadAsStringAsync()).Code());
        Assert.Equal(0, h.Server.WithPlayer("device-a", p => p.FloatBoxesToday));
    }

    /// <summary>
    /// The stored text is either valid JSON without an object in it or not JSON at all; both have
    /// to end in the same answer.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{ broken")]
    public async Task A_server_error_answers_the_envelope_with_a_failure_code_and_logs_the_cause(string storedState)
    {
        using var dir = new TempDir();
        var notices = new List<string>();
        // The log callback can run on the server's threads, so the list is locked while a notice
        // is added.
        await using var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path, Log = m => { lock (notices) notices.Add(m); } });
        var endpoint = await server.StartAsync();
        // Creates the player's row. Without it the update below would change no row and its
        // assertion would fail.
        server.UpdatePlayer("device-a", p => p.Level = 4);
        // Pooling is off so that the database file is released when the connection is disposed,
        // before the folder is deleted. The server keeps running and must read the damaged state
        // from the database.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir.Path, StandInGameServer.DatabaseFileName)};Pooling=False"))
        {
            db.Open();
            using var update = db.CreateCommand();
            update.CommandText = "UPDATE players SET state = $s WHERE device_id = 'device-a'";
            update.Parameters.AddWithValue("$s", storedState);
            Assert.Equal(1, update.ExecuteNonQuery());
        }
        using var client = new TestClient(endpoint.BaseUrl, endpoint.PublicKey, "device-a");

        // Sent as a raw frame because the test needs the HTTP status as well as the envelope.
        using var response = await client.PostFrameAsync(Paths.LevelUp, client.Encrypt(client.BodyJson(Fields.Ecpm())));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        var answer = JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(Codes.ServerError, answer.Code());
        Assert.Null(answer["data"]);
        Assert.Contains(notices, n => n.Contains(Paths.LevelUp) && n.Contains("device-a") && n.Contains("damaged"));
        // Other players are served as before.
        using var other = new TestClient(endpoint.BaseUrl, endpoint.PublicKey, "device-b");
        Assert.Equal(200, (await other.PostAsync(Paths.LevelUp, Fields.Ecpm())).Code());
    }

    /// <summary>
    /// Five requests carry the eCPM values 0 to 4. A size of 3 keeps 2, 3 and 4, oldest first, and
    /// a size of 0 keeps none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public async Task The_request_log_is_off_unless_asked_and_keeps_only_the_recent_requests(int size, int kept)
    {
        await using var server = new StandInGameServer(new StandInServerOptions { RequestLogSize = size });
        var endpoint = await server.StartAsync();
        using var client = new TestClient(endpoint.BaseUrl, endpoint.PublicKey, "device-a");

        for (int i = 0; i < 5; i++) await client.PostAsync(Paths.UserInfo, Fields.Ecpm(i));

        Assert.Equal(Enumerable.Range(5 - kept, kept).Select(i => (double)i), server.Requests.Select(r => (double)r.Body!["ecpm"]!));
    }

    /// <summary>
    /// The log is limited by characters as well as by number. Thirty bodies of 700,000 characters
    /// come to over 21 million, which must not all be kept.
    /// </summary>
    [Fact]
    public async Task The_request_log_holds_no_more_than_its_share_of_large_bodies()
    {
        await using var h = await Harness.StartAsync(strict: false);
        using var client = h.Client();
        string padding = new('x', 700_000);

        for (int i = 0; i < 30; i++) await client.PostAsync(Paths.UserInfo, new JObject { ["ecpm"] = (double)i, ["pad"] = padding });

        var kept = h.Server.Requests;
        Assert.InRange(kept.Sum(r => (long)r.Json!.Length), 1, StandInGameServer.RequestLogMaxChars);
        // At most 29 means something was dropped; at least 2 means the limit did not empty the log
        // or leave just the last request.
        Assert.InRange(kept.Count, 2, 29);
        // The newest request is kept and stands last, so the older ones are the ones dropped.
        Assert.Equal(29.0, (double)kept[^1].Body!["ecpm"]!);
    }
}
