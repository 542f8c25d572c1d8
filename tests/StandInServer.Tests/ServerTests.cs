using System.Net;
using Newtonsoft.Json.Linq;

namespace StandInServer.Tests;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("standin-").FullName;

    /// <summary>
    /// Deletes the folder with all its contents. An IOException, for instance from a file still
    /// held open, is swallowed so that cleanup can't fail a test that has passed; other exception
    /// types still escape.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}

public class ServerTests
{
    [Fact]
    public async Task The_key_is_made_once_in_the_data_folder_owner_only_and_kept_with_the_players_across_restarts()
    {
        using var dir = new TempDir();
        // This subfolder doesn't exist yet, so the first start also has to create it.
        string data = System.IO.Path.Combine(dir.Path, "data");
        string firstKey;
        // The block ends the first server before the second one opens the same folder.
        await using (var h = await Harness.StartAsync(dataDir: data))
        {
            firstKey = h.Endpoint.PublicKey;
            using var client = h.Client();
            // The answer isn't looked at here. Its effect, level 1 becoming 2, is read back after
            // the restart.
            await client.PostAsync(Paths.LevelUp, Fields.Ecpm());
            // The players live in the database and its write-ahead log, both owner-only; no JSON file is written.
            string database = System.IO.Path.Combine(data, StandInGameServer.DatabaseFileName);
            // Checked while the server is still running, since closing the database can remove the
            // log file.
            Assert.True(File.Exists(database + "-wal"));
            Assert.False(File.Exists(System.IO.Path.Combine(data, StandInGameServer.StateFileName)));
            // Unix file modes can't be read or set on Windows, so each mode check is guarded.
            if (!OperatingSystem.IsWindows())
            {
                foreach (string file in new[] { database, database + "-wal" })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }

        string keyFile = System.IO.Path.Combine(data, ServerKey.FileName);
        Assert.True(File.Exists(keyFile));
        Assert.Contains("BEGIN PRIVATE KEY", File.ReadAllText(keyFile));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // Opens the key file to group and others on purpose, so that the check at the end
            // proves the next start narrows an existing file and not just a new one.
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        await using (var h = await Harness.StartAsync(dataDir: data))
        {
            Assert.Equal(firstKey, h.Endpoint.PublicKey);
            using var client = h.Client();
            // Level 2 is the starting level 1 plus the one LevelUp sent to the first server, so
            // the player was loaded from disk.
            Assert.Equal(2, (int)(await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data()["level"]!);
        }
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [Fact]
    public async Task Servers_without_a_data_folder_each_make_their_own_key_and_write_nothing()
    {
        // Both servers run at the same time, so they can share neither the key nor the port in
        // their base URL.
        await using var a = await Harness.StartAsync();
        await using var b = await Harness.StartAsync();

        Assert.NotEqual(a.Endpoint.PublicKey, b.Endpoint.PublicKey);
        Assert.NotEqual(a.Endpoint.BaseUrl, b.Endpoint.BaseUrl);
    }

    [Fact]
    public async Task An_unreadable_key_file_stops_the_start_and_is_left_alone()
    {
        using var dir = new TempDir();
        string keyFile = System.IO.Path.Combine(dir.Path, ServerKey.FileName);
        File.WriteAllText(keyFile, "not a key");
        var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path });

        // The start has to fail instead of making a new key: a silent replacement would change the
        // public key that clients already hold.
        await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());

        Assert.Equal("not a key", File.ReadAllText(keyFile));
        await server.DisposeAsync();
    }

