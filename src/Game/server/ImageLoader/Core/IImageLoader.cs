namespace Network;

/// <summary>Loads pictures by URL.</summary>
public interface IImageLoader
{
    /// <summary>The picture of a URL, or none; the task never fails.</summary>
    Task<ImageLoadResult?> LoadAsync(string url);
    /// <summary>The picture of a URL, or none, with progress from 0 to 1 on the main thread; the task never fails.</summary>
    Task<ImageLoadResult?> LoadAsync(string url, Action<float>? onProgress);
    /// <summary>Empties the memory cache (destroying its textures) and the disk cache.</summary>
    void ClearCache();
    /// <summary>Empties the memory cache, destroying its textures.</summary>
    void ClearMemoryCache();
}
