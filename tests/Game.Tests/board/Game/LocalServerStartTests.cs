/*
 * Starts the program's server bootstrap in a temporary data folder and checks how it copes with a
 * bad key, a sound folder and a cut settings file. The first half looks at the boot object, the
 * log and the static notices; the second builds the game scene and steps frames until the matching
 * popup opens. LocalServerNotice and FileNotices are the link between them: the start or the test
 * leaves a message there and the scene shows it once. The data path has to be set before a start,
 * which the constructor does for each test.
 */
using System.Security.Cryptography;
using Engine;
using Engine.UI;
using Game.Tests.Board;
using GameMain;
using GameMain.Platform;
using Service.Localization;
using Service.Network;
using Service.Tools;
using Service.UI;
using Tillwright;

namespace Game.Tests.Wiring;

/// <summary>
/// The desktop program's start with a damaged stand-in key: the game plays offline, logs why and
/// shows it in the window, and leaves the damaged file as it was.
/// </summary>
public sealed class LocalServerStartTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the run is entered before the static
    /// path and log sink are changed; Dispose leaves it last.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    /// <summary>
    /// A fresh name for each instance, and xUnit builds one instance per test case, so no case
    /// finds another's key.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tillwright-boot-tests", Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();

    public LocalServerStartTests()
    {
        Directory.CreateDirectory(root);
        AppInfo.PersistentDataPath = root;
        Log.Sink = log;
    }

    public void Dispose()
    {
        // A file that is locked or protected must not fail the test or keep the run below from
        // being disposed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        run.Dispose();
    }

    /// <summary>
    /// Worked out at each use, so it follows the data directory in force at that moment.
    /// </summary>
    private static string KeyPath => Path.Combine(ServerBootstrap.StandInDataDirectory, "server-private-key.pem");

    public static TheoryData<string> Damage => new() { "empty", "cut short", "flipped bytes", "zeros", "a directory" };

    /// <summary>
    /// Puts a broken key in place before the start. The cut and flipped cases begin with a real
    /// exported key, so the harm done is the only thing wrong with them.
    /// </summary>
    private static void DamageKey(string damage)
    {
        Directory.CreateDirectory(ServerBootstrap.StandInDataDirectory);
        using var rsa = RSA.Create(1024);
        var pem = rsa.ExportPkcs8PrivateKeyPem();
        switch (damage)
        {
            case "empty": File.WriteAllBytes(KeyPath, []); break;
            // Half of the text keeps the opening line but loses the closing one.
            case "cut short": File.WriteAllText(KeyPath, pem[..(pem.Length / 2)]); break;
            case "flipped bytes":
                var chars = pem.ToCharArray();
                // Characters 100 to 139 lie inside the second line of the base64 body. Each one
                // becomes 'A', or 'B' if it was 'A', so all 40 change and the text still looks
                // like a key.
                for (var i = 100; i < 140; i++) chars[i] = chars[i] == 'A' ? 'B' : 'A';
                File.WriteAllText(KeyPath, new string(chars));
                break;
            case "zeros": File.WriteAllBytes(KeyPath, new byte[1024]); break;
            // Nothing can be read from or written to this path as a file.
            case "a directory": Directory.CreateDirectory(KeyPath); break;
        }
    }

    /// <summary>
    /// Null means there is no file at the path, which among these cases is the directory.
    /// </summary>
    private static byte[]? Snapshot() => File.Exists(KeyPath) ? File.ReadAllBytes(KeyPath) : null;

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_key_starts_the_game_offline_and_says_why(string damage)
    {
        DamageKey(damage);
        var before = Snapshot();

        var boot = ServerBootstrap.Start(ProgramOptions.Parse([]));
        // Disposed before the checks, which also shows that a start that failed can be disposed.
        await boot.DisposeAsync();

        Assert.NotNull(boot.StartFailure);
        Assert.Contains("server-private-key.pem", boot.StartFailure);
        // The same text must reach the boot object, the player's notice and the error log, so that
        // all three tell one story.
        Assert.Equal(boot.StartFailure, LocalServerNotice.Reason);
        Assert.True(NetworkUtils.ForcedOffline);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(boot.StartFailure!, StringComparison.Ordinal));
        // A directory has no bytes to compare, so it is enough that it still exists; otherwise the
        // bytes must be unchanged.
        if (before == null) Assert.True(Directory.Exists(KeyPath), "the directory in the key's place is left alone");
        else Assert.Equal(before, Snapshot());
    }

    [Fact]
    public async Task A_sound_folder_starts_the_stand_in()
    {
        var boot = ServerBootstrap.Start(ProgramOptions.Parse([]));
        try
        {
            Assert.Null(boot.StartFailure);
            Assert.Null(LocalServerNotice.Reason);
            Assert.False(NetworkUtils.ForcedOffline);
            // The prefix stops at the colon, which leaves the port open.
            Assert.StartsWith("stand-in game server at http://127.0.0.1:", boot.Description);
        }
        finally { await boot.DisposeAsync(); }
    }

    [Fact]
    public async Task A_damaged_settings_file_starts_the_stand_in_as_without_it_and_the_game_scene_names_it()
    {
        var settingsFile = Path.Combine(root, ServerSettings.FileName);
        // Ends inside a string value, so it can't be parsed as JSON.
        File.WriteAllText(settingsFile, "{\"server_url\": \"https://cut");

        var boot = ServerBootstrap.Start(ProgramOptions.Parse([]));
        try
        {
            Assert.Null(boot.StartFailure);
            Assert.StartsWith("stand-in game server at http://127.0.0.1:", boot.Description);
            // The damaged file must not be repaired or overwritten by the start.
            Assert.Equal("{\"server_url\": \"https://cut", File.ReadAllText(settingsFile));
        }
        finally { await boot.DisposeAsync(); }
        // The notice waits in a static list until a scene shows it, so it outlives the boot object
        // disposed above.
        var told = Assert.Single(FileNotices.Pending);
        Assert.StartsWith(settingsFile + ":", told);

        // A new player: the tutorial's first step waits behind the notice, so its button can be pressed.
        using var f = new BoardFixture(playerLevel: 1, guideDone: false, tutorial: true);
        var popups = UIManager.instance!;
        Assert.True(f.Host.StepUntil(() => popups.GetPopupOpened<FileNoticePopup>() != null, 200), "the notice did not open");
        var notice = popups.GetPopupOpened<FileNoticePopup>()!;
        Assert.Equal(told, notice.filesText!.Value);
        Assert.NotEqual("", notice.titleText!.Value);
        // Showing the notice empties the list, which is why a rebuilt scene has nothing to show.
        Assert.Empty(FileNotices.Pending);
        // Gives the tutorial 120 frames in which it could wrongly open over the notice.
        f.Step(120);
        Assert.Null(popups.GetPopupOpened<GuidePopup>());

        // Told once: building the scene again does not open it a second time.
        notice.Close();
        Assert.True(f.Host.StepUntil(() => popups.GetPopupOpened<FileNoticePopup>() == null, 120));
        Assert.True(f.Host.StepUntil(() => popups.GetPopupOpened<GuidePopup>() != null, 300), "the tutorial did not come after the notice");
        // The notice is closed and gone by now, so one found after the reload could only be a new
        // one.
        SceneManager.LoadScene(GameMainScene.Name);
        f.Step(200);
        Assert.Null(popups.GetPopupOpened<FileNoticePopup>());
    }

    [Fact]
    public void The_game_scene_shows_the_reason_to_the_player()
    {
        // The reason is reported directly, so this test covers the scene alone and needs no server
        // start.
        LocalServerNotice.Report("The key file /data/StandInServer/server-private-key.pem is not a readable RSA private key (bad).");
        using var f = new BoardFixture(playerLevel: 3);
        var popups = UIManager.instance!;

        Assert.True(f.Host.StepUntil(() => popups.GetPopupOpened<LocalServerNoticePopup>() != null, 200), "the notice did not open");
        var notice = popups.GetPopupOpened<LocalServerNoticePopup>()!;
        Assert.Equal(LocalServerNotice.Reason, notice.reasonText!.Value);
        Assert.NotEqual("", notice.titleText!.Value);

        // Told once: building the scene again does not open it a second time.
        notice.Close();
        Assert.True(f.Host.StepUntil(() => popups.GetPopupOpened<LocalServerNoticePopup>() == null, 120));
        SceneManager.LoadScene(GameMainScene.Name);
        f.Step(200);
        Assert.Null(popups.GetPopupOpened<LocalServerNoticePopup>());
    }
}
