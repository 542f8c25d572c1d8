using System.Security.Cryptography;
using Network;
using Service.Network;
using Service.Tools;

namespace Game.Tests.Server;

public sealed class ServerSettingsTests : ServerTestBase
{
    private readonly Dictionary<string, string?> environment = new();

    private ServerSettings Load(string? url = null, string? key = null, bool? offline = null)
        => ServerSettings.Load(DataFolder, url, key, offline, name => environment.GetValueOrDefault(name));

    private void WriteFile(string json)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, ServerSettings.FileName), json);
    }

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

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"server_url\":42}")]
    [InlineData("{\"offline\":\"yes\"}")]
    [InlineData("{\"server_url\":\"http://example.com\"}")]
    public void Broken_settings_file_is_a_clear_error(string json)
    {
        WriteFile(json);
        var e = Assert.Throws<ServerSettingsException>(() => Load());
        Assert.Contains(ServerSettings.FileName, e.Message);
    }

    [Fact]
    public void Unknown_offline_value_is_an_error()
    {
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
        Assert.False(NetworkUtils.IsNetworkAvailable());
    }
}
