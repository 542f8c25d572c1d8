namespace Network;

/// <summary>Settings of the image loader. A new instance holds the class defaults.</summary>
public sealed class ImageLoaderConfig
{
    /// <summary>Copied into <see cref="ImageLoaderLogger.LoggerEnable"/> when the loader is initialised.</summary>
    public bool EnableLog { get; set; } = true;
    /// <summary>Look results up in, and store them into, the memory cache.</summary>
    public bool UseMemoryCache { get; set; } = true;
    /// <summary>Look downloaded bytes up in, and store them into, the disk cache.</summary>
    public bool UseDiskCache { get; set; } = true;
    /// <summary>Entry limit of the memory cache.</summary>
    public int MemoryCacheMaxItems { get; set; } = 50;
    /// <summary>Byte budget of the memory cache, in units of 1,048,576 bytes.</summary>
    public int MemoryCacheSizeMB { get; set; } = 100;
    /// <summary>Byte budget of the disk cache, in units of 1,048,576 bytes.</summary>
    public int DiskCacheSizeMB { get; set; } = 500;
    /// <summary>Directory of the disk cache; none means "ImageCache" under the persistent data folder.</summary>
    public string? DiskCacheDirectory { get; set; }
    /// <summary>Time-out of one download attempt (the whole request), in seconds.</summary>
    public int TimeoutSeconds { get; set; } = 30;
    /// <summary>Attempts after the first one.</summary>
    public int MaxRetries { get; set; } = 3;
    /// <summary>Base of the wait after an attempt that failed with a transport error, in seconds.</summary>
    public float RetryDelaySeconds { get; set; } = 1.0f;
    /// <summary>Downloads (with their decoding) that may run at once.</summary>
    public int MaxConcurrentDownloads { get; set; } = 5;
    /// <summary>Carried for the platforms that compress textures; desktop textures stay uncompressed.</summary>
    public bool CompressTextures { get; set; } = true;
    /// <summary>Carried only: the engine's textures have no mipmap chain.</summary>
    public bool GenerateMipmaps { get; set; }
    /// <summary>GIF bytes are decoded as an animation; when off they take the still-image path.</summary>
    public bool EnableGifAnimation { get; set; } = true;
    /// <summary>Frame limit of a decoded GIF.</summary>
    public int MaxGifFrames { get; set; } = 100;
    /// <summary>Largest picture downloaded, in bytes; a longer body is dropped and the load fails.</summary>
    public long MaxImageBytes { get; set; } = ImageDecoding.DefaultMaxImageBytes;
    /// <summary>Carried only: frame delays come from the GIF itself.</summary>
    public float DefaultGifFrameDelay { get; set; } = 0.1f;
    /// <summary>Adds the per-load lines (start, detected format, success) to the log.</summary>
    public bool EnableDetailedLogging { get; set; } = true;

    /// <summary>A new instance with the class defaults, on every read.</summary>
    public static ImageLoaderConfig Default => new();
}
