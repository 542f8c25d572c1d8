/*
 * Supplies what the tests share: a hand-moved clock, a started server and a client that speaks the
 * encrypted wire format. Harness.StartAsync builds the clock and rules, starts the server and
 * keeps the endpoint, from which Client takes the URL and public key. TestClient then works in
 * layers: BodyJson merges the fields, Encrypt makes the frame, and the post methods send it. Each
 * layer can be called alone, so a test can damage exactly one of them.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace StandInServer.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// The server reads its time here, so it stands still until a test moves it and timestamps can
    /// be compared exactly.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;

    /// <summary>A moment given in the server's local time (UTC+7).</summary>
    public static DateTimeOffset Wib(int year, int month, int day, int hour, int minute = 0, int second = 0) =>
        new(year, month, day, hour, minute, second, TimeSpan.FromHours(7));
}

/// <summary>A started server with its clock; stops it when disposed.</summary>
internal sealed class Harness : IAsyncDisposable
{
    /// <summary>
    /// Private because starting is asynchronous and a constructor can't await; StartAsync hands out
    /// only servers that are already listening.
    /// </summary>
    private Harness(StandInGameServer server, ManualClock clock, StandInEndpoint endpoint)
    {
        Server = server;
        Clock = clock;
        Endpoint = endpoint;
    }

    public StandInGameServer Server { get; }
    public ManualClock Clock { get; }
    public StandInEndpoint Endpoint { get; }

    /// <summary>10:00 in the morning in Jakarta: the bank's deposit period.</summary>
    public static readonly DateTimeOffset Morning = ManualClock.Wib(2025, 3, 10, 10);

    /// <summary>
    /// The rules callback changes a fresh StandInRules before the server is built. The clock starts
    /// at Morning unless a time is given, and the fixed seed makes random results repeatable. A
    /// null dataDir means a server without a data folder.
    /// </summary>
    public static async Task<Harness> StartAsync(bool strict = true, Action<StandInRules>? rules = null, DateTimeOffset? at = null, string? dataDir = null)
    {
        var clock = new ManualClock(at ?? Morning);
        var r = new StandInRules();
        rules?.Invoke(r);
        var server = new StandInGameServer(new StandInServerOptions
        {
            Strict = strict,
            TimeProvider = clock,
            RandomSeed = 7,
            Rules = r,
            DataDirectory = dataDir,
            RequestLogSize = 1000,
        });
        var endpoint = await server.StartAsync();
        return new Harness(server, clock, endpoint);
    }

    public TestClient Client(string deviceId = "device-a") => new(Endpoint.BaseUrl, Endpoint.PublicKey, deviceId);

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The client side of the wire format, written for the tests: common parameters, frame, post.</summary>
internal sealed class TestClient(string baseUrl, string publicKey, string deviceId) : IDisposable
{
    private const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string DeviceId { get; } = deviceId;

    /// <summary>The eleven common parameters as the game sends them, with a fresh trace id.</summary>
    public JObject CommonParams() => new()
    {
        ["activity_code"] = "tillwright_ID",
        ["zemra_id"] = "zemra-1",
        ["app_id"] = "com.tillwright.game",
        ["trace_id"] = Guid.NewGuid().ToString("N"),
        ["app_version"] = "12",
        ["anti_token"] = "token",
        ["risk_version"] = 12,
        ["country"] = "ID",
        ["device_id"] = DeviceId,
        ["release_channel"] = "desktop",
        ["gaid"] = "gaid-1",
    };

    /// <summary>The business fields followed by the common parameters, as one JSON text.</summary>
    public string BodyJson(JObject? business = null, Action<JObject>? tamper = null)
    {
        // Works on a copy, so a JObject shared by several calls isn't changed by the merge or by
        // tamper.
        var body = business != null ? (JObject)business.DeepClone() : new JObject();
        // JObject keeps insertion order, which puts the common parameters after the business
        // fields as strict mode demands.
        foreach (var p in CommonParams().Properties()) body[p.Name] = p.Value;
        // Runs last, so it can alter, move or remove business and common members alike.
        tamper?.Invoke(body);
        return body.ToString(Formatting.None);
    }

    public Task<JObject> PostAsync(string path, JObject? business = null, Action<JObject>? tamper = null) =>
        PostJsonAsync(path, BodyJson(business, tamper));

    public async Task<JObject> PostJsonAsync(string path, string json)
    {
        // The HTTP status isn't checked, so refusals with a JSON body are returned like any other
        // answer.
        using var response = await PostFrameAsync(path, Encrypt(json));
        return JObject.Parse(await response.Content.ReadAsStringAsync());
    }

    public Task<HttpResponseMessage> PostFrameAsync(string path, string frame) =>
        PostRawAsync(path, new JObject { ["s"] = frame }.ToString(Formatting.None));

    public Task<HttpResponseMessage> PostRawAsync(string path, string content) =>
        Http.PostAsync(baseUrl + path, new StringContent(content, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Builds version byte, 4-byte little-endian length, RSA block and AES cipher, then Base64.
    /// With a 1024-bit key the block is 128 bytes, so the 5-byte text [1,2], padded to 16, gives a
    /// frame of 5 + 128 + 16 = 149 bytes. The optional arguments each spoil one part and leave the
    /// rest valid.
    /// </summary>
    public string Encrypt(string json, RSA? otherKey = null, byte version = 3, int? lengthField = null, int trimCipher = 0)
    {
        // Maps each random byte to one of 52 letters, giving a 16-character ASCII key for AES-128.
        byte[] key = RandomNumberGenerator.GetBytes(16).Select(b => (byte)Letters[b % 52]).ToArray();
        byte[] cipher;
        using (var aes = Aes.Create())
        {
            aes.Key = key;
            // The key doubles as the IV, so the receiver needs nothing beyond the RSA block to
            // decrypt.
            cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), key, PaddingMode.PKCS7);
        }
        byte[] block;
        if (otherKey != null) block = otherKey.Encrypt(key, RSAEncryptionPadding.Pkcs1);
        else
        {
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            block = rsa.Encrypt(key, RSAEncryptionPadding.Pkcs1);
        }
        var frame = new byte[5 + block.Length + cipher.Length - trimCipher];
        frame[0] = version;
        // lengthField changes only the number written here; the real block is still copied in
        // full.
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1, 4), lengthField ?? block.Length);
        block.CopyTo(frame, 5);
        cipher.AsSpan(0, cipher.Length - trimCipher).CopyTo(frame.AsSpan(5 + block.Length));
        return Convert.ToBase64String(frame);
    }

    public void Dispose() => Http.Dispose();
}

internal static class Fields
{
    /// <summary>
    /// The parameter is a double so that 0 is written as 0.0. Strict mode refuses an integer in
    /// this field.
    /// </summary>
    public static JObject Ecpm(double ecpm = 0) => new() { ["ecpm"] = ecpm };

    public static JObject Withdraw(string account = "081234567890", string name = "Budi Santoso", string payType = "DANA", bool adTicket = true) => new()
    {
        ["pay_account"] = account,
        ["pay_account_name"] = name,
        ["pay_type"] = payType,
        ["ad_ticket"] = adTicket,
        ["s_v"] = "2",
    };

    public static int Code(this JObject envelope) => (int)envelope["result_code"]!;

    /// <summary>
    /// The cast fails when data is a JSON null or an array, so tests for those cases read the
    /// member directly.
    /// </summary>
    public static JObject Data(this JObject envelope) => (JObject)envelope["data"]!;
}
