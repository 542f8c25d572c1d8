using Engine;

namespace Network;

/// <summary>Convenience operations over any <see cref="IImageLoader"/>.</summary>
public static class ImageLoaderExtensions
{
    public const string TAG = nameof(ImageLoaderExtensions);

    /// <summary>The still texture of a URL (frame 0 of a GIF), or none. It belongs to the loader's cache.</summary>
    public static async Task<Texture?> LoadTextureAsync(this IImageLoader loader, string url)
        => (await loader.LoadAsync(url))?.StaticTexture;

    public static async Task<Texture?> LoadTextureAsync(this IImageLoader loader, string url, Action<float>? onProgress)
        => (await loader.LoadAsync(url, onProgress))?.StaticTexture;

    /// <summary>
    /// Loads every URL side by side; slot i holds the result of URL i, or none. The callback gets
    /// (finished, total) once per URL as the loads end.
    /// </summary>
    public static async Task<ImageLoadResult?[]> LoadBatchAsync(this IImageLoader loader, string[] urls, Action<int, int>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(urls);
        var results = new ImageLoadResult?[urls.Length];
        var completedCount = 0;
        var tasks = new Task[urls.Length];
        for (var i = 0; i < urls.Length; i++) tasks[i] = LoadOne(i);
        await Task.WhenAll(tasks);
        return results;

        async Task LoadOne(int index)
        {
            try
            {
                results[index] = await loader.LoadAsync(urls[index]);
            }
            catch (Exception e)
            {
                ImageLoaderLogger.LogError("批量加载失败: " + urls[index] + " - " + e.Message);
            }
            var finished = Interlocked.Increment(ref completedCount);
            onProgress?.Invoke(finished, urls.Length);
        }
    }

    /// <summary>Loads a URL into the loader's caches and drops the result; never fails.</summary>
    public static async Task PreloadAsync(this IImageLoader loader, string url)
    {
        try
        {
            var result = await loader.LoadAsync(url);
            if (result != null) ImageLoaderLogger.Log("预加载完成: " + url);
            else ImageLoaderLogger.LogWarning("预加载失败: " + url);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogWarning("预加载失败: " + url + " - " + e.Message);
        }
    }

    public static async Task PreloadBatchAsync(this IImageLoader loader, string[] urls, Action<int, int>? onProgress = null)
        => await loader.LoadBatchAsync(urls, onProgress);

    /// <summary>Always false: neither cache is asked.</summary>
    public static bool IsCached(this IImageLoader loader, string url) => false;
}
