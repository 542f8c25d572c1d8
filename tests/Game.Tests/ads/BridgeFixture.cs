using AnalyticsPlugin;
using AntiCheatingPlugin;
using ConfigPlugin;
using Engine;
using Game.Tests.Support;
using GameMain.Platform;
using ProductDebugger.Runtime;
using PromotionPlugin;
using Service.Analytics;
using Service.CloudConfig;

namespace Game.Tests.Bridges;

/// <summary>
/// A headless host over a fresh data folder, a recording Java bridge installed, every log line kept, and
/// the bridges in a fresh run (the Android implementations installed). The run ends on dispose and the
/// engine's settings are put back.
/// </summary>
public sealed class BridgeFixture : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();

    public BridgeFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tillwright-bridges-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppInfo.PersistentDataPath = Root;
        Log.Sink = Lines;
        Log.MinimumLevel = LogLevel.Debug;
        JavaBridge.Current = Java;
    }

    public HeadlessHost Host { get; } = new();
    public RecordingJavaBridge Java { get; } = new();
    public MemoryLogSink Lines { get; } = new();
    public string Root { get; }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Logged(string text) => Lines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>The Java calls of one class, leaving out the context look-ups.</summary>
    public IReadOnlyList<RecordingJavaBridge.JavaCall> CallsOf(string className) => Java.Calls.Where(c => c.ClassName == className).ToArray();

    /// <summary>Steps the host, letting real time pass, until the condition holds (or five seconds have passed).</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            Host.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Dispose();
        run.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
