/*
 * Serves pictures by URL to the rest of the game, trying the cheapest source first. LoadAsync
 * brings the call onto the main context, LoadOnMainThreadAsync joins a load of the same URL
 * already in flight, and LoadInternalAsync asks the memory cache, then the disk cache, then the
 * network. Bytes from disk or network go through BuildResultAsync, which picks the animated or the
 * still decode. The pending-request table has no lock and relies on the loads running on that one
 * context. Initialize has to run before the first read of Instance, because that read creates a
 * loader with default settings and later calls to Initialize are then refused.
 */
using Engine;

namespace Network;

/// <summary>
/// Loads JPEG, PNG and GIF pictures by URL through a memory cache of results and a disk cache of
/// downloaded bytes. One load runs per URL at a time (later callers join it), at most
/// <see cref="ImageLoaderConfig.MaxConcurrentDownloads"/> loads download and decode at once, and a
/// load never fails: every failure ends in none. The loader lives on the main thread: loads started
/// elsewhere are moved there, and every await resumes there. There is one loader per run.
/// </summary>
public sealed partial class ImageLoader : IImageLoader
{
    public const string TAG = nameof(ImageLoader);

    /// <summary>
    /// The loader and its flags sit in an object fetched from the current run instead of in static
    /// fields, so they belong to that run.
    /// </summary>
    private sealed class State
    {
        public ImageLoader? Instance;
        public bool IsInitialized, IsManuallyInitialized;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>
    /// Returning a ref lets the code below assign to these properties as if they were static
    /// fields; each access looks up the current run's State again.
    /// </summary>
    private static ref ImageLoader? _instance => ref S.Instance;
    private static ref bool _isInitialized => ref S.IsInitialized;
    private static ref bool _isManuallyInitialized => ref S.IsManuallyInitialized;
    /// <summary>
    /// Guards creation in Instance and Initialize, so two threads cannot both make a loader.
    /// </summary>
    private static readonly object _lock = new();

    private readonly MemoryCache _memoryCache;
    private readonly DiskCache _diskCache;
    private readonly ImageLoaderConfig _config;
    /// <summary>
    /// A slot covers download, retries and decode together; memory and disk hits return without
    /// taking one.
    /// </summary>
    private readonly SemaphoreSlim _downloadSemaphore;
    /// <summary>
    /// Keys compare ordinally, so URLs that differ only in letter case count as separate loads.
    /// </summary>
    private readonly Dictionary<string, Task<ImageLoadResult?>> _pendingRequests = new(StringComparer.Ordinal);
    private readonly IImageHttpClient _http;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    /// <summary>
    /// When null, loads and progress reports run directly wherever the caller is.
    /// </summary>
    private readonly SynchronizationContext? _mainContext;

    /// <summary>
    /// Constructing a loader does not register it; only Instance and Initialize store one in the
    /// run's state.
    /// </summary>
    public ImageLoader(ImageLoaderConfig? config)
        : this(config, new ImageHttpClient(), GifSequenceDecoder.DefaultDelay, Host.Current?.Context) { }

    /// <param name="http">the HTTP client the downloads go through</param>
    /// <param name="delay">the clock of back-off waits and decode time-outs</param>
    /// <param name="mainContext">the main thread's context; loads run and resume there</param>
    internal ImageLoader(ImageLoaderConfig? config, IImageHttpClient http, Func<TimeSpan, CancellationToken, Task> delay,
        SynchronizationContext? mainContext)
    {
        _config = config ?? ImageLoaderConfig.Default;
        _http = http;
        _delay = delay;
        _mainContext = mainContext;
        // Both caches are built whatever UseMemoryCache and UseDiskCache say, so the clear and
        // stats methods can use them without a null check.
        _memoryCache = new MemoryCache(_config.MemoryCacheMaxItems, _config.MemoryCacheSizeMB);
        _diskCache = new DiskCache(_config.DiskCacheDirectory, _config.DiskCacheSizeMB);
        // At least one slot, or every download would wait for ever.
        var slots = Math.Max(1, _config.MaxConcurrentDownloads);
        _downloadSemaphore = new SemaphoreSlim(slots, slots);
        ImageLoaderLogger.LogFormat("ImageLoader初始化完成 - 内存缓存: {0}项/{1}MB, 磁盘缓存: {2}MB",
            _config.MemoryCacheMaxItems, _config.MemoryCacheSizeMB, _config.DiskCacheSizeMB);
    }

