using System.Collections.Immutable;
using System.Diagnostics;
using System.Text.RegularExpressions;
using AnalyticsPlugin;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GameMain.Platform;

/// <summary>One analytics event as it was sent: when, its name and its parameters in their order.</summary>
public sealed record AnalyticsRecord(DateTimeOffset Time, string Name, ImmutableArray<KeyValuePair<string, string>> Parameters)
{
}

/// <summary>
/// The events of this run, oldest first, up to <see cref="Capacity"/> (older ones are let go). Any thread.
/// An event sent is copied at once into buffers made ahead (grown only by a burst larger than any
/// before), and its <see cref="AnalyticsRecord"/> is made later, on the thread that reads
/// <see cref="Records"/> or takes the event for the file, so the sender's thread makes no object for it.
/// </summary>
public sealed class AnalyticsSink
{
    public const int Capacity = 5000;

    // One event sent and not yet made into its record; its parameters are values[First .. First + Count).
    private struct Sent
    {
        public DateTimeOffset Time;
        public string Name;
        public int First;
        public int Count;
    }

    private readonly object gate = new();
    private readonly Queue<AnalyticsRecord> records = new();
    // The records of sent events that the file has not taken yet, oldest first.
    private readonly Queue<AnalyticsRecord> forFile = new();
    private Sent[] sent = new Sent[64];
    private int sentCount;
    private KeyValuePair<string, string>[] values = new KeyValuePair<string, string>[256];
    private int valuesCount;

    public IReadOnlyList<AnalyticsRecord> Records
    {
        get
        {
            lock (gate)
            {
                MakeRecords();
                return records.ToArray();
            }
        }
    }

    public void Add(AnalyticsRecord record)
    {
        lock (gate)
        {
            MakeRecords();
            Keep(record);
        }
    }

    /// <summary>
    /// An event as it is sent: its parameters are copied in their order (a missing value as ""), and its
    /// record is made when it is first read; the record is also kept for <see cref="TryTakeForFile"/>.
    /// </summary>
    internal void Add(DateTimeOffset time, string name, IReadOnlyDictionary<string, string>? parameters)
    {
        lock (gate)
        {
            if (sentCount == sent.Length) Array.Resize(ref sent, sent.Length * 2);
            var first = valuesCount;
            var count = parameters?.Count ?? 0;
            if (count > 0)
            {
                if (values.Length - valuesCount < count) Array.Resize(ref values, Math.Max(values.Length * 2, valuesCount + count));
                // The usual map is walked without an enumerator object.
                if (parameters is Dictionary<string, string> map)
                {
                    foreach (var (key, value) in map) values[valuesCount++] = new KeyValuePair<string, string>(key, value ?? "");
                }
                else
                {
                    foreach (var (key, value) in parameters!)
                    {
                        if (valuesCount - first == count) break;
                        values[valuesCount++] = new KeyValuePair<string, string>(key, value ?? "");
                    }
                }
            }
            sent[sentCount++] = new Sent { Time = time, Name = name, First = first, Count = valuesCount - first };
        }
    }

    /// <summary>The oldest record kept for the file, made now if it has not been yet.</summary>
    internal bool TryTakeForFile(out AnalyticsRecord record)
    {
        lock (gate)
        {
            MakeRecords();
            return forFile.TryDequeue(out record!);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            MakeRecords();
            records.Clear();
        }
    }

    // Makes the records of the events sent so far, in their order. Under the gate.
    private void MakeRecords()
    {
        for (var i = 0; i < sentCount; i++)
        {
            ref var e = ref sent[i];
            var parameters = e.Count == 0
                ? ImmutableArray<KeyValuePair<string, string>>.Empty
                : ImmutableArray.Create(values, e.First, e.Count);
            var record = new AnalyticsRecord(e.Time, e.Name, parameters);
            Keep(record);
            forFile.Enqueue(record);
            e = default;
        }
        sentCount = 0;
        if (valuesCount > 0) Array.Clear(values, 0, valuesCount);
        valuesCount = 0;
    }

    private void Keep(AnalyticsRecord record)
    {
        if (records.Count == Capacity) records.Dequeue();
        records.Enqueue(record);
    }
}

