/*
 * Runs the local game server as a real child process and checks the whole life of that process.
 * ServerBootstrap.Start returns once the outcome is settled, while Begin returns early and
 * TryFinish is asked until the settings have come. A successful start fills NetworkConfig and
 * StandInChild; a failed one forces the game offline and gives the reason to StartFailure and
 * LocalServerNotice. Disposing the bootstrap ends the child. Several cases use /bin/sh scripts as
 * the child, so they need a Unix shell.
 */
using System.Diagnostics;
using GameMain.Platform;
using Service.Network;
using Service.Network.Api;
using Service.Tools;
using StandInServer;
using Tillwright;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The desktop program's stand-in server in a process of its own: started on the stand-in's data folder,
/// its address and key read from what it prints, answering the game's requests; the ways it fails to
/// start, each leaving the game offline with the reason; and its end when its input closes.
/// </summary>
public sealed class StandInProcessTests : Game.Tests.Server.ServerTestBase
{
    /// <summary>
    /// Launches the server program found in the folder the tests themselves run from.
    /// </summary>
    private static StandInLaunch Beside() => StandInLaunch.Beside(AppContext.BaseDirectory);

    [Fact]
    public async Task The_stand_in_process_answers_the_game_and_ends_with_it()
    {
        var boot = ServerBootstrap.Start(ProgramOptions.Parse([]));
        // Declared outside the try because its exit is checked after disposal, when
        // boot.StandInChild is already null.
        StandInProcess? child;
        try
        {
            Assert.Null(boot.StartFailure);
            Assert.Null(boot.StandIn);
            child = Assert.IsType<StandInProcess>(boot.StandInChild);
            Assert.NotEqual(Environment.ProcessId, child.Id);
            Assert.False(NetworkUtils.ForcedOffline);
            Assert.StartsWith("http://127.0.0.1:", NetworkConfig.BaseUrl);
            Assert.Equal(NetworkConfig.BaseUrl, GameMain.Settings.LocalSiteBase);

            // An encrypted request through the game's own client: the key was read right, and the
            // made-up promoted games are listed and their icons served by the child.
            ApiManager.Init();
            var answer = await TrafficDiversionApi.GetTrafficDiversionAsync();
            Assert.True(answer.Success);
            var games = answer.data!.games!.redirect_games!;
            Assert.Equal(PromotedGameCatalog.Games.Select(g => g.GameId), games.Select(g => g.game_id));
            using var http = new HttpClient();
            Assert.NotEmpty(await http.GetByteArrayAsync(games[0].icon));
            Assert.Contains("Kebijakan Privasi", await http.GetStringAsync(GameMain.Settings.SiteLink(SitePages.PrivacyPath)));
        }
        finally { await boot.DisposeAsync(); }

        Assert.True(child.HasExited);
        // Exit code 0 means the child ended in an orderly way when the bootstrap was disposed.
        Assert.Equal(0, child.ExitCode);
        Assert.Null(boot.StandInChild);
        // The key file outlives the process, which lets a later server on the same folder present
        // the same public key.
        Assert.True(File.Exists(Path.Combine(ServerBootstrap.StandInDataDirectory, ServerKey.FileName)));
    }