    /// <summary>The loader; made with the class defaults (and a warning) when nothing initialised it first.</summary>
    public static ImageLoader Instance
    {
        get
        {
            // The common case returns without the lock; the test is repeated inside it, since
            // another thread may have made the loader in the meantime.
            if (_instance != null) return _instance;
            lock (_lock)
            {
                if (_instance == null && !_isInitialized)
                {
                    ImageLoaderLogger.LogWarning("ImageLoader未显式初始化，使用默认配置");
                    _instance = new ImageLoader(ImageLoaderConfig.Default);
                    _isInitialized = true;
                }
                return _instance!;
            }
        }
    }

    public static bool IsInitialized => _isInitialized;
    /// <summary>
    /// Stays false when the loader came from the default path in Instance, while IsInitialized is
    /// true in both cases.
    /// </summary>
    public static bool IsManuallyInitialized => _isManuallyInitialized;

    /// <summary>Makes the one loader with these settings; false when there are none or a loader exists already.</summary>
    public static bool Initialize(ImageLoaderConfig? config)
    {
        if (config == null)
        {
            Log.Error("ImageLoader初始化失败：配置参数不能为null");
            return false;
        }
        lock (_lock)
        {
            // This is also true once Instance has made a default loader, so settings that arrive
            // after the first use are rejected.
            if (_isInitialized)
            {
                ImageLoaderLogger.LogError("ImageLoader已经初始化，无法重复配置。如需重新配置，请重启应用程序。");
                return false;
            }
            // Set before the loader is made, because its constructor already writes to the log.
            ImageLoaderLogger.LoggerEnable = config.EnableLog;
            _instance = new ImageLoader(config);
            _isInitialized = true;
            _isManuallyInitialized = true;
            ImageLoaderLogger.Log("ImageLoader手动初始化完成");
            return true;
        }
    }

    internal ImageLoaderConfig Config => _config;
    internal MemoryCache Memory => _memoryCache;
    internal DiskCache Disk => _diskCache;
    /// <summary>Longest time one decode may take before its load gives up on it.</summary>
    internal TimeSpan DecodeTimeout { get; set; } = ImageDecoding.DefaultTimeout;

    public Task<ImageLoadResult?> LoadAsync(string url) => LoadAsync(url, null);

    public Task<ImageLoadResult?> LoadAsync(string url, Action<float>? onProgress)
    {
        if (string.IsNullOrEmpty(url))
        {
            ImageLoaderLogger.LogError("图片加载失败: URL不能为空");
            return Task.FromResult<ImageLoadResult?>(null);
        }
        // On the main context the load starts inside this call, so a memory hit reports progress 1
        // and completes before LoadAsync returns.
        if (_mainContext == null || SynchronizationContext.Current == _mainContext) return LoadOnMainThreadAsync(url, onProgress);
        // Without this option, SetResult could run the waiting caller's continuation inline on the
        // main thread.
        var done = new TaskCompletionSource<ImageLoadResult?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The posted lambda has no caller to observe an exception; LoadOnMainThreadAsync turns
        // load failures into null, so SetResult is still reached.
        _mainContext.Post(async _ => done.SetResult(await LoadOnMainThreadAsync(url, onProgress)), null);
        return done.Task;
    }