/// <summary>
/// The desktop's partner analytics SDK. Every event is copied at once and kept in <see cref="Sink"/>
/// (as an <see cref="AnalyticsRecord"/>), and appended as one JSON line to "StandIn/analytics.jsonl" by the
/// run's background file writer (the caller's thread never waits for the disk; flush the writer to read
/// the file); a line that
/// would take the file past <see cref="RotateAtBytes"/> first moves it to "analytics.jsonl.1" (the older
/// ones to ".2" and ".3", the oldest deleted), so the events take at most four files of that size. The
/// identifiers are stable across runs: the zemra id and the advertising id are made once (from the device
/// id, as the desktop always sent them) and kept in "StandIn/ids.json"; the country is "ID" and the version code is the build's own. Apps count as
/// installed when <see cref="InstalledApps"/> holds their package name (none by default); opening one
/// only logs and shows a toast: no process is ever started.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    public const string TAG = "DesktopAnalytics";
    public const string EventsFileName = "analytics.jsonl";
    public const string IdsFileName = "ids.json";
    public const string Section = "Analytics";

    /// <summary>Size of the events file at which it is moved aside: some 40,000 events.</summary>
    public const long DefaultRotateAtBytes = 4L * 1024 * 1024;

    /// <summary>Moved-aside events files kept besides the current one (".1" newest).</summary>
    public const int KeptEventFiles = 3;

    private static readonly Regex ZemraIdForm = new("^u\\.[0-9a-f]{32}$", RegexOptions.CultureInvariant);

    private readonly string eventsPath;
    private readonly TimeProvider clock;
    private readonly object installedGate = new();
    private ImmutableHashSet<string> installed = ImmutableHashSet.Create<string>(StringComparer.Ordinal);
    private bool writeFailed;
    private readonly object eventsGate = new();
    // The events file's length as this instance knows it; -1 until first looked at.
    private long eventsBytes = -1;
    private readonly Unwritten unwritten = Service.Tools.GameRun.Current.Get<Unwritten>();

    public DesktopAnalytics(TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        eventsPath = StandInFolder.File(EventsFileName);
        (ZemraId, GAId) = LoadIds(StandInFolder.File(IdsFileName));
        LaunchTime = StartTime();
    }

    public AnalyticsSink Sink { get; } = new();

    /// <summary>Size at which the events file is moved aside (a setting so tests can use small files).</summary>
    internal long RotateAtBytes { get; set; } = DefaultRotateAtBytes;

    public string ZemraId { get; }
    public string GAId { get; }
    public long LaunchTime { get; }
    public string? AccountId { get; private set; }
    public string? DeviceId { get; private set; }
    public int LaunchEvents { get; private set; }

    /// <summary>Package names that count as installed.</summary>
    public IReadOnlyCollection<string> InstalledApps
    {
        get { lock (installedGate) return installed; }
        set { lock (installedGate) installed = ImmutableHashSet.CreateRange(StringComparer.Ordinal, (value ?? Array.Empty<string>()).Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => p.Trim())); }
    }

    /// <summary>The knob of the installed apps: package names separated by commas.</summary>
    public void RegisterKnobs()
    {
        StandInKnobs.Register(new StandInKnob(Section, "Installed apps",
            () => string.Join(",", InstalledApps.Order(StringComparer.Ordinal)),
            text => InstalledApps = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
    }

    public void Init(string appToken) => Engine.Log.Info("analytics started (app token " + (string.IsNullOrEmpty(appToken) ? "missing" : "given") + ")", TAG);

    public void SetLogEnable(bool enable) { }

    public string GetZemraId() => ZemraId;

    public string GetGAId() => GAId;

    public string GetCountry() => "ID";

    public string GetReleaseChannel() => "GOOGLEPLAY";

    public int GetAppVersionCode() => Math.Max(1, Engine.AppInfo.VersionCode);

    public void SetDeviceId(string deviceId) => DeviceId = deviceId;

    public void SetAccountId(string accountId) => AccountId = accountId;

    public void TrackPageIn(string pageName, string extra) => Engine.Log.Debug("page in " + pageName, TAG);

    public void TrackPageOut(string pageName, string extra) => Engine.Log.Debug("page out " + pageName, TAG);

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
    {
        Sink.Add(clock.GetUtcNow(), eventName ?? "", eventParams);
        QueueAppend();
    }

    // Events not yet in their files, of every instance of the run, oldest first: the instance of each,
    // whose sink keeps its record for the file. The file is written on the run's background writer's
    // thread, never on the caller's: one queued write takes whatever has come in by the time it runs, so
    // a write the writer skips as replaced by a later one of the same file loses nothing.
    private sealed class Unwritten
    {
        public readonly object Gate = new();
        // Room for a burst (every placement's retry in one frame) made ahead.
        public readonly Queue<DesktopAnalytics> Owners = new(64);
        public bool AppendQueued;
        public readonly Action<string, byte[]> AppendOnWriter;

        public Unwritten() => AppendOnWriter = (_, _) => AppendAll();

        public void AppendAll()
        {
            while (true)
            {
                DesktopAnalytics owner;
                lock (Gate)
                {
                    if (!Owners.TryDequeue(out owner!))
                    {
                        AppendQueued = false;
                        return;
                    }
                }
                if (owner.Sink.TryTakeForFile(out var record)) owner.Append(record);
            }
        }
    }

    private void QueueAppend()
    {
        var lines = unwritten;
        lock (lines.Gate)
        {
            lines.Owners.Enqueue(this);
            if (lines.AppendQueued) return;
            lines.AppendQueued = true;
        }
        try
        {
            Engine.BackgroundFileWriter.Shared.Write(eventsPath, Array.Empty<byte>(), lines.AppendOnWriter);
        }
        catch (ObjectDisposedException)
        {
            // The run's writer has stopped (the game is quitting): the events are written here.
            lines.AppendAll();
        }
    }

    public long GetLaunchTime() => LaunchTime;

    public void RecordLaunchEvent() => LaunchEvents++;

    public bool IsAppInstall(string packageName) => packageName != null && InstalledApps.Contains(packageName);

    /// <summary>Only tells: the desktop starts nothing from a package name.</summary>
    public void OpenApp(string packageName)
    {
        Engine.Log.Info("open app " + packageName + " (not started on the desktop)", TAG);
        Service.UI.ToastManager.Show(Service.Localization.LocalizationUtils.GetTranslation(OpenAppToastKey, packageName ?? ""));
    }

    public const string OpenAppToastKey = "StandIn/OpenApp";

    private void Append(AnalyticsRecord record)
    {
        var line = new StringWriter();
        using (var json = new JsonTextWriter(line) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(record.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WritePropertyName("name");
            json.WriteValue(record.Name);
            json.WritePropertyName("params");
            json.WriteStartObject();
            foreach (var (key, value) in record.Parameters)
            {
                json.WritePropertyName(key);
                json.WriteValue(value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        var text = line + "\n";
        lock (eventsGate)
        {
            try
            {
                if (eventsBytes < 0) eventsBytes = File.Exists(eventsPath) ? new FileInfo(eventsPath).Length : 0;
                var bytes = System.Text.Encoding.UTF8.GetByteCount(text);
                if (eventsBytes > 0 && eventsBytes + bytes > RotateAtBytes)
                {
                    RotateEventFiles();
                    eventsBytes = 0;
                }
                File.AppendAllText(eventsPath, text);
                eventsBytes += bytes;
                writeFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logged once per run of failures; the event stays in the sink. The length is looked at again.
                if (!writeFailed) Engine.Log.Warning($"{EventsFileName} could not be written: {e.Message}", TAG);
                writeFailed = true;
                eventsBytes = -1;
            }
        }
    }

    /// <summary>"analytics.jsonl" becomes ".1", ".1" becomes ".2" and so on; the oldest beyond <see cref="KeptEventFiles"/> is deleted.</summary>
    private void RotateEventFiles()
    {
        File.Delete(eventsPath + "." + KeptEventFiles);
        for (var n = KeptEventFiles - 1; n >= 1; n--)
        {
            var older = eventsPath + "." + n;
            if (File.Exists(older)) File.Move(older, eventsPath + "." + (n + 1), overwrite: true);
        }
        if (File.Exists(eventsPath)) File.Move(eventsPath, eventsPath + ".1", overwrite: true);
    }

    private static (string ZemraId, string GAId) LoadIds(string path)
    {
        var (state, value) = StandInFiles.ReadObject(path, TAG);
        if (state == StandInFiles.State.Read)
        {
            var zemra = (string?)(value!["zemra_id"] as JValue);
            var gaid = (string?)(value["gaid"] as JValue);
            if (zemra != null && ZemraIdForm.IsMatch(zemra) && gaid != null && Guid.TryParseExact(gaid, "D", out _))
                return (zemra, gaid);
            Engine.Log.Warning($"{IdsFileName} does not hold a zemra id and an advertising id; the ones made from the device id are used for this run and the file is left as it is.", TAG);
        }
        var made = FromDeviceId();
        if (state == StandInFiles.State.Missing)
            StandInFiles.WriteObject(path, new JObject { ["zemra_id"] = made.Item1, ["gaid"] = made.Item2 }, TAG);
        return made;
    }

    /// <summary>
    /// The identifiers a desktop install has sent to the game server since before "ids.json" existed: the
    /// device id as the zemra id, and its bytes reversed as the advertising id, so an install keeps them.
    /// </summary>
    internal static (string ZemraId, string GAId) FromDeviceId()
    {
        var id = Engine.AppInfo.DeviceId;
        var device = Guid.TryParseExact(id, "N", out var guid)
            ? guid
            : new Guid(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(id)));
        var bytes = device.ToByteArray();
        Array.Reverse(bytes);
        return ("u." + device.ToString("N"), new Guid(bytes).ToString("D"));
    }

    private static long StartTime()
    {
        try
        {
            return new DateTimeOffset(Process.GetCurrentProcess().StartTime.ToUniversalTime()).ToUnixTimeMilliseconds();
        }
        catch (Exception)
        {
            return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }
    }
}