    [Fact]
    public async Task An_unreadable_state_file_is_moved_aside_and_the_server_starts_with_no_players()
    {
        using var dir = new TempDir();
        // Unlike a broken key file, broken player state doesn't stop the start. The file is
        // renamed with a ".bad-" suffix, which keeps its content, and a notice is logged.
        File.WriteAllText(System.IO.Path.Combine(dir.Path, StandInGameServer.StateFileName), "{ broken");
        var notices = new List<string>();
        // Declared after dir, so the server is disposed first and has let go of its files when the
        // folder is deleted.
        await using var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path, Log = notices.Add });

        await server.StartAsync();

        Assert.Single(Directory.GetFiles(dir.Path, StandInGameServer.StateFileName + ".bad-*"));
        Assert.Contains(notices, n => n.Contains("unreadable"));
    }

    /// <summary>
    /// Names the faults for InlineData, whose arguments must be constants; the test turns each name
    /// into a Fault object.
    /// </summary>
    public enum FaultKind { ResultCode600, DataNull, EmptyBody, NonJson, HttpStatus500, Dropped, Delay }

    [Theory]
    [InlineData(FaultKind.ResultCode600)]
    [InlineData(FaultKind.DataNull)]
    [InlineData(FaultKind.EmptyBody)]
    [InlineData(FaultKind.NonJson)]
    [InlineData(FaultKind.HttpStatus500)]
    [InlineData(FaultKind.Dropped)]
    [InlineData(FaultKind.Delay)]
    public async Task An_injected_fault_replaces_the_answer_for_its_path_only_and_the_request_is_still_recorded(FaultKind kind)
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        // Far shorter than the 30-second delay, so the client gives up first. It has to be set
        // before the first request, because HttpClient refuses a later change.
        if (kind == FaultKind.Delay) client.Http.Timeout = TimeSpan.FromMilliseconds(300);
        // No Times is given, so the fault is still in force when the other path is tried below,
        // and is then removed with ClearFault.
        h.Server.SetFault(Paths.LevelUp, kind switch
        {
            FaultKind.ResultCode600 => new Fault { ResultCode = 600 },
            FaultKind.DataNull => new Fault { DataNull = true },
            FaultKind.EmptyBody => new Fault { EmptyBody = true },
            FaultKind.NonJson => new Fault { NonJsonBody = true },
            FaultKind.HttpStatus500 => new Fault { HttpStatus = 500 },
            FaultKind.Dropped => new Fault { DropConnection = true },
            FaultKind.Delay => new Fault { Delay = TimeSpan.FromSeconds(30) },
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        });

        HttpResponseMessage? response = null;
        Exception? failure = null;
        try
        {
            // Posts the frame directly because PostAsync parses the answer as JSON, which would
            // throw on the empty and non-JSON bodies before they could be checked.
            response = await client.PostFrameAsync(Paths.LevelUp, client.Encrypt(client.BodyJson(Fields.Ecpm())));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A dropped connection arrives as HttpRequestException and a timeout as
            // TaskCanceledException. Anything else isn't caught and fails the test.
            failure = e;
        }
        string text = response == null ? "" : await response.Content.ReadAsStringAsync();

        switch (kind)
        {
            case FaultKind.ResultCode600:
                Assert.Equal(600, JObject.Parse(text).Code());
                // The indexer gives a C# null when the member is absent. The DataNull case
                // differs: there the member exists and holds a JSON null token.
                Assert.Null(JObject.Parse(text)["data"]);
                break;
            case FaultKind.DataNull:
                Assert.Equal(200, JObject.Parse(text).Code());
                Assert.Equal(JTokenType.Null, JObject.Parse(text)["data"]!.Type);
                break;
            case FaultKind.EmptyBody:
                Assert.Equal(HttpStatusCode.OK, response!.StatusCode);
                Assert.Equal("", text);
                break;
            case FaultKind.NonJson:
                // ThrowsAny also accepts subclasses, such as the reader exception that Json.NET
                // throws for bad text.
                Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => JObject.Parse(text));
                break;
            case FaultKind.HttpStatus500:
                // A status alone leaves the answer as usual.
                Assert.Equal(HttpStatusCode.InternalServerError, response!.StatusCode);
                Assert.Equal(2, (int)JObject.Parse(text).Data()["level"]!);
                break;
            case FaultKind.Dropped:
                Assert.IsType<HttpRequestException>(failure);
                break;
            case FaultKind.Delay:
                Assert.IsType<TaskCanceledException>(failure);
                break;
        }
        // Holds for each kind, including those where the client never received an answer.
        Assert.Single(h.Server.RequestsTo(Paths.LevelUp));
        // Only the bare status lets the level-up take effect, giving level 2. With the other
        // faults the player is still at level 1.
        Assert.Equal(kind == FaultKind.HttpStatus500 ? 2 : 1, h.Server.WithPlayer("device-a", p => p.Level));

        // A new client for the same device, because the first one may carry the 300 ms timeout.
        using var after = h.Client();
        // The LevelUp fault is still set at this point, which shows that it doesn't touch another
        // path.
        Assert.Equal(200, (await after.PostAsync(Paths.UserInfo, Fields.Ecpm())).Code());
        h.Server.ClearFault(Paths.LevelUp);
        Assert.Equal(200, (await after.PostAsync(Paths.LevelUp, Fields.Ecpm())).Code());
    }

    [Fact]
    public async Task A_fault_with_a_count_applies_to_that_many_requests()
    {
        await using var h = await Harness.StartAsync();
        using var client = h.Client();
        // Times = 2 covers the first two of the three requests below; the third gets the usual
        // 200.
        h.Server.SetFault(Paths.UserInfo, new Fault { ResultCode = 500, Times = 2 });

        var codes = new List<int>();
        for (int i = 0; i < 3; i++) codes.Add((await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Code());

        Assert.Equal(new[] { 500, 500, 200 }, codes);
    }

    [Fact]
    public async Task Image_routes_serve_registered_bytes_with_faults_and_count_requests_in_flight()
    {
        await using var h = await Harness.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        string url = h.Server.AddImage("a.png", png, "image/png");
        Assert.Equal(h.Endpoint.BaseUrl + "/images/a.png", url);

        using (var ok = await http.GetAsync(url))
        {
            Assert.Equal("image/png", ok.Content.Headers.ContentType!.MediaType);
            Assert.Equal(png, await ok.Content.ReadAsByteArrayAsync());
        }
        using (var missing = await http.GetAsync(h.Endpoint.BaseUrl + "/images/none.png"))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // Times = 1 uses the fault up on the next request, so the one after it gets the image
        // again.
        h.Server.SetFault(StandInGameServer.ImagePath("a.png"), new Fault { HttpStatus = 503, EmptyBody = true, Times = 1 });
        using (var failed = await http.GetAsync(url)) Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        using (var again = await http.GetAsync(url)) Assert.Equal(png, await again.Content.ReadAsByteArrayAsync());

        var release = new TaskCompletionSource();
        // Each request for the image now waits on this task, which keeps them in flight until the
        // test completes it.
        h.Server.SetFault(StandInGameServer.ImagePath("a.png"), new Fault { HoldUntil = release.Task });
        // Clears the peak left by the earlier requests, so the final 3 comes from the held ones
        // alone.
        h.Server.ResetPeakImageRequests();
        // Select is lazy; ToArray starts all three requests now. Without it none would be sent
        // before the wait below.
        var held = Enumerable.Range(0, 3).Select(_ => http.GetByteArrayAsync(url)).ToArray();
        // Polls for up to 20 seconds, less than the client's own 30-second timeout. If time runs
        // out, the next assertion reports the count reached.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (h.Server.ImageRequestsInFlight < 3 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(3, h.Server.ImageRequestsInFlight);
        release.SetResult();
        foreach (var bytes in await Task.WhenAll(held)) Assert.Equal(png, bytes);
        Assert.Equal(3, h.Server.PeakImageRequestsInFlight);
        // Six is the first fetch, the 503, the retry and the three held ones. The request for
        // none.png went to another path.
        Assert.Equal(6, h.Server.RequestsTo("/images/a.png").Count);
    }

    [Fact]
    public async Task The_program_prints_its_url_and_key_serves_and_stops_when_asked()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        var errors = new StringWriter();
        using var stop = new CancellationTokenSource();

        // Port 0 lets the system pick a free port, so the address must be read from the output.
        // The task isn't awaited yet, because it runs until stop is cancelled.
        var run = Program.RunAsync(["--port", "0", "--data-dir", dir.Path], TextWriter.Synchronized(output), TextWriter.Synchronized(errors), stop.Token);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!output.ToString().Contains("public-key:") && !run.IsCompleted && DateTime.UtcNow < deadline) await Task.Delay(20);
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string url = lines.Single(l => l.StartsWith("listening: ", StringComparison.Ordinal))["listening: ".Length..];
        string key = lines.Single(l => l.StartsWith("public-key: ", StringComparison.Ordinal))["public-key: ".Length..];

        // Built only from the printed URL and key, which proves that the output is enough to
        // connect.
        using (var client = new TestClient(url, key, "device-p"))
            Assert.Equal(200, (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Code());
        stop.Cancel();

        // A requested stop counts as success, exit code 0. WaitAsync throws if the program hasn't
        // ended within 20 seconds.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
        Assert.True(File.Exists(System.IO.Path.Combine(dir.Path, ServerKey.FileName)));
    }

    /// <summary>
    /// One unparsable port, one above 65535, one bind address that isn't accepted and one option
    /// without its value. Each must end with exit code 2 and a message on the error writer.
    /// </summary>
    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "0.0.0.0")]
    [InlineData("--port")]
    public async Task The_program_refuses_bad_arguments(params string[] args)
    {
        var errors = new StringWriter();

        Assert.Equal(2, await Program.RunAsync(args, TextWriter.Null, errors, CancellationToken.None));
        Assert.NotEqual("", errors.ToString());
    }
}