    private async Task<ImageLoadResult?> LoadOnMainThreadAsync(string url, Action<float>? onProgress)
    {
        try
        {
            // A joining caller receives the same result object as the first one; its own
            // onProgress is not called.
            if (_pendingRequests.TryGetValue(url, out var inFlight))
            {
                ImageLoaderLogger.Log("等待正在进行的请求: " + url);
                return await inFlight;
            }
            var load = LoadInternalAsync(url, onProgress);
            // Added and removed in this same method because LoadInternalAsync can finish
            // synchronously; if it removed its own entry, the removal would come before this line
            // and leave a finished task behind.
            _pendingRequests[url] = load;
            // The finally clears the entry after a failure too, so the next call for this URL
            // starts afresh.
            try { return await load; }
            finally { _pendingRequests.Remove(url); }
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("图片加载失败: " + url + ", 错误: " + e.Message);
            return null;
        }
    }

    private async Task<ImageLoadResult?> LoadInternalAsync(string url, Action<float>? onProgress)
    {
        if (_config.EnableDetailedLogging) ImageLoaderLogger.Log("开始加载图片: " + url);

        if (_config.UseMemoryCache)
        {
            var cached = _memoryCache.Get(url);
            if (cached != null)
            {
                onProgress?.Invoke(1f);
                return cached;
            }
        }

        if (_config.UseDiskCache)
        {
            try
            {
                var stored = await _diskCache.GetAsync(url, _config.MaxImageBytes);
                if (stored != null)
                {
                    ImageLoadResult? restored = null;
                    // Stored bytes are the raw download, so format detection and decoding run
                    // again here. If they yield nothing, the load carries on to the network.
                    try { restored = await BuildResultAsync(stored, url, ImageFormatDetector.DetectFormat(stored)); }
                    catch (Exception e) { ImageLoaderLogger.LogError("磁盘缓存数据处理失败: " + url + " - " + e.Message); }
                    if (restored != null)
                    {
                        _memoryCache.Set(url, restored);
                        onProgress?.Invoke(1f);
                        return restored;
                    }
                }
            }
            catch (Exception e)
            {
                ImageLoaderLogger.LogError("磁盘缓存恢复失败: " + url + " - " + e.Message);
            }
        }

        // Waiting stays outside the try, so the finally releases only a slot that was really
        // taken.
        await _downloadSemaphore.WaitAsync();
        try
        {
            var bytes = await DownloadWithRetriesAsync(url, onProgress);
            if (bytes == null)
            {
                ImageLoaderLogger.LogError("下载图片数据失败: " + url);
                return null;
            }
            // Not awaited, so the picture does not wait for the disk write to finish.
            if (_config.UseDiskCache) _ = _diskCache.SetAsync(url, bytes);

            var format = ImageFormatDetector.DetectFormat(bytes);
            var formatName = ImageFormatDetector.GetFormatName(format);
            if (_config.EnableDetailedLogging) ImageLoaderLogger.Log("检测到图片格式: " + formatName + " - " + url);

            var result = await BuildResultAsync(bytes, url, format);
            if (result != null && _config.UseMemoryCache) _memoryCache.Set(url, result);
            if (_config.EnableDetailedLogging)
                ImageLoaderLogger.LogFormat("图片加载成功: {0}, 格式: {1}, 动画: {2}", url, formatName, result?.IsAnimated);
            // A download that cannot be decoded leaves progress at 0.8; 1 is reported only with a
            // result.
            if (result != null) onProgress?.Invoke(1f);
            return result;
        }
        finally
        {
            _downloadSemaphore.Release();
        }
    }

    /// <summary>
    /// With animation switched off, a GIF takes the still path and keeps Gif as its format.
    /// </summary>
    private Task<ImageLoadResult?> BuildResultAsync(byte[] bytes, string url, ImageFormat format)
        => format == ImageFormat.Gif && _config.EnableGifAnimation
            ? ProcessGifImageAsync(bytes, url)
            : ProcessStaticImageAsync(bytes, format);

