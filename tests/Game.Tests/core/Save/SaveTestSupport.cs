/*
 * Supplies the fixtures of the save tests: a temporary data folder, file operators that fail,
 * block or refuse on purpose, probe records, hex helpers and a clock moved by hand. A test creates
 * TempDataFolder first, because its constructor installs a plain file operator, and then puts a
 * special one in FileManager.Operator if it needs one. The probes share one body layout and differ
 * in version, class name or LocalData, which is what the loaders react to.
 */
using Engine;
using Service.Save;
using Service.Tools;

namespace Game.Tests.Save;

/// <summary>Points the data path at a fresh temporary folder for one test and cleans up afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the test run is entered before the
    /// shared paths and the operator are changed.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();

    public TempDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tillwright-save-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // The path is set but not created here; PrivateStoreTests relies on the folder still being
        // absent afterwards.
        AppInfo.PersistentDataPath = Path.Combine(Root, "data");
        AppInfo.PackagedFilesPath = Path.Combine(Root, "packaged");
        FileManager.Operator = new FileOperator_Android();
    }

    public string Root { get; }

    public string Data => FileManager.PersistentDataPath;

    public string Packaged => AppInfo.PackagedFilesPath;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleanup does not fail the test
        // and the run is still ended.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        run.Dispose();
    }
}

/// <summary>A file operator whose writes stop with an I/O error after half of the bytes reached the disk.</summary>
public sealed class HalfWriteOperator : FileOperator_Android
{
    /// <summary>
    /// Wraps the temporary file's stream, so the failure hits the write that comes before the
    /// target is replaced.
    /// </summary>
    protected override Stream OpenTempFile(string tempPath) => new FailingStream(base.OpenTempFile(tempPath));

    private sealed class FailingStream(Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Rounds down: of 9 bytes, 4 are written.
            int half = count / 2;
            inner.Write(buffer, offset, half);
            // Flushed before the throw, so that a partial file really exists when the caller
            // handles the error.
            inner.Flush();
            throw new IOException("Simulated failure half-way through the write.");
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // Closes the real file, which would otherwise stay open and could block its deletion
            // on Windows.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>A file operator whose writes wait, once started, until the test lets them go on.</summary>
public sealed class GatedWriteOperator : FileOperator_Android
{
    public ManualResetEventSlim WriteStarted { get; } = new();
    /// <summary>
    /// Nothing here resets this event, so once it is set, later writes pass without waiting.
    /// </summary>
    public ManualResetEventSlim Release { get; } = new();

    public override void WriteAllBytes(string path, byte[] bytes)
    {
        // Signalled before blocking: a test waits for this, does its work while the write hangs,
        // then sets Release.
        WriteStarted.Set();
        // The limit turns a forgotten release into a failed test instead of an endless wait.
        if (!Release.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The test never released the write.");
        base.WriteAllBytes(path, bytes);
    }
}

/// <summary>A record with a few fields that notes what the loaders asked of it.</summary>
public abstract class ProbeBase : SaveData
{
    public int Number;
    public string? Name;
    public List<int>? Items;

    /// <summary>
    /// CreateNew adds to this and resets just the data fields, so the notes on past calls survive a
    /// reset.
    /// </summary>
    public int CreateNewCalls;
    public readonly List<int> ReadVersions = new();
    public readonly List<int> UpgradeVersions = new();

    public override int DataType => 5;
    public override bool LocalData => true;

    public override void CreateNew()
    {
        CreateNewCalls++;
        Number = 0;
        Name = null;
        Items = new List<int>();
    }

    public override void CreateByBytes(int version, ByteReader reader)
    {
        // Noted before the body is read, so the version stays on record even if a later read
        // throws.
        ReadVersions.Add(version);
        // The reads must keep the order of WriteToBytes: number, name, items. The layout does not
        // depend on the version, which lets V1 and V3 read each other's files.
        Number = reader.ReadInt();
        Name = reader.ReadString();
        Items = reader.Read<List<int>>(version);
    }

    public override void WriteToBytes(ByteWriter writer)
    {
        writer.Write(Number);
        writer.Write(Name);
        writer.Write(Items);
    }

    public override void VersionUpgrade(int version) => UpgradeVersions.Add(version);
}

/// <summary>Two layouts of one record: both are named "Probe", so they share one save file.</summary>
public static class V1
{
    public sealed class Probe : ProbeBase { public override int CurrentVersion => 1; }
}

public static class V3
{
    public sealed class Probe : ProbeBase { public override int CurrentVersion => 3; }
}

/// <summary>
/// Has the same body as the probes but another class name, and therefore its own file in a shared
/// folder.
/// </summary>
public sealed class OtherRecord : ProbeBase { public override int CurrentVersion => 1; }

public sealed class MemoryOnlyRecord : ProbeBase
{
    public override int CurrentVersion => 1;
    public override bool LocalData => false;
}

public static class Hex
{
    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Convert.FromHexString rejects spaces, so the grouping used in the test data is removed
    /// first.
    /// </summary>
    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Clean(string hex) => hex.Replace(" ", "");
}

/// <summary>A file operator that cannot read some files, as when their permissions or the disk refuse them.</summary>
public sealed class DeniedReadOperator(params string[] deniedPaths) : FileOperator_Android
{
    /// <summary>
    /// Deny either throws or answers null, and null lets the call fall through to the real read.
    /// </summary>
    public override byte[]? ReadTargetBytes(string path) => Deny(path) ?? base.ReadTargetBytes(path);

    public override byte[]? ReadTargetBytes(string path, long maxBytes) => Deny(path) ?? base.ReadTargetBytes(path, maxBytes);

    /// <summary>
    /// Paths are compared as exact strings, so a denied path must be spelled just as the caller
    /// will pass it.
    /// </summary>
    private byte[]? Deny(string path)
        => deniedPaths.Contains(path) ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : null;
}

/// <summary>A clock that stands still until the test moves it.</summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}
