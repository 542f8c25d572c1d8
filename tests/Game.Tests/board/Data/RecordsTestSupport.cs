using System.Runtime.CompilerServices;
using AnalyticsPlugin;
using Engine;
using Game.Tests.Support;
using GameMain;
using Service.CloudConfig;
using Service.Save;
using Service.Tools;

namespace Game.Tests.Records;

/// <summary>
/// A fresh temporary data folder with every static holder of the records, the remote values and the
/// key-value store reset, in a run of its own (the engine's log and data folder end with it).
/// </summary>
public sealed class RecordsFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    private readonly IAnalytics previousAnalytics;

    public RecordsFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tillwright-records-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        previousAnalytics = AnalyticsManger.Analytics;
        AppInfo.PersistentDataPath = Root;
        Operator = new RecordingOperator();
        FileManager.Operator = Operator;
        Log.Sink = LogLines;
        ResetStatics();
    }

    public string Root { get; }

    public RecordingOperator Operator { get; }

    public MemoryLogSink LogLines { get; } = new();

    public string PathOf<T>(string dirName) where T : SaveData, new() => SaveManager<T>.GetFilePath(dirName);

    public void PlaceGolden<T>(string dirName, string goldenName) where T : SaveData, new()
    {
        var path = PathOf<T>(dirName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Golden.Read(goldenName));
    }

    public void WriteRemoteValues(string json) => File.WriteAllText(Path.Combine(Root, CloudConfigUtils.ValuesFileName), json);

    private static void ResetStatics()
    {
        ConfigPlugin.CloudConfigManager.CloudConfig = new GameMain.Platform.DesktopCloudConfig();
    }

    public void Dispose()
    {
        ResetStatics();
        run.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The file operator of the device that records every whole-file write and can be made to fail them.</summary>
public sealed class RecordingOperator : FileOperator_Android
{
    private readonly List<string> writes = new();

    /// <summary>Writes to a path containing this text fail with an I/O error (nothing is written).</summary>
    public string? FailWritesContaining { get; set; }

    public IReadOnlyList<string> Writes => writes;

    public override void WriteAllBytes(string path, byte[] bytes)
    {
        if (FailWritesContaining != null && path.Contains(FailWritesContaining, StringComparison.Ordinal))
            throw new IOException("Simulated disk failure.");
        writes.Add(path);
        base.WriteAllBytes(path, bytes);
    }
}

/// <summary>The golden save files beside this source file.</summary>
public static class Golden
{
    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Folder(), name));

    private static string Folder([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "Golden");
}

/// <summary>A clock standing at a chosen instant, in a chosen time zone.</summary>
public sealed class SteppedClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = utcNow;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>Runs a block under another current culture.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly System.Globalization.CultureInfo previous = System.Globalization.CultureInfo.CurrentCulture;

    public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);

    public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = previous;
}