    /// <summary>
    /// Up to <see cref="ImageLoaderConfig.MaxRetries"/> + 1 attempts. An answer that is not a success
    /// with a body is retried at once; a transport failure after a wait of base × (attempt + 1) seconds.
    /// </summary>
    private async Task<byte[]?> DownloadWithRetriesAsync(string url, Action<float>? onProgress)
    {
        if (_config.MaxRetries < 0)
        {
            ImageLoaderLogger.LogError("下载失败");
            return null;
        }
        // Applies to each attempt separately; zero or less means no time limit.
        var timeout = _config.TimeoutSeconds > 0 ? TimeSpan.FromSeconds(_config.TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        // Download fills the first 0.8 of the bar and the rest is left for decoding: 512 of 1024
        // bytes reports 0.4. An unknown total reports nothing.
        Action<long, long>? progress = onProgress == null ? null : (received, total) =>
        {
            if (total <= 0) return;
            var value = (float)received / total * 0.8f;
            Report(onProgress, value);
        };
        // MaxRetries of 2 gives attempts 0, 1 and 2.
        for (var attempt = 0; attempt <= _config.MaxRetries; attempt++)
        {
            var last = attempt == _config.MaxRetries;
            try
            {
                var response = await _http.GetAsync(url, timeout, _config.MaxImageBytes, progress);
                // The "and" binds tighter than the "or", so this accepts 200 to 299, or 304; an
                // accepted status with an empty body still counts as a failed attempt.
                var ok = response.StatusCode is >= 200 and <= 299 or 304;
                if (ok && response.Body.Length > 0)
                {
                    // Brings progress to 0.8 even when the total was unknown and no step was
                    // reported.
                    onProgress?.Invoke(0.8f);
                    return response.Body;
                }
                ImageLoaderLogger.LogErrorFormat("HTTP错误: {0} - {1}", response.StatusCode, response.StatusText);
                if (last) return null;
            }
            catch (ImageRefusedException e)
            {
                // What is refused once is refused every time.
                ImageLoaderLogger.LogError("下载被拒绝: " + url + " - " + e.Message);
                return null;
            }
            catch (Exception e)
            {
                if (last)
                {
                    ImageLoaderLogger.LogErrorFormat("下载失败，已重试{0}次: {1}", attempt, e.Message);
                    return null;
                }
                ImageLoaderLogger.LogWarningFormat("下载失败，第{0}次重试: {1} - {2}", attempt + 1, url, e.Message);
                // With a base of 1 s and two retries the waits are 1 s and 2 s, and the load keeps
                // its download slot meanwhile. A base of zero or less retries at once.
                if (_config.RetryDelaySeconds > 0)
                    await _delay(TimeSpan.FromSeconds(_config.RetryDelaySeconds * (attempt + 1)), CancellationToken.None);
            }
        }
        // Needed for the compiler; the last attempt returns in each of its branches.
        return null;
    }

    /// <summary>Progress reaches the caller on the main thread.</summary>
    private void Report(Action<float> onProgress, float value)
    {
        if (_mainContext == null || SynchronizationContext.Current == _mainContext) onProgress(value);
        else _mainContext.Post(_ => onProgress(value), null);
    }

    /// <summary>
    /// Loads in flight are not stopped, so one that ends after the clearing can fill the caches
    /// again.
    /// </summary>
    public void ClearCache()
    {
        _memoryCache.Clear();
        _diskCache.Clear();
        ImageLoaderLogger.Log("已清空所有缓存（内存+磁盘）");
    }

    public void ClearMemoryCache()
    {
        _memoryCache.Clear();
        ImageLoaderLogger.Log("已清空内存缓存并释放资源");
    }

    public void ClearDiskCache()
    {
        _diskCache.Clear();
        ImageLoaderLogger.Log("已清空磁盘缓存");
    }

    public CacheStats GetCacheStats() => _memoryCache.GetStats();
    public DiskCacheStats GetDiskCacheStats() => _diskCache.GetStats();
}
