using AD.Runtime;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Ads;

/// <summary>
/// A headless host with the ad module over a scripted SDK, a fake clock for delayed calls and wall-clock
/// readings, a recording delegate and the log kept in memory, in a run of its own. Disposing ends the
/// run (the engine's log with it).
/// </summary>
public sealed class AdTestKit : IDisposable
{
    private readonly Game.Tests.Support.TestRun run;

    private sealed class FixedNetwork : GameMain.Platform.INetworkPlatform
    {
        public int GetReachability() => 2;
        public bool OpenSettingsScreen(string action) => false;
    }

    public AdTestKit(bool init = true)
    {
        // Always a fresh run (a kit made part-way through a test starts the module afresh); fixtures
        // made inside the kit join it.
        Service.Tools.GameRun.Begin();
        run = Game.Tests.Support.TestRun.Enter();
        Host = new HeadlessHost();
        Engine.Log.Sink = LogLines;
        Engine.Log.MinimumLevel = LogLevel.Debug;
        MainThreadDispatcher.TimeProvider = Clock;
        ADCoreManager.ADInterface = Sdk;
        Service.Tools.NetworkUtils.Platform = new FixedNetwork();
        if (init) InitModule();
    }

    public HeadlessHost Host { get; }
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public ScriptedAdSdk Sdk { get; } = new();
    public RecordingAdDelegate Delegate { get; } = new();
    public MemoryLogSink LogLines { get; } = new();

    public bool Offline
    {
        get => Service.Tools.NetworkUtils.ForcedOffline;
        set => Service.Tools.NetworkUtils.ForcedOffline = value;
    }

    public ADManager Manager => ADManager.Instance;

    public void InitModule(Action? onLoadFinished = null)
        => Manager.Init(new InitAdStrategy().SetMaxKey("test-key").SetAdDelegate(Delegate).EnableLog().WithCallback(onLoadFinished));

    /// <summary>Moves the fake clock; due delayed calls fire on this (the main) thread.</summary>
    public void Advance(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    public IEnumerable<string> Lines(LogLevel level) => LogLines.Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Dispose()
    {
        Host.Dispose();
        run.Dispose();
    }
}
