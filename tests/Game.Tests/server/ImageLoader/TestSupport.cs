using System.Collections.Concurrent;
using System.Net;
using Engine;
using Network;
using SkiaSharp;

namespace Game.Tests.ImageLoading;

/// <summary>Pictures made in the test: PNG and JPEG through SkiaSharp, GIF written byte by byte.</summary>
internal static class TestImages
{
    public static byte[] Png(int width, int height, SKColor? color = null) => Encode(width, height, color ?? SKColors.Red, SKEncodedImageFormat.Png);
    public static byte[] Jpeg(int width, int height) => Encode(width, height, SKColors.Blue, SKEncodedImageFormat.Jpeg);

    private static byte[] Encode(int width, int height, SKColor color, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A GIF of one colour per frame: frame i fills the whole screen with palette colour i % 3.</summary>
    public static byte[] PlainGif(int frames, int size = 4, int? delayCs = 10)
    {
        var gif = new GifWriter(size, size);
        for (var i = 0; i < frames; i++) gif.Frame(0, 0, size, size, (byte)(i % 3), delayCs);
        return gif.ToBytes();
    }
}

/// <summary>
/// Writes GIF89a files: a 256-colour global palette (0 red, 1 blue, 2 green, rest black), optional
/// loop extension, and frames with or without a graphic control extension. Pixel data is LZW coded as
/// plain literals with a clear code every 200 pixels, so the code width stays at 9 bits.
/// </summary>
internal sealed class GifWriter
{
    private readonly MemoryStream output = new();

    public GifWriter(int screenWidth, int screenHeight, int? loopCount = 0)
    {
        Write("GIF89a"u8);
        Short(screenWidth); Short(screenHeight);
        output.WriteByte(0xF7); // global table of 256 entries
        output.WriteByte(0); output.WriteByte(0);
        for (var i = 0; i < 256; i++)
        {
            var (r, g, b) = i switch { 0 => (255, 0, 0), 1 => (0, 0, 255), 2 => (0, 255, 0), _ => (0, 0, 0) };
            output.WriteByte((byte)r); output.WriteByte((byte)g); output.WriteByte((byte)b);
        }
        if (loopCount is { } loops)
        {
            output.WriteByte(0x21); output.WriteByte(0xFF); output.WriteByte(11);
            Write("NETSCAPE2.0"u8);
            output.WriteByte(3); output.WriteByte(1); Short(loops); output.WriteByte(0);
        }
    }

    /// <summary>A frame of one colour at (x, y); <paramref name="delayCs"/> null writes no control extension.</summary>
    public GifWriter Frame(int x, int y, int width, int height, byte colour, int? delayCs, int disposal = 1)
    {
        if (delayCs is { } delay)
        {
            output.WriteByte(0x21); output.WriteByte(0xF9); output.WriteByte(4);
            output.WriteByte((byte)(disposal << 2));
            Short(delay);
            output.WriteByte(0); output.WriteByte(0);
        }
        output.WriteByte(0x2C);
        Short(x); Short(y); Short(width); Short(height);
        output.WriteByte(0);
        output.WriteByte(8); // LZW minimum code size
        var data = Lzw(Enumerable.Repeat(colour, width * height).ToArray());
        for (var i = 0; i < data.Length; i += 255)
        {
            var n = Math.Min(255, data.Length - i);
            output.WriteByte((byte)n);
            output.Write(data, i, n);
        }
        output.WriteByte(0);
        return this;
    }

    public byte[] ToBytes()
    {
        var copy = new MemoryStream();
        output.WriteTo(copy);
        copy.WriteByte(0x3B);
        return copy.ToArray();
    }

    private static byte[] Lzw(byte[] indices)
    {
        var bits = new List<byte>();
        int buffer = 0, count = 0;
        void Code(int code)
        {
            buffer |= code << count;
            count += 9;
            while (count >= 8) { bits.Add((byte)(buffer & 0xFF)); buffer >>= 8; count -= 8; }
        }
        for (var i = 0; i < indices.Length; i++)
        {
            if (i % 200 == 0) Code(256);
            Code(indices[i]);
        }
        Code(257);
        if (count > 0) bits.Add((byte)(buffer & 0xFF));
        return bits.ToArray();
    }

    private void Short(int value) { output.WriteByte((byte)(value & 0xFF)); output.WriteByte((byte)(value >> 8)); }
    private void Write(ReadOnlySpan<byte> bytes) => output.Write(bytes);
}

/// <summary>A stand-in HTTP server: routes by URL, counts requests, can hold answers until released.</summary>
internal sealed class StubImageServer : HttpMessageHandler
{
    private readonly ConcurrentDictionary<string, Func<HttpResponseMessage>> routes = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();
    private readonly ConcurrentDictionary<string, int> requests = new();
    private int active;
    private int peak;

    public int Active => Volatile.Read(ref active);
    public int Peak => Volatile.Read(ref peak);
    public int Requests(string url) => requests.TryGetValue(url, out var n) ? n : 0;
    public int TotalRequests => requests.Values.Sum();

    public void Serve(string url, byte[] body, HttpStatusCode status = HttpStatusCode.OK, bool sendLength = true)
        => routes[url] = () => new HttpResponseMessage(status) { Content = sendLength ? new ByteArrayContent(body) : new UnsizedContent(body) };

