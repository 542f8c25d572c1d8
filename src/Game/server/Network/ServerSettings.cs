using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Service.Network;

/// <summary>A server setting that cannot be used; the message names its source.</summary>
public sealed class ServerSettingsException : Exception
{
    public ServerSettingsException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Where the game server is and how to encrypt for it. Each value comes from the first source that
/// gives it: the program's command line, the environment ("TILLWRIGHT_SERVER_URL",
/// "TILLWRIGHT_SERVER_KEY", "TILLWRIGHT_OFFLINE"), the settings file "server_settings.json" in the data
/// folder ({"server_url": ..., "server_key": ..., "offline": ...}), then the built-in defaults.
/// Plain http is accepted only for loopback hosts; any other server must use https. A value given on
/// the command line or in the environment that cannot be used is an error; a settings file that cannot
/// be used is left as it is and passed over whole, as if it were not there, and
/// <see cref="FileProblem"/> says why.
/// </summary>
public sealed class ServerSettings
{
    public const string FileName = "server_settings.json";
    public const string UrlVariable = "TILLWRIGHT_SERVER_URL";
    public const string KeyVariable = "TILLWRIGHT_SERVER_KEY";
    public const string OfflineVariable = "TILLWRIGHT_OFFLINE";

    /// <summary>The file holds an address, a key and a switch; anything larger is not it.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The built-in game API host; none is built in, so a server must be configured.</summary>
    public const string? DefaultServerUrl = null;

    /// <summary>The built-in server public key; none is built in, so a key must be configured.</summary>
    public const string? DefaultServerKey = null;

    public ServerSettings(string? serverUrl, string? serverKey, bool offline)
    {
        ServerUrl = serverUrl == null ? null : NormalizeUrl(serverUrl, "server URL");
        ServerKey = serverKey == null ? null : NormalizeKey(serverKey, "server key");
        Offline = offline;
    }

    /// <summary>Base URL of the game API, without a trailing slash; null when none is configured.</summary>
    public string? ServerUrl { get; }

    /// <summary>Base64 DER SubjectPublicKeyInfo of the server's RSA key; null when none is configured.</summary>
    public string? ServerKey { get; }

    /// <summary>Play without any server: the device reports no network.</summary>
    public bool Offline { get; }

    public static ServerSettings Defaults => new(DefaultServerUrl, DefaultServerKey, false);

    /// <summary>
    /// Why the data folder's settings file was passed over (its path and what is wrong with it); null
    /// when it was used or there is none.
    /// </summary>
    public string? FileProblem { get; private init; }

    /// <summary>
    /// Resolves the settings. <paramref name="serverUrl"/>, <paramref name="serverKey"/> and
    /// <paramref name="offline"/> are the command line's values (null when not given).
    /// </summary>
    /// <exception cref="ServerSettingsException">a value of the command line or the environment cannot be used.</exception>
    public static ServerSettings Load(string? dataFolder, string? serverUrl = null, string? serverKey = null, bool? offline = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? url = DefaultServerUrl, key = DefaultServerKey;
        var off = false;
        string? fileProblem = null;
        if (dataFolder != null)
        {
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                if (ReadFile(path) is { } file)
                {
                    // The whole file or nothing of it: half a file's settings could pair a server with the wrong key.
                    var fileUrl = Pick(file.Url, url, FileName + " server_url", NormalizeUrl);
                    var fileKey = Pick(file.Key, key, FileName + " server_key", NormalizeKey);
                    (url, key, off) = (fileUrl, fileKey, file.Offline ?? off);
                }
            }
            catch (ServerSettingsException e)
            {
                var reason = e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message : path + ": " + e.Message;
                fileProblem = reason.TrimEnd('.') + ". It is left as it is and not used.";
            }
        }
        url = Pick(NonBlank(environment(UrlVariable)), url, UrlVariable, NormalizeUrl);
        key = Pick(NonBlank(environment(KeyVariable)), key, KeyVariable, NormalizeKey);
        if (NonBlank(environment(OfflineVariable)) is { } offText) off = ParseFlag(offText, OfflineVariable);
        url = Pick(serverUrl, url, "--server", NormalizeUrl);
        key = Pick(serverKey, key, "--server-key", NormalizeKey);
        off = offline ?? off;
        return new ServerSettings(url, key, off) { FileProblem = fileProblem };
    }

