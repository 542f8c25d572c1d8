/*
 * Checks what belongs to an EngineRun and what happens to it when the next run begins or its host
 * goes. Settings made through static classes such as Log, AppInfo and Prefs last as long as the
 * run, while handlers on Application events last as long as the host. Beginning a run ends the one
 * before it: its host quits, its preferences are saved and its shared writer is emptied and
 * disposed. The tests set something, begin a new run or host, and look at what is left.
 */
using Engine.Rendering;

namespace Engine.Tests.Core;

/// <summary>A run of the engine: made at start, holding what the program and its hosts set, dropped at the end.</summary>
public sealed class EngineRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tw-run-" + Guid.NewGuid().ToString("N"));

    public EngineRunTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The tests begin several runs, so whichever is current gets ended here. This comes before
        // the folder is deleted because an ending run may still write into it.
        EngineRun.Current.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Overrides nothing; it only has to be a different object from TimeProvider.System.
    /// </summary>
    private sealed class OtherClock : TimeProvider { }

    /// <summary>
    /// Each row holds a label, an action that changes one setting, and a test that is true while
    /// the setting is fresh. The language and memory rows compare with the value just set, since
    /// their starting values can differ between machines.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Settings => new()
    {
        { "log sink", () => Log.Sink = new MemoryLogSink(), () => Log.Sink is ConsoleLogSink },
        { "log level", () => Log.MinimumLevel = LogLevel.Debug, () => Log.MinimumLevel == LogLevel.Warning },
        { "sorting layers", () => SortingLayers.Use(new[] { "Sky", "Default" }), () => SortingLayers.Names.SequenceEqual(EngineSettings.Current.SortingLayers) },
        { "version", () => AppInfo.VersionCode = 41, () => AppInfo.VersionCode == 1 },
        { "device language", () => AppInfo.DeviceLanguage = "xx", () => AppInfo.DeviceLanguage != "xx" },
        { "machine memory", () => AppInfo.SystemMemoryMB = 3, () => AppInfo.SystemMemoryMB != 3 },
        { "package id", () => AppInfo.PackageId = "com.example.other", () => AppInfo.PackageId == EngineSettings.Current.PackageId },
        { "file notice", () => FileNotices.Report("a notice"), () => !FileNotices.HasPending },
        { "preferences writer", () => Prefs.Writer = BackgroundFileWriter.Shared, () => Prefs.Writer == null },
        { "damaged-file clock", () => DamagedFile.Clock = new OtherClock(), () => DamagedFile.Clock == TimeProvider.System },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_fresh_run_starts_without_what_the_run_before_set(string what, Action set, Func<bool> isFresh)
    {
        EngineRun.Begin();
        set();
        // Without this check a row whose action had no effect would pass the second assertion for
        // nothing.
        Assert.False(isFresh(), what + " was not set");
        EngineRun.Begin();
        Assert.True(isFresh(), what + " was carried into the fresh run");
    }

    [Fact]
    public void A_run_ended_by_the_next_one_quits_its_host_into_its_own_data_folder_and_writes_out_its_writer()
    {
        var first = EngineRun.Begin();
        AppInfo.PersistentDataPath = dir;
        Prefs.Writer = BackgroundFileWriter.Shared;
        // Kept in a local, because after the next Begin the Shared property answers with another
        // instance.
        var writer = BackgroundFileWriter.Shared;
        var host = new HeadlessHost();
        var quits = 0;
        // What quitting sets is the ending run's, saved with it.
        Application.Quitting += () => Prefs.SetInt("quits", ++quits);
        Prefs.SetInt("launch_count", 3);
        writer.Write(Path.Combine(dir, "save.bin"), new byte[] { 7 });

        // Nothing ends the first run explicitly; beginning the second must do it, and must be
        // finished with it on return.
        var second = EngineRun.Begin();

        Assert.True(first.HasEnded);
        Assert.True(host.HasQuit);
        Assert.Equal(1, quits);
        Assert.Null(Host.Current);
        var saved = File.ReadAllText(Path.Combine(dir, Prefs.FileName));
        Assert.Contains("launch_count", saved);
        // This value was set by a Quitting handler, so the preferences have to be saved after the
        // handlers have run.
        Assert.Contains("quits", saved);
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Path.Combine(dir, "save.bin")));
        Assert.Throws<ObjectDisposedException>(() => writer.Write(Path.Combine(dir, "late.bin"), new byte[] { 1 }));
        Assert.NotSame(writer, BackgroundFileWriter.Shared);
        Assert.Same(second, EngineRun.Current);
    }

    [Fact]
    public void The_application_events_go_with_their_host_and_a_new_host_of_the_run_keeps_its_settings()
    {
        EngineRun.Begin();
        AppInfo.PersistentDataPath = dir;
        var heard = new List<string>();
        using (new HeadlessHost())
        {
            Application.PauseChanged += paused => heard.Add("first " + paused);
            // Constructing a HeadlessHost makes it the current host, which is how it is reached
            // here without a variable.
            Host.Current!.SetPaused(true);
        }
        using var second = new HeadlessHost();
        Host.Current!.SetPaused(true);
        // The second host's pause adds no entry, so the handler went with the first host. The data
        // path checked next belongs to the run and stays.
        Assert.Equal(new[] { "first True" }, heard);
        Assert.Equal(Path.GetFullPath(dir), AppInfo.PersistentDataPath);
        Assert.Same(second, Host.Current);
    }
}