    /// <summary>This URL answers a redirect to <paramref name="location"/> (absolute or relative).</summary>
    public void Redirect(string url, string location, HttpStatusCode status = HttpStatusCode.Found)
        => routes[url] = () =>
        {
            var answer = new HttpResponseMessage(status) { Content = new ByteArrayContent(Array.Empty<byte>()) };
            answer.Headers.Location = new Uri(location, UriKind.RelativeOrAbsolute);
            return answer;
        };

    /// <summary>This URL answers a body that never ends.</summary>
    public void ServeEndless(string url) => routes[url] = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new EndlessStream()) };

    /// <summary>Connections to this URL are refused.</summary>
    public void Refuse(string url) => routes[url] = () => throw new HttpRequestException("Connection refused");

    /// <summary>Answers for this URL wait until <see cref="Release"/>.</summary>
    public void Hold(string url) => holds[url] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void Release(string url) { if (holds.TryRemove(url, out var hold)) hold.SetResult(); }
    public void ReleaseAll() { foreach (var url in holds.Keys.ToArray()) Release(url); }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var url = request.RequestUri!.OriginalString;
        requests.AddOrUpdate(url, 1, (_, n) => n + 1);
        var now = Interlocked.Increment(ref active);
        int seen;
        while (now > (seen = Volatile.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
        try
        {
            if (holds.TryGetValue(url, out var hold)) await hold.Task.WaitAsync(cancellationToken);
            return routes.TryGetValue(url, out var route) ? route() : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new ByteArrayContent(Array.Empty<byte>()) };
        }
        finally { Interlocked.Decrement(ref active); }
    }

    /// <summary>Bytes for ever.</summary>
    private sealed class EndlessStream : Stream
    {
        public override int Read(byte[] buffer, int offset, int count) { Array.Fill(buffer, (byte)0x89, offset, count); return count; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A body sent without a length.</summary>
    private sealed class UnsizedContent : HttpContent
    {
        private readonly byte[] body;
        public UnsizedContent(byte[] body) { this.body = body; }
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(body, 0, body.Length);
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }
}

/// <summary>A clock for waits that pass only when the test says so.</summary>
internal sealed class FakeDelay
{
    private readonly object gate = new();
    private readonly List<TimeSpan> requested = new();
    private readonly List<TaskCompletionSource> pending = new();

    public IReadOnlyList<TimeSpan> Requested { get { lock (gate) return requested.ToArray(); } }
    public int Pending { get { lock (gate) return pending.Count; } }

    public Task Delay(TimeSpan time, CancellationToken cancel)
    {
        var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate) { requested.Add(time); pending.Add(wait); }
        cancel.Register(() => { lock (gate) pending.Remove(wait); wait.TrySetCanceled(); });
        return wait.Task;
    }

    /// <summary>Lets every wait requested so far pass.</summary>
    public void PassAll()
    {
        TaskCompletionSource[] due;
        lock (gate) { due = pending.ToArray(); pending.Clear(); }
        foreach (var wait in due) wait.TrySetResult();
    }
}

/// <summary>A headless host, a stub server, a fake clock and a fresh cache folder for each test.</summary>
public abstract class ImageLoaderTestBase : IDisposable
{
    // A run of the engine of its own: the log set here ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    internal readonly HeadlessHost Host = new();
    internal readonly StubImageServer Server = new();
    internal readonly FakeDelay Clock = new();
    internal readonly MemoryLogSink LogLines = new();
    internal readonly string CacheDir = Path.Combine(Path.GetTempPath(), "imgcache-" + Guid.NewGuid().ToString("N"));

    protected ImageLoaderTestBase()
    {
        Log.Sink = LogLines;
        Log.MinimumLevel = LogLevel.Debug;
        ImageLoaderLogger.LoggerEnable = true;
    }

    /// <summary>A loader with the game's settings (changed by <paramref name="adjust"/>).</summary>
    internal Network.ImageLoader MakeLoader(Action<ImageLoaderConfig>? adjust = null)
    {
        var config = new ImageLoaderConfig
        {
            EnableLog = true, MemoryCacheSizeMB = 50, DiskCacheSizeMB = 100, TimeoutSeconds = 15, MaxRetries = 2,
            MaxGifFrames = 50, EnableDetailedLogging = false, DiskCacheDirectory = CacheDir,
        };
        adjust?.Invoke(config);
        return new Network.ImageLoader(config, new ImageHttpClient(Server), Clock.Delay, Host.Context);
    }

    /// <summary>Steps frames (sleeping a little between them for pool work) until the task ends.</summary>
    internal T Run<T>(Task<T> task)
    {
        Assert.True(Host.StepUntil(() => task.IsCompleted, maxFrames: 5000, realSleepMs: 1), "the task did not finish");
        return task.Result;
    }

    internal void Run(Task task) => Assert.True(Host.StepUntil(() => task.IsCompleted, maxFrames: 5000, realSleepMs: 1), "the task did not finish");

    internal void StepFor(int frames) { for (var i = 0; i < frames; i++) { Thread.Sleep(1); Host.Step(); } }

    internal bool Logged(string text) => LogLines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Server.ReleaseAll();
        run.Dispose();
        ImageLoaderLogger.LoggerEnable = true;
        try { if (Directory.Exists(CacheDir)) Directory.Delete(CacheDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