    /// <summary>
    /// The first string selects the fault in the test's switch, where the silent program is the
    /// default branch; the second is a fragment of the expected reason.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "the program missing", "is missing" },
        { "a program that exits at once", "exited with code" },
        { "a program that says nothing", "said nothing" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_stand_in_that_cannot_start_leaves_the_game_offline_with_the_reason(string fault, string reason)
    {
        var empty = Directory.CreateTempSubdirectory("tillwright-standin-").FullName;
        try
        {
            // Passed as a factory, so the bootstrap itself asks for the launch. The silent shell
            // blocks on its input and never prints an address, so the one-second limit is what
            // ends the wait.
            StandInLaunch Launch() => fault switch
            {
                "the program missing" => StandInLaunch.Beside(empty),
                "a program that exits at once" => Garbage(empty),
                _ => new StandInLaunch("/bin/sh", ["-c", "read line"], TimeSpan.FromSeconds(1)),
            };

            var boot = ServerBootstrap.Start(ProgramOptions.Parse([]), Launch);
            await boot.DisposeAsync();

            // These are read after disposal on purpose: the reason and the offline state must
            // still be there once the bootstrap is gone.
            Assert.Contains(reason, boot.StartFailure);
            Assert.Equal(boot.StartFailure, LocalServerNotice.Reason);
            Assert.True(NetworkUtils.ForcedOffline);
            Assert.Equal("offline: the local game server could not start", boot.Description);
            Assert.Null(boot.StandInChild);
        }
        finally { Directory.Delete(empty, recursive: true); }
    }

    /// <summary>
    /// A label, the shell script to run and the expected failure, with null for success. Scripts
    /// that answer or exit do so after one second, inside the two-second limit given to the launch;
    /// the silent one runs into that limit.
    /// </summary>
    public static TheoryData<string, string, string?> LateAnswers => new()
    {
        { "listens after a second", "sleep 1; echo listening: http://127.0.0.1:1/; echo public-key: KEY; read line", null },
        { "exits after a second", "sleep 1; exit 3", "exited with code 3" },
        { "stays silent", "read line", "said nothing" },
    };

    [Theory]
    [MemberData(nameof(LateAnswers))]
    public async Task The_settings_of_a_stand_in_that_answers_late_are_asked_for_without_waiting_and_taken_when_they_come(string child, string script, string? failure)
    {
        // KEY in the script is replaced by a real public key, so the printed line can be read as
        // one.
        var boot = ServerBootstrap.Begin(ProgramOptions.Parse([]), () => new StandInLaunch("/bin/sh", ["-c", script.Replace("KEY", Game.Tests.Server.TestServerKey.PublicKeyBase64)], TimeSpan.FromSeconds(2)));
        try
        {
            var asked = Stopwatch.StartNew();
            // The child has had no time to answer, so this must return false at once. The 500 ms
            // allowance is half of the scripts' one-second sleep, so a call that waited for the
            // answer would exceed it.
            Assert.False(boot.TryFinish(), child);
            Assert.False(NetworkConfig.SettingsKnown);
            Assert.True(asked.ElapsedMilliseconds < 500, $"asking waited {asked.ElapsedMilliseconds} ms");
            // Before they come, the game keeps what it had: nothing is sent to the stand-in yet.
            Assert.Equal(BaseUrl, NetworkConfig.BaseUrl);

            while (!NetworkConfig.SettingsKnown && asked.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            // The loop above watches SettingsKnown for at most ten seconds. From then on TryFinish
            // must report completion, for a failed start as well as a good one.
            Assert.True(boot.TryFinish());
            if (failure == null)
            {
                Assert.Null(boot.StartFailure);
                // The script prints the address with a closing slash, and the stored base address
                // has none.
                Assert.Equal("http://127.0.0.1:1", NetworkConfig.BaseUrl);
                Assert.False(NetworkUtils.ForcedOffline);
                Assert.NotNull(boot.StandInChild);
            }
            else
            {
                Assert.Contains(failure, boot.StartFailure);
                Assert.Equal(boot.StartFailure, LocalServerNotice.Reason);
                Assert.True(NetworkUtils.ForcedOffline);
                // A failed start also clears the address the game had before, so no request can go
                // to it.
                Assert.Null(NetworkConfig.BaseUrl);
                Assert.Equal("offline: the local game server could not start", boot.Description);
                Assert.Null(boot.StandInChild);
            }
        }
        finally { await boot.DisposeAsync(); }
    }

    /// <summary>A file named as the program that the host cannot run.</summary>
    private static StandInLaunch Garbage(string folder)
    {
        // The file has the expected program name but holds plain text. The launch keeps its host
        // executable and passes this file as the only argument, so the host starts and then exits
        // with an error code.
        var program = Path.Combine(folder, StandInLaunch.ProgramFileName);
        File.WriteAllText(program, "not an assembly");
        return Beside() with { Arguments = [program] };
    }

    /// <summary>
    /// Two servers must never serve one data folder together. The first is started by hand so that
    /// the test controls its input; the second has to hold back until the first has ended, and then
    /// take over the folder with its key.
    /// </summary>
    [Fact]
    public void A_stand_in_ends_when_its_input_closes_and_the_next_one_waits_for_its_data_folder()
    {
        var folder = ServerBootstrap.StandInDataDirectory;
        var launch = Beside();
        var start = new ProcessStartInfo(launch.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so the two servers cannot collide on one.
        foreach (var a in launch.Arguments.Concat(["--port", "0", "--data-dir", folder, "--until-input-closes"])) start.ArgumentList.Add(a);
        using var first = Process.Start(start)!;
        // The error output is read and dropped, because a child blocks once a redirected pipe that
        // nobody reads is full.
        first.ErrorDataReceived += (_, _) => { };
        first.BeginErrorReadLine();
        string? line;
        string? key = null;
        // Reads up to the key line. If the child ends before printing it, ReadLine returns null
        // and the assertion below fails instead of waiting forever.
        while ((line = first.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("public-key: ", StringComparison.Ordinal)) { key = line["public-key: ".Length..]; break; }
        Assert.NotNull(key);

        // As after the game was killed: the next game's stand-in starts while the old one still serves.
        using var second = StandInProcess.Start(launch, folder);
        // Gives the second server three seconds in which it could wrongly begin to serve; a check
        // made right away would prove nothing.
        Thread.Sleep(3000);
        Assert.False(first.HasExited);
        Assert.False(second.IsListening, "two stand-ins served the same data folder at once");

        first.StandardInput.Close();
        Assert.True(first.WaitForExit(10_000), "the stand-in did not end when its input closed");
        Assert.Equal(0, first.ExitCode);
        var endpoint = second.WaitForEndpoint();
        // Equal keys show that the second server took the key from the shared folder and did not
        // make a new one.
        Assert.Equal(key, endpoint.PublicKey);
    }
}
