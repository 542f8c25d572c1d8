using Network;

namespace Service.Network;

/// <summary>The game's entry to the image loader.</summary>
public static class ImageLoaderManager
{
    public const string TAG = nameof(ImageLoaderManager);

    /// <summary>Makes the loader with the game's settings: 50 MB in memory, 100 MB on disk, 15 s per
    /// attempt, 3 attempts, GIFs of at most 50 frames, log off.</summary>
    public static void Init()
    {
        var config = new ImageLoaderConfig
        {
            EnableLog = false,
            UseMemoryCache = true,
            UseDiskCache = true,
            MemoryCacheSizeMB = 50,
            DiskCacheSizeMB = 100,
            TimeoutSeconds = 15,
            MaxRetries = 2,
            CompressTextures = true,
            EnableGifAnimation = true,
            MaxGifFrames = 50,
            EnableDetailedLogging = false,
        };
        ImageLoader.Initialize(config);
    }

    /// <summary>The picture of a URL, or none; never fails. The result belongs to the loader's memory cache.</summary>
    public static async Task<ImageLoadResult?> LoadImgAsync(string url, Action<float>? onProgress = null)
        => await ImageLoader.Instance.LoadAsync(url, onProgress);
}
