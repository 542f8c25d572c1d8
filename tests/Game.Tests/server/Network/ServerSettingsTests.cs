/*
 * Checks how server settings are put together from the command line, environment variables and a
 * JSON file in the data folder, and how they are then applied to the network statics. Load passes
 * all three sources in explicitly, so a test arranges them by filling the dictionary, writing the
 * file or giving arguments. Bad arguments and variables must throw, while a damaged file is passed
 * over and reported in FileProblem. The base class picks a new data folder for each test, so no
 * settings file carries over.
 */
using System.Security.Cryptography;
using Network;
using Service.Network;
using Service.Tools;

namespace Game.Tests.Server;

public sealed class ServerSettingsTests : ServerTestBase
{
    /// <summary>
    /// Stands in for the process environment; a name that was not added reads as null, meaning not
    /// set.
    /// </summary>
    private readonly Dictionary<string, string?> environment = new();

    /// <summary>
    /// The optional arguments play the command line, and null means the option was not given.
    /// </summary>
    private ServerSettings Load(string? url = null, string? key = null, bool? offline = null)
        => ServerSettings.Load(DataFolder, url, key, offline, name => environment.GetValueOrDefault(name));

    private void WriteFile(string json)
    {
        // The base class only chooses the folder's path, so it has to be created before the first
        // write.
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, ServerSettings.FileName), json);
    }

    /// <summary>
    /// A valid key that differs from TestServerKey's, so an assertion can tell which source the key
    /// came from.
    /// </summary>
    private static string OtherKey()
    {
        using var rsa = RSA.Create(1024);
        return Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
    }

    [Fact]
    public void Nothing_configured_gives_the_defaults()
    {
        var settings = Load();
        Assert.Null(settings.ServerUrl);
        Assert.Null(settings.ServerKey);
        Assert.False(settings.Offline);
    }

    [Fact]
    public void Command_line_beats_environment_beats_file()
    {
        var fileKey = OtherKey();
        WriteFile($"{{\"server_url\":\"https://file.test/\",\"server_key\":\"{fileKey}\",\"offline\":true}}");
        Assert.Equal(("https://file.test", fileKey, true), Tuple(Load()));

        // Precedence holds for each value separately: the key has no variable here and still comes
        // from the file, while "0" turns the file's true into false.
        environment[ServerSettings.UrlVariable] = "https://env.test";
        environment[ServerSettings.OfflineVariable] = "0";
        Assert.Equal(("https://env.test", fileKey, false), Tuple(Load()));

        Assert.Equal(("http://127.0.0.1:5055", TestServerKey.PublicKeyBase64, true),
            Tuple(Load("http://127.0.0.1:5055/", TestServerKey.PublicKeyBase64, true)));
    }

    private static (string?, string?, bool) Tuple(ServerSettings s) => (s.ServerUrl, s.ServerKey, s.Offline);

    [Theory]
    [InlineData("https://api.example.com", "https://api.example.com")]
    [InlineData("https://api.example.com/v2/", "https://api.example.com/v2")]
    [InlineData(" http://localhost:8080 ", "http://localhost:8080")]
    [InlineData("http://[::1]:9000/", "http://[::1]:9000")]
    [InlineData("http://127.0.0.1", "http://127.0.0.1")]
    public void Accepted_urls(string url, string expected) => Assert.Equal(expected, Load(url).ServerUrl);

    /// <summary>
    /// Plain http passes for the loopback hosts above but not for a LAN address. A missing scheme,
    /// a query and user info are refused even where the host would do.
    /// </summary>
    [Theory]
    [InlineData("http://api.example.com")]
    [InlineData("http://192.168.1.20:5000")]
    [InlineData("ftp://api.example.com")]
    [InlineData("api.example.com")]
    [InlineData("https://api.example.com/?debug=1")]
    [InlineData("https://user:pw@api.example.com")]
    public void Rejected_urls_name_their_source(string url)
    {
        var e = Assert.Throws<ServerSettingsException>(() => Load(url));
        Assert.StartsWith("--server", e.Message);
    }

    /// <summary>
    /// The first value is not Base64 at all; the second is, but gives only three bytes, too few for
    /// a public key.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void Rejected_keys(string key)
    {
        environment[ServerSettings.KeyVariable] = key;
        var e = Assert.Throws<ServerSettingsException>(() => Load());
        Assert.StartsWith(ServerSettings.KeyVariable, e.Message);
    }

    [Fact]
    public void Short_rsa_keys_are_rejected()
    {
        using var rsa = RSA.Create(512);
        Assert.Throws<ServerSettingsException>(() => Load(key: Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo())));
    }

    /// <summary>
    /// The valid base text that several damage cases alter, so that each of them has a single
    /// defect.
    /// </summary>
    private const string Sound = "{\"server_url\": \"https://file.test\", \"offline\": true}";

    /// <summary>
    /// Pairs a case name understood by Damage with a fragment that FileProblem must contain.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "cannot read" },
        { "cut short", "cannot read" },
        { "flipped", "the URL must use https" },
        { "zeros", "cannot read" },
        { "a list", "cannot read" },
        { "a second object", "cannot read" },
        { "url as a number", "\"server_url\" must be a text" },
        { "offline as text", "\"offline\" must be true or false" },
        { "plain http elsewhere", "plain http is only allowed" },
        { "one past its limit", "larger than 65536 bytes" },
        { "sparse 3 GB", "larger than 65536 bytes" },
        { "a folder", "a folder stands" },
    };

    private void Damage(string damage)
    {
        var path = Path.Combine(DataFolder, ServerSettings.FileName);
        switch (damage)
        {
            case "empty": WriteFile(""); break;
            // Twenty characters end right after "http, inside the URL string, so the JSON is never
            // closed.
            case "cut short": WriteFile(Sound[..20]); break;
            // Still valid JSON, so it gets past the parser and must be caught by the URL check.
            case "flipped": WriteFile(Sound.Replace("https", "httpr", StringComparison.Ordinal)); break;
            case "zeros": WriteFile(new string('\0', 64)); break;
            case "a list": WriteFile("[" + Sound + "]"); break;
            case "a second object": WriteFile(Sound + "{\"offline\": false}"); break;
            case "url as a number": WriteFile("{\"server_url\": 42}"); break;
            case "offline as text": WriteFile("{\"offline\": \"yes\"}"); break;
            case "plain http elsewhere": WriteFile("{\"server_url\": \"http://example.com\"}"); break;
            // Trailing spaces are legal JSON and one byte each, so size is the only defect: 65537
            // bytes against a limit of 65536.
            case "one past its limit": WriteFile(Sound + new string(' ', (int)ServerSettings.MaxFileBytes + 1 - Sound.Length)); break;
            case "sparse 3 GB":
                Directory.CreateDirectory(DataFolder);
                // SetLength gives the file 3,221,225,472 bytes without writing them. That is more
                // than an int can hold, so the size has to be handled as a long.
                using (var stream = File.OpenWrite(path)) stream.SetLength(3L << 30);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_settings_file_is_passed_over_whole_named_with_its_reason_and_left_as_it_is(string damage, string reason)
    {
        Damage(damage);
        var path = Path.Combine(DataFolder, ServerSettings.FileName);
        // File.Exists is false for a folder, so -1 marks that case both before and after loading.
        var before = File.Exists(path) ? new FileInfo(path).Length : -1;

        var settings = Load();

        // No value may be salvaged: in the "flipped" case the file's offline is a readable true,
        // yet false is expected.
        Assert.Equal((null, null, false), Tuple(settings));
        Assert.StartsWith(path + ":", settings.FileProblem);
        Assert.Contains(reason, settings.FileProblem);
        Assert.Equal(before, File.Exists(path) ? new FileInfo(path).Length : -1);
        Assert.Equal(damage == "a folder", Directory.Exists(path));
        // What the command line gives still holds beside it.
        Assert.Equal("https://cli.test", Load("https://cli.test").ServerUrl);
    }

    [Fact]
    public void A_sound_settings_file_has_no_problem()
    {
        WriteFile(Sound);
        var settings = Load();
        Assert.Equal(("https://file.test", null, true), Tuple(settings));
        Assert.Null(settings.FileProblem);
    }

    [Fact]
    public void Unknown_offline_value_is_an_error()
    {
        // Unlike a damaged file, an unreadable variable stops the loading instead of falling back
        // to the default.
        environment[ServerSettings.OfflineVariable] = "maybe";
        Assert.Throws<ServerSettingsException>(() => Load());
    }

    [Fact]
    public void Applying_settings_sets_host_key_and_offline_switch()
    {
        NetworkConfig.Apply(new ServerSettings("https://api.example.com/", TestServerKey.PublicKeyBase64, true));
        Assert.Equal("https://api.example.com", NetworkConfig.BaseUrl);
        Assert.Equal(TestServerKey.PublicKeyBase64, SParamEncryptor.PublicKey);
        Assert.True(NetworkUtils.ForcedOffline);
        // The base class's network reports reachability 2, so only the forced switch can make this
        // false.
        Assert.False(NetworkUtils.IsNetworkAvailable());
    }
}