    private static string? Pick(string? value, string? current, string source, Func<string, string, string> normalize)
        => value == null ? current : normalize(value, source);

    private static string? NonBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <summary>An absolute https URL, or http to a loopback host; no query, fragment or user info; the trailing slash dropped.</summary>
    public static string NormalizeUrl(string text, string source)
    {
        var trimmed = text.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
            throw new ServerSettingsException($"{source}: \"{trimmed}\" is not an absolute URL");
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new ServerSettingsException($"{source}: the URL must use https (or http to this machine)");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ServerSettingsException($"{source}: plain http is only allowed to this machine (localhost, 127.0.0.1, ::1); use https for {uri.Host}");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ServerSettingsException($"{source}: the URL must not carry a query, fragment or user name");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>The Base64 DER SubjectPublicKeyInfo of an RSA key of at least 1024 bits.</summary>
    public static string NormalizeKey(string text, string source)
    {
        var trimmed = text.Trim();
        byte[] der;
        try
        {
            der = Convert.FromBase64String(trimmed);
        }
        catch (FormatException e)
        {
            throw new ServerSettingsException($"{source}: the key is not Base64 text", e);
        }
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(der, out var read);
            if (read != der.Length) throw new ServerSettingsException($"{source}: the key has trailing bytes");
            if (rsa.KeySize < 1024) throw new ServerSettingsException($"{source}: the RSA key has {rsa.KeySize} bits, at least 1024 are needed");
        }
        catch (CryptographicException e)
        {
            throw new ServerSettingsException($"{source}: the key is not an RSA public key (DER SubjectPublicKeyInfo)", e);
        }
        return Convert.ToBase64String(der);
    }

    private static bool ParseFlag(string text, string source) => text.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new ServerSettingsException($"{source}: \"{text}\" is not a yes/no value (true, false, 1, 0)"),
    };

    private sealed record FileValues(string? Url, string? Key, bool? Offline);

    private static FileValues? ReadFile(string path)
    {
        if (Directory.Exists(path)) throw new ServerSettingsException($"{path}: a folder stands where the server settings file should be");
        if (!File.Exists(path)) return null;
        JObject json;
        try
        {
            using var reader = new JsonTextReader(new StringReader(Engine.BoundedFile.ReadAllText(path, MaxFileBytes)))
            {
                DateParseHandling = DateParseHandling.None,
                MaxDepth = 16,
            };
            json = JObject.Load(reader);
            // Text after the object (a second object, a cut-and-pasted tail) means the file is not what it seems.
            if (reader.Read()) throw new JsonReaderException("there is more text after the settings object");
        }
        catch (Engine.FileTooLargeException)
        {
            throw new ServerSettingsException($"{path}: the server settings file is larger than {MaxFileBytes} bytes");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ServerSettingsException($"{path}: cannot read the server settings ({e.Message})", e);
        }
        return new FileValues(Text(json, "server_url", path), Text(json, "server_key", path), Flag(json, "offline", path));
    }

    private static string? Text(JObject json, string name, string path)
    {
        var token = json[name];
        if (token == null || token.Type == JTokenType.Null) return null;
        if (token.Type != JTokenType.String) throw new ServerSettingsException($"{path}: \"{name}\" must be a text");
        return NonBlank((string?)token);
    }

    private static bool? Flag(JObject json, string name, string path)
    {
        var token = json[name];
        if (token == null || token.Type == JTokenType.Null) return null;
        if (token.Type != JTokenType.Boolean) throw new ServerSettingsException($"{path}: \"{name}\" must be true or false");
        return (bool)token;
    }
}
