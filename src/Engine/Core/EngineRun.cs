using System.Globalization;
using Engine.Audio;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The engine's state for one run of a program: the facts about the application (<see cref="AppInfo"/>),
/// the log's sink and level, the preferences, the sorting layers, the background file writer, the file
/// notices and the host frames run on. The engine's static API (<see cref="AppInfo"/>, <see cref="Log"/>,
/// <see cref="Prefs"/>, <see cref="Host.Current"/>...) reads and writes the current run's values.
/// <para>A program begins one run at start and ends it at the end; hosts are made and disposed within
/// it (a host's own state, its scenes, clocks, input and the application events, dies with the host).
/// A test begins a fresh run instead of putting values back. What a program tells the engine about
/// itself (<see cref="EngineSettings"/>) holds for the process: each run starts with its package id
/// and sorting layers.</para>
/// </summary>
public sealed class EngineRun : IDisposable
{
    private static EngineRun? current;

    private readonly object gate = new();
    private BackgroundFileWriter? writer;
    private EventHandler? flushAtExit;
    private bool ended;

    private EngineRun()
    {
        var settings = EngineSettings.Current;
        PackageId = settings.PackageId;
        SortingLayerNames = settings.SortingLayers.ToArray();
        DefaultSortingLayer = Array.IndexOf(SortingLayerNames, "Default");
    }

    /// <summary>The run in progress; one is begun on first use when none was.</summary>
    public static EngineRun Current
    {
        get
        {
            var run = Volatile.Read(ref current);
            if (run != null) return run;
            var made = new EngineRun();
            return Interlocked.CompareExchange(ref current, made, null) ?? made;
        }
    }

    /// <summary>The run in progress, or null when none is (nothing is begun).</summary>
    internal static EngineRun? Active => Volatile.Read(ref current);

    /// <summary>Ends the run in progress (if any) and begins a fresh one, which becomes <see cref="Current"/>.</summary>
    public static EngineRun Begin()
    {
        // The run before ends first, while it is still current: its host quits into its own preferences and log.
        Volatile.Read(ref current)?.End();
        var made = new EngineRun();
        Interlocked.Exchange(ref current, made)?.End();
        return made;
    }

    /// <summary>True once the run has ended; a run that ended is no longer current.</summary>
    public bool HasEnded => Volatile.Read(ref ended);

    /// <summary>The host frames run on: the one made last in this run, until it is disposed.</summary>
    public Host? Host { get; internal set; }

    internal event Action<Host>? HostCreated;
    internal void RaiseHostCreated(Host host) => HostCreated?.Invoke(host);

    // ----- facts about the application -----
    internal string? PersistentDataPath;
    internal string? DeviceId;
    internal string PackagedFilesPath = Path.Combine(AppContext.BaseDirectory, "Assets");
    internal string VersionName = "1.0.0";
    internal int VersionCode = 1;
    internal string PackageId;
    internal PlatformKind Platform = PlatformKind.Desktop;
    internal int? SystemMemoryOverride;
    internal string DeviceLanguage = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    // ----- the log; any thread -----
    internal volatile ILogSink LogSink = new ConsoleLogSink();
    internal volatile LogLevel MinimumLogLevel = LogLevel.Warning;

    // ----- preferences; under PrefsGate -----
    internal readonly object PrefsGate = new();
    internal Dictionary<string, object>? PrefsValues;
    internal bool PrefsDirty;
    // The file on disk holds something that was not read; it is moved aside before it is written over.
    internal bool PrefsDamaged;
    internal BackgroundFileWriter? PrefsWriter;

    // ----- the rest of the engine -----
    internal string[] SortingLayerNames;
    internal int DefaultSortingLayer;
    internal Random TweenRandom = new();
    internal TimeProvider DamagedFileClock = TimeProvider.System;
    internal Func<IAudioDevice?>? AudioDeviceFactory;
    internal readonly List<string> FileNotices = new();
    internal readonly Dictionary<(Type, string), object> ResourceCache = new();
    private readonly Dictionary<Type, object> withoutHost = new();

    /// <summary>The run's <typeparamref name="T"/> for code that runs while no host is (the clocks, the
    /// screen and the input read without a host), made by <paramref name="create"/> on first use.</summary>
    internal T WithoutHost<T>(Func<T> create) where T : class
    {
        lock (gate)
        {
            if (withoutHost.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = create();
            withoutHost[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The run's background file writer, made on first use; it is flushed and ended with the run.</summary>
    internal BackgroundFileWriter Writer
    {
        get
        {
            // Once made it stays (ended with the run, never replaced): asked for at every queued write, it
            // is read without the lock.
            if (Volatile.Read(ref writer) is { } existing) return existing;
            lock (gate)
            {
                if (writer != null) return writer;
                var made = new BackgroundFileWriter();
                Volatile.Write(ref writer, made);
                // A program that ends without ending its run still gets its writes to disk.
                flushAtExit = (_, _) => made.Flush();
                AppDomain.CurrentDomain.ProcessExit += flushAtExit;
                return made;
            }
        }
    }

    /// <summary>Flushes the run's writer when it has been made.</summary>
    internal void FlushWriter()
    {
        BackgroundFileWriter? made;
        lock (gate) made = writer;
        made?.Flush();
    }

    /// <summary>Ends this run: disposes its host (which quits), stops being current, writes what its writer holds and ends the writer.</summary>
    public void Dispose() => End();

    private void End()
    {
        lock (gate)
        {
            if (ended) return;
            ended = true;
        }
        // The host quits while this run is still current, so what its quit saves and logs is this run's.
        Host?.Dispose();
        Host = null;
        Interlocked.CompareExchange(ref current, null, this);
        HostCreated = null;
        BackgroundFileWriter? made;
        lock (gate) made = writer;
        if (flushAtExit != null) AppDomain.CurrentDomain.ProcessExit -= flushAtExit;
        made?.Dispose();
    }
}
