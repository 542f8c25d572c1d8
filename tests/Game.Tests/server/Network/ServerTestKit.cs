using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using AnalyticsPlugin;
using GameMain.Platform;
using Network;
using Newtonsoft.Json.Linq;
using Service.Network;
using Service.Tools;

namespace Game.Tests.Server;

/// <summary>An RSA-1024 key pair made once per test run; the private half decrypts request frames.</summary>
public static class TestServerKey
{
    private static readonly RSA Rsa = CreateKey();

    public static string PublicKeyBase64 { get; } = Convert.ToBase64String(Rsa.ExportSubjectPublicKeyInfo());

    private static RSA CreateKey()
    {
        var rsa = RSA.Create();
        rsa.KeySize = 1024;
        return rsa;
    }

    /// <summary>The AES key and the JSON text inside a Base64 frame.</summary>
    public static (byte[] Key, string Json) Decrypt(string frameBase64)
    {
        var (key, plain) = DecryptBytes(frameBase64);
        return (key, Encoding.UTF8.GetString(plain));
    }

    public static (byte[] Key, byte[] Plain) DecryptBytes(string frameBase64)
    {
        var frame = Convert.FromBase64String(frameBase64);
        Assert.Equal(3, frame[0]);
        var length = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(1, 4));
        var key = Rsa.Decrypt(frame.AsSpan(5, length).ToArray(), RSAEncryptionPadding.Pkcs1);
        using var aes = Aes.Create();
        aes.Key = key;
        return (key, aes.DecryptCbc(frame.AsSpan(5 + length), key, PaddingMode.PKCS7));
    }
}

/// <summary>One request as the stub transport saw it.</summary>
public sealed record SeenRequest(HttpMethod Method, Uri Uri, string? ContentType, string Body)
{
    /// <summary>The decrypted JSON of an encrypted body {"s": frame}.</summary>
    public JObject DecryptedFields()
    {
        var outer = JObject.Parse(Body);
        Assert.Single(outer.Properties());
        return JObject.Parse(TestServerKey.Decrypt((string)outer["s"]!).Json);
    }
}

/// <summary>A transport stand-in: records every request and answers with the scripted responder.</summary>
public sealed class StubHandler : HttpMessageHandler
{
    private readonly List<SeenRequest> seen = new();

    public Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> Responder { get; set; } =
        (_, _) => Task.FromResult(Json("{\"result_code\":200,\"msg\":\"ok\",\"timestamp\":0,\"data\":null}"));

    public IReadOnlyList<SeenRequest> Seen { get { lock (seen) return seen.ToArray(); } }

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK)
        => new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    public void AnswerWith(string body, HttpStatusCode status = HttpStatusCode.OK)
        => Responder = (_, _) => Task.FromResult(Json(body, status));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var entry = new SeenRequest(request.Method, request.RequestUri!, request.Content?.Headers.ContentType?.MediaType, body);
        lock (seen) seen.Add(entry);
        return await Responder(entry, cancellationToken);
    }
}

/// <summary>A network state chosen by the test.</summary>
public sealed class FixedNetwork : INetworkPlatform
{
    public int Reachability { get; set; } = 2;
    public Func<string, bool> Opener { get; set; } = _ => false;
    public List<string> OpenedActions { get; } = new();

    public int GetReachability() => Reachability;

    public bool OpenSettingsScreen(string action)
    {
        OpenedActions.Add(action);
        return Opener(action);
    }
}

/// <summary>
/// Puts the network statics in a known state (online, test server key, stub transport) and restores
/// them afterwards.
/// </summary>
public abstract class ServerTestBase : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    public const string BaseUrl = "https://game.test";

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "tillwright-net-" + Guid.NewGuid().ToString("N"));

    protected ServerTestBase()
    {
        Engine.AppInfo.PersistentDataPath = dataFolder;
        Network = new FixedNetwork();
        Handler = new StubHandler();
        ConnectDevice();
    }

    /// <summary>The device as the run sees it: the fixed network, the SDK stand-ins and the server's settings.</summary>
    protected virtual void ConnectDevice()
    {
        NetworkUtils.Platform = Network;
        AnalyticsManger.Analytics = new GameMain.Platform.DesktopAnalytics();
        AntiCheatingPlugin.AntiCheatingManager.AntiCheating = new AntiCheatingPlugin.DefaultAntiCheating();
        NetworkConfig.Apply(new ServerSettings(BaseUrl, TestServerKey.PublicKeyBase64, false));
    }

    protected FixedNetwork Network { get; }
    protected string DataFolder => dataFolder;
    protected StubHandler Handler { get; }

    /// <summary>Initialises the API manager over the stub transport.</summary>
    protected void InitApi() => ApiManager.Init(Handler);

    public virtual void Dispose()
    {
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
        run.Dispose();
    }
}
