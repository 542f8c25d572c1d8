using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace StandInServer;

public sealed class StandInServerOptions
{
    /// <summary>Folder of the private key and the players' state; null keeps both in memory only (a fresh key per server).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Answer result code 400 to a request whose common parameters or business fields are wrong.</summary>
    public bool Strict { get; init; }

    /// <summary>The server's clock (days, bank periods, cooldowns, time stamps).</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Seed of the reward amounts; null for a random seed.</summary>
    public int? RandomSeed { get; init; }

    public StandInRules Rules { get; init; } = new();

    /// <summary>
    /// How many recent requests <see cref="StandInGameServer.Requests"/> keeps, oldest dropped first
    /// (and never more than <see cref="StandInGameServer.RequestLogMaxChars"/> characters of bodies);
    /// 0, the default, keeps none.
    /// </summary>
    public int RequestLogSize { get; init; }

    /// <summary>
    /// Receives the server's few notices (new key, imported or unreadable state file) and the cause of
    /// every request it failed to handle; without one, failures go to the standard error stream.
    /// </summary>
    public Action<string>? Log { get; init; }
}

/// <summary>Where a started server listens and the public key its clients encrypt with.</summary>
public sealed record StandInEndpoint(string BaseUrl, string PublicKey);

/// <summary>
/// A local stand-in for the game server: answers the eighteen encrypted endpoints with plain JSON
/// result envelopes over per-device state (SQLite, see <see cref="StateStore"/>), serves picture bytes
/// registered by tests, keeps a log of recent requests when asked and injects faults per path.
/// Listens on 127.0.0.1 only.
/// </summary>
public sealed partial class StandInGameServer : IAsyncDisposable
{
    /// <summary>The JSON state file of earlier versions, brought into the database once and then left alone.</summary>
    public const string StateFileName = "players.json";

    /// <summary>The database of the players' state in the data folder.</summary>
    public const string DatabaseFileName = StateStore.FileName;

    /// <summary>A players file larger than this is refused rather than read.</summary>
    public const long MaxStateFileBytes = 256L * 1024 * 1024;

    /// <summary>The request log drops its oldest requests past this many characters of bodies.</summary>
    public const long RequestLogMaxChars = 16L * 1024 * 1024;

    public const string ImagePathPrefix = "/images/";
    private const long MaxBodyBytes = 1 << 20;

    /// <summary>
    /// The strict check of paths that move no money remembers this many of today's latest trace ids
    /// (frames that move money are kept in the database for the whole day).
    /// </summary>
    private const int RecentTraceIds = 100_000;

