using System.Net.Http.Headers;
using Engine;
using Service.Log;

namespace DevelopTools;

/// <summary>
/// Where the background-removal service is and the key it wants. Both come from configuration only:
/// the environment variables "TILLWRIGHT_REMOVEBG_HOST" and "TILLWRIGHT_REMOVEBG_API_KEY". With either
/// unset (or unusable) the feature is off. The key is never logged.
/// </summary>
public sealed class BackgroundRemovalSettings
{
    public const string HostVariable = "TILLWRIGHT_REMOVEBG_HOST";
    public const string KeyVariable = "TILLWRIGHT_REMOVEBG_API_KEY";

    private BackgroundRemovalSettings(Uri host, string apiKey)
    {
        Host = host;
        ApiKey = apiKey;
    }

    /// <summary>The service's base address (https, or http on a loopback host).</summary>
    public Uri Host { get; }

    public string ApiKey { get; }

    public override string ToString() => $"background removal at {Host} (key set)";

    /// <summary>The settings from <paramref name="environment"/> (the process environment by default),
    /// or null when the feature is off; <paramref name="problem"/> tells why it is off.</summary>
    public static BackgroundRemovalSettings? Load(Func<string, string?>? environment, out string problem)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var hostText = environment(HostVariable)?.Trim();
        var key = environment(KeyVariable)?.Trim();
        if (string.IsNullOrEmpty(hostText) || string.IsNullOrEmpty(key))
        {
            problem = $"{HostVariable} and {KeyVariable} are not both set";
            return null;
        }
        if (!Uri.TryCreate(hostText, UriKind.Absolute, out var host)
            || !(host.Scheme == Uri.UriSchemeHttps || (host.Scheme == Uri.UriSchemeHttp && host.IsLoopback))
            || !string.IsNullOrEmpty(host.Query) || !string.IsNullOrEmpty(host.Fragment))
        {
            problem = $"{HostVariable} must be an https address (http only for a loopback host)";
            return null;
        }
        if (key.Length != 24 || !key.All(char.IsAsciiLetterOrDigit))
        {
            problem = $"{KeyVariable} must be 24 letters and digits";
            return null;
        }
        problem = "";
        return new BackgroundRemovalSettings(host, key);
    }
}

public abstract partial class Global
{
    /// <summary>The file the background-free image is written to, under the persistent data path.</summary>
    public const string RemovedBackgroundFileName = "no-bg.png";

    private static readonly TimeSpan RemoveBackgroundTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Sends the image to the background-removal service ("/v1.0/removebg", multipart "image_file"
    /// and "size" = "auto", key in "X-Api-Key") and writes the answer to "no-bg.png" under the persistent
    /// data path. Answers true only when the new image was written completely; false when the feature
    /// is not configured, the service refuses, or anything fails (failures are logged, never thrown).
    /// </summary>
    public static Task<bool> RemoveTexBG(byte[] bytes, string texname, CancellationToken cancellation = default)
    {
        var settings = BackgroundRemovalSettings.Load(null, out var problem);
        if (settings == null)
        {
            LogUtils.Warning("Background removal is off: " + problem);
            return Task.FromResult(false);
        }
        return RemoveTexBG(bytes, texname, settings, new HttpClientHandler(), cancellation);
    }

    internal static async Task<bool> RemoveTexBG(byte[] bytes, string texname, BackgroundRemovalSettings settings,
        HttpMessageHandler handler, CancellationToken cancellation)
    {
        if (bytes == null || bytes.Length == 0)
        {
            LogUtils.Warning("Background removal needs image bytes.");
            handler.Dispose();
            return false;
        }
        try
        {
            using var client = new HttpClient(handler, disposeHandler: true) { Timeout = RemoveBackgroundTimeout };
            using var form = new MultipartFormDataContent();
            var image = new ByteArrayContent(bytes);
            image.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(image, "image_file", UploadName(texname));
            form.Add(new StringContent("auto"), "size");
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(settings.Host, "/v1.0/removebg")) { Content = form };
            request.Headers.TryAddWithoutValidation("X-Api-Key", settings.ApiKey);

            using var response = await client.SendAsync(request, cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
                LogUtils.Error("Error: " + (text.Length > 500 ? text[..500] : text));
                return false;
            }
            var body = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
            var target = Path.Combine(AppInfo.PersistentDataPath, RemovedBackgroundFileName);
            Directory.CreateDirectory(AppInfo.PersistentDataPath);
            await Task.Run(() => AtomicFile.WriteAllBytes(target, body), cancellation).ConfigureAwait(false);
            LogUtils.Debug($"Background removed: {response.Content.Headers.ContentType} ({body.Length} bytes)");
            return true;
        }
        catch (Exception e)
        {
            LogUtils.Error("Background removal failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The file name sent with the upload: the last segment of <paramref name="texname"/>, or "image".</summary>
    private static string UploadName(string? texname)
    {
        var name = Path.GetFileName(texname ?? "");
        return string.IsNullOrWhiteSpace(name) ? "image" : name;
    }
}