    private static readonly JsonSerializerSettings BodySettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 64,
    };

    private readonly StandInServerOptions _options;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly object _storeThreadGate = new();
    private readonly Queue<RecordedRequest> _requests = new();
    private long _requestChars;
    private readonly Dictionary<string, FaultSlot> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ImageEntry> _images = new(StringComparer.Ordinal);
    private readonly GameEconomy _economy;
    private IHost? _host;
    private RSA? _key;
    private readonly HashSet<string> _tracesToday = new(StringComparer.Ordinal);
    private readonly Queue<string> _tracesInOrder = new();
    private string _tracesDay = "";
    private StoreThread? _storeThread;
    private StateStore? _store;
    private int _imagesInFlight;
    private int _peakImagesInFlight;

    public StandInGameServer(StandInServerOptions? options = null)
    {
        _options = options ?? new StandInServerOptions();
        _time = _options.TimeProvider;
        _economy = new GameEconomy(_options.Rules, _options.RandomSeed is int seed ? new Random(seed) : new Random());
        Strict = _options.Strict;
    }

    /// <summary>Strict checking of the common parameters and business fields; may be switched while running.</summary>
    public bool Strict { get; set; }

    public string BaseUrl { get; private set; } = "";

    /// <summary>Base64 of the DER SubjectPublicKeyInfo of the server's key.</summary>
    public string PublicKey { get; private set; } = "";

    public bool IsRunning => _host != null;

    /// <summary>Starts listening on 127.0.0.1 at <paramref name="port"/> (0 picks a free port).</summary>
    /// <exception cref="InvalidOperationException">
    /// The key file or the state in the data folder is unusable; the message names the file and the
    /// reason, and the file is left as it is.
    /// </exception>
    public async Task<StandInEndpoint> StartAsync(int port = 0, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        if (_host != null) throw new InvalidOperationException("The server is already running.");

        _key ??= _options.DataDirectory is { } dir ? ServerKey.LoadOrCreate(dir, _options.Log) : ServerKey.CreateEphemeral();
        PublicKey = ServerKey.PublicKeyBase64(_key);
        try
        {
            InStore(_ => 0);
        }
        catch
        {
            CloseStore();
            throw;
        }

        var host = new HostBuilder()
            .ConfigureServices(services => services.AddSingleton<IHostLifetime, EmbeddedLifetime>())
            .ConfigureWebHost(web => web
                .UseKestrelCore()
                .ConfigureKestrel(kestrel =>
                {
                    kestrel.Listen(IPAddress.Loopback, port);
                    kestrel.AddServerHeader = false;
                    kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
                })
                .Configure(app => app.Run(HandleAsync)),
                web => web.SuppressEnvironmentConfiguration = true)
            .Build();
        try
        {
            await host.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            host.Dispose();
            throw;
        }

        var addresses = host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var bound = addresses.Select(a => new Uri(a)).ToList();
        if (bound.Count != 1 || !IPAddress.TryParse(bound[0].Host, out var ip) || !IPAddress.IsLoopback(ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
            host.Dispose();
            throw new InvalidOperationException($"The server bound to {string.Join(", ", addresses)} instead of 127.0.0.1 alone.");
        }
        BaseUrl = $"http://127.0.0.1:{bound[0].Port}";
        foreach (var (name, png) in TaskIcons.All()) AddImage(TaskIcons.Folder + name, png, "image/png");
        _economy.TaskIconBaseUrl = BaseUrl + ImagePathPrefix + TaskIcons.Folder;
        _host = host;
        return new StandInEndpoint(BaseUrl, PublicKey);
    }

    public async Task StopAsync()
    {
        var host = _host;
        if (host == null) return;
        _host = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await host.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            host.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _key?.Dispose();
        _key = null;
        CloseStore();
    }

    /// <summary>Closes the database (after the work already asked for) and ends the store thread.</summary>
    private void CloseStore()
    {
        StoreThread? thread;
        lock (_storeThreadGate)
        {
            thread = _storeThread;
            _storeThread = null;
        }
        if (thread != null)
        {
            thread.Run(() =>
            {
                _store?.Dispose();
                _store = null;
                return 0;
            });
            thread.Dispose();
        }
    }

    // ---- recorded requests ----

    /// <summary>
    /// A snapshot of the recent requests, oldest first: at most <see cref="StandInServerOptions.RequestLogSize"/>
    /// of them, none when that is 0.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(string path)
    {
        lock (_gate) return _requests.Where(r => r.Path == path).ToArray();
    }

    public void ClearRequests()
    {
        lock (_gate)
        {
            _requests.Clear();
            _requestChars = 0;
        }
    }

    /// <summary>Adds a request to the log; callers hold <see cref="_gate"/>.</summary>
    private void Record(RecordedRequest request)
    {
        if (_options.RequestLogSize <= 0) return;
        _requests.Enqueue(request);
        _requestChars += request.Json?.Length ?? 0;
        while (_requests.Count > _options.RequestLogSize || (_requestChars > RequestLogMaxChars && _requests.Count > 1))
            _requestChars -= _requests.Dequeue().Json?.Length ?? 0;
    }

    // ---- faults ----

    public void SetFault(string path, Fault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fault);
        if (fault.Times is <= 0) throw new ArgumentOutOfRangeException(nameof(fault), "Times must be above 0 (or null for every request).");
        lock (_gate) _faults[path] = new FaultSlot(fault, fault.Times);
    }

    public void ClearFault(string path)
    {
        lock (_gate) _faults.Remove(path);
    }

    public void ClearFaults()
    {
        lock (_gate) _faults.Clear();
    }

    private Fault? TakeFault(string path)
    {
        lock (_gate)
        {
            if (!_faults.TryGetValue(path, out var slot)) return null;
            if (slot.Remaining is int left)
            {
                if (left <= 1) _faults.Remove(path);
                else slot.Remaining = left - 1;
            }
            return slot.Fault;
        }
    }

    // ---- images ----

    /// <summary>Serves <paramref name="bytes"/> at "/images/" + <paramref name="name"/>; answers the full URL.</summary>
    public string AddImage(string name, byte[] bytes, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        string path = ImagePath(name);
        lock (_gate) _images[path] = new ImageEntry(bytes.ToArray(), contentType);
        return BaseUrl + path;
    }

    public void RemoveImage(string name)
    {
        lock (_gate) _images.Remove(ImagePath(name));
    }

    /// <summary>The path an image name is served at, the key for <see cref="SetFault"/> and <see cref="RequestsTo"/>.</summary>
    public static string ImagePath(string name) => ImagePathPrefix + name.TrimStart('/');

    public int ImageRequestsInFlight => Volatile.Read(ref _imagesInFlight);

    public int PeakImageRequestsInFlight => Volatile.Read(ref _peakImagesInFlight);

    public void ResetPeakImageRequests() => Interlocked.Exchange(ref _peakImagesInFlight, Volatile.Read(ref _imagesInFlight));

    // ---- players and rules ----

    /// <summary>Reads or changes a device's state in one transaction on the store thread (the device is created when new).</summary>
    public T WithPlayer<T>(string deviceId, Func<PlayerState, T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return InStore(store => store.InTransaction(ledger => action(_economy.GetPlayer(ledger, deviceId, _time.GetUtcNow()))));
    }

    public void UpdatePlayer(string deviceId, Action<PlayerState> action) =>
        WithPlayer(deviceId, p =>
        {
            action(p);
            return 0;
        });

    public void UpdateRules(Action<StandInRules> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The rules are read by the handlers on the store thread, so they change there too.
        StoreThread().Run(() =>
        {
            action(_options.Rules);
            return 0;
        });
    }

    private StoreThread StoreThread()
    {
        lock (_storeThreadGate) return _storeThread ??= new StoreThread("stand-in server state");
    }

    /// <summary>Runs <paramref name="work"/> on the store thread over the store, opened on first use.</summary>
    private Task<T> InStoreAsync<T>(Func<StateStore, T> work) => StoreThread().RunAsync(() => work(OpenStore()));

    private T InStore<T>(Func<StateStore, T> work) => StoreThread().Run(() => work(OpenStore()));

    private StateStore OpenStore() => _store ??= StateStore.Open(_options.DataDirectory, MaxStateFileBytes, _time, _options.Log);

    // ---- request handling ----

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        try
        {
            if (path.StartsWith(Paths.Prefix, StringComparison.Ordinal)) await HandleApiAsync(context, path).ConfigureAwait(false);
            else if (path.StartsWith(ImagePathPrefix, StringComparison.Ordinal)) await HandleImageAsync(context, path).ConfigureAwait(false);
            else if (path.StartsWith(ActivityPaths.Prefix, StringComparison.Ordinal)) await HandleActivityAsync(context, path).ConfigureAwait(false);
            else if (SitePages.Find(path) is { } page) await HandleSitePageAsync(context, page).ConfigureAwait(false);
            else
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            }
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            (_options.Log ?? Console.Error.WriteLine)($"the stand-in server failed to handle {context.Request.Method} {path}: {e}");
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await WriteEnvelopeAsync(context, Answer.Refuse(Codes.ServerError, "server error")).ConfigureAwait(false);
        }
    }

    private async Task HandleApiAsync(HttpContext context, string path)
    {
        var now = _time.GetUtcNow();
        string method = context.Request.Method;
        string? frameError = null;
        DecryptedFrame? frame = null;
        JObject? body = null;

        string? raw = await ReadBodyAsync(context).ConfigureAwait(false);
        if (raw == null) frameError = "request body too large";
        else
        {
            try
            {
                string frameText = ReadFrameText(raw);
                frame = FrameDecryptor.Decrypt(frameText, _key!);
                body = ParseObject(frame.Json) ?? throw new FrameException("decrypted text is not a JSON object");
            }
            catch (FrameException e)
            {
                frameError = e.Message;
            }
        }

        if (body != null) await NoteZemraIdAsync(body).ConfigureAwait(false);
        string today = _economy.Today(now);
        var violations = body == null ? [] : RequestCheck.Check(path, method, body, trace => TraceSeenToday(trace, today));
        if (!Paths.All.Contains(path)) violations.Add("unknown path");
        lock (_gate)
        {
            Record(new RecordedRequest
            {
                Path = path,
                Method = method,
                ReceivedAt = now,
                Json = body == null ? null : frame!.Json,
                Body = body,
                AesKey = frame?.AesKey,
                FrameError = frameError,
                Violations = violations,
            });
        }

        var fault = TakeFault(path);
        if (fault != null)
        {
            if (!await WaitAsync(fault, context).ConfigureAwait(false)) return;
            if (fault.DropConnection)
            {
                context.Abort();
                return;
            }
            context.Response.StatusCode = fault.HttpStatus ?? StatusCodes.Status200OK;
            if (fault.EmptyBody) return;
            if (fault.NonJsonBody)
            {
                context.Response.ContentType = "text/html";
                await context.Response.WriteAsync(Fault.NonJsonText).ConfigureAwait(false);
                return;
            }
            if (fault.DataNull)
            {
                await WriteEnvelopeAsync(context, new Answer(Codes.Success, "success", JValue.CreateNull())).ConfigureAwait(false);
                return;
            }
            if (fault.ResultCode is int code)
            {
                await WriteEnvelopeAsync(context, Answer.Refuse(code, "injected fault")).ConfigureAwait(false);
                return;
            }
        }

        Answer answer;
        if (!Paths.All.Contains(path))
        {
            SetStatusUnlessFaulted(context, fault, StatusCodes.Status404NotFound);
            answer = Answer.Refuse(Codes.NotFound, "unknown path");
        }
        else if (body == null)
        {
            SetStatusUnlessFaulted(context, fault, StatusCodes.Status400BadRequest);
            answer = Answer.Refuse(Codes.BadRequest, "bad frame: " + frameError);
        }
        else if (Strict && violations.Count > 0)
        {
            SetStatusUnlessFaulted(context, fault, StatusCodes.Status400BadRequest);
            answer = Answer.Refuse(Codes.BadRequest, "bad parameters: " + string.Join("; ", violations));
        }
        else
        {
            string? trace = RequestCheck.TraceId(body);
            bool movesMoney = trace != null && Paths.MovesMoney.Contains(path);
            // The path is not part of the frame: a frame seen on another path today moves no money either.
            bool seenOnOtherPath = movesMoney && TraceSeenToday(trace!, today);
            var (handled, replayed) = await InStoreAsync(store => store.InTransaction(ledger =>
            {
                // The trace id of a frame that moves money is stored with the money, so such a frame is
                // handled once, also across restarts and when copies of it race.
                if (movesMoney && (seenOnOtherPath || !ledger.MarkTrace(trace!, today)))
                    return (Answer.Refuse(Codes.BadRequest, $"replayed request: \"trace_id\" {trace} was already used"), true);
                return (_economy.Handle(path, body, now, ledger), false);
            })).ConfigureAwait(false);
            if (trace != null) MarkTraceSeenToday(trace, today);
            answer = handled;
            if (replayed) SetStatusUnlessFaulted(context, fault, StatusCodes.Status400BadRequest);
        }
        await WriteEnvelopeAsync(context, answer).ConfigureAwait(false);
    }

    private static void SetStatusUnlessFaulted(HttpContext context, Fault? fault, int status)
    {
        if (fault?.HttpStatus == null) context.Response.StatusCode = status;
    }

    /// <summary>The privacy and terms pages: static text, read only.</summary>
    private static async Task HandleSitePageAsync(HttpContext context, string page)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return;
        }
        var bytes = SitePages.Bytes(page);
        context.Response.ContentType = SitePages.ContentType;
        context.Response.Headers.ContentSecurityPolicy = SitePages.ContentSecurityPolicy;
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task HandleImageAsync(HttpContext context, string path)
    {
        lock (_gate)
        {
            Record(new RecordedRequest { Path = path, Method = context.Request.Method, ReceivedAt = _time.GetUtcNow() });
        }
        int inFlight = Interlocked.Increment(ref _imagesInFlight);
        int peak;
        while (inFlight > (peak = Volatile.Read(ref _peakImagesInFlight)) && Interlocked.CompareExchange(ref _peakImagesInFlight, inFlight, peak) != peak)
        {
        }
        try
        {
            var fault = TakeFault(path);
            if (fault != null)
            {
                if (!await WaitAsync(fault, context).ConfigureAwait(false)) return;
                if (fault.DropConnection)
                {
                    context.Abort();
                    return;
                }
                if (fault.HttpStatus is int status) context.Response.StatusCode = status;
                if (fault.EmptyBody) return;
                if (fault.NonJsonBody)
                {
                    context.Response.ContentType = "text/html";
                    await context.Response.WriteAsync(Fault.NonJsonText).ConfigureAwait(false);
                    return;
                }
            }

            ImageEntry? image;
            lock (_gate) _images.TryGetValue(path, out image);
            if (image == null)
            {
                if (fault?.HttpStatus == null) context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = image.ContentType;
            context.Response.ContentLength = image.Bytes.Length;
            await context.Response.Body.WriteAsync(image.Bytes, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        finally
        {
            Interlocked.Decrement(ref _imagesInFlight);
        }
    }

    /// <summary>Whether a request with this trace id was handled today (one of the latest <see cref="RecentTraceIds"/>).</summary>
    private bool TraceSeenToday(string trace, string today)
    {
        lock (_gate) return _tracesDay == today && _tracesToday.Contains(trace);
    }

    private void MarkTraceSeenToday(string trace, string today)
    {
        lock (_gate)
        {
            if (_tracesDay != today)
            {
                _tracesToday.Clear();
                _tracesInOrder.Clear();
                _tracesDay = today;
            }
            if (!_tracesToday.Add(trace)) return;
            _tracesInOrder.Enqueue(trace);
            if (_tracesInOrder.Count > RecentTraceIds) _tracesToday.Remove(_tracesInOrder.Dequeue());
        }
    }

    /// <summary>Runs the fault's waits; false when the client went away meanwhile.</summary>
    private static async Task<bool> WaitAsync(Fault fault, HttpContext context)
    {
        try
        {
            if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
            if (fault.HoldUntil != null) await fault.HoldUntil.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task WriteEnvelopeAsync(HttpContext context, Answer answer)
    {
        var envelope = new JObject
        {
            ["result_code"] = answer.Code,
            ["msg"] = answer.Msg,
            ["timestamp"] = _time.GetUtcNow().ToUnixTimeMilliseconds(),
        };
        if (answer.Data != null) envelope["data"] = answer.Data;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(envelope.ToString(Formatting.None), Encoding.UTF8).ConfigureAwait(false);
    }

    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.Body, new UTF8Encoding(false, false));
            return await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>The "s" member of the request body {"s": frame text}.</summary>
    private static string ReadFrameText(string raw)
    {
        JObject? outer;
        try
        {
            outer = ParseObject(raw);
        }
        catch (FrameException)
        {
            throw new FrameException("request body is not JSON");
        }
        if (outer?["s"] is not { Type: JTokenType.String } s) throw new FrameException("request body has no text member \"s\"");
        return (string)s!;
    }

    private static JObject? ParseObject(string json)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = BodySettings.DateParseHandling,
                FloatParseHandling = BodySettings.FloatParseHandling,
                MaxDepth = BodySettings.MaxDepth,
            };
            var token = JToken.ReadFrom(reader);
            if (reader.Read()) throw new FrameException("trailing text after the JSON value");
            return token as JObject;
        }
        catch (JsonException e)
        {
            throw new FrameException("not valid JSON: " + e.Message);
        }
    }

    private sealed class FaultSlot(Fault fault, int? remaining)
    {
        public Fault Fault { get; } = fault;
        public int? Remaining { get; set; } = remaining;
    }

    private sealed record ImageEntry(byte[] Bytes, string ContentType);

    /// <summary>Leaves process signals to the program that embeds the server.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
