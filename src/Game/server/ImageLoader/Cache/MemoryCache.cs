/*
 * Keeps three collections in step by URL: the entries, a list with the latest use in front, and
 * each URL's node in that list. Get moves a hit to the front; Set measures a result, evicts from
 * the back to make room, then adds it to all three and to the byte total. Eviction and replacement
 * both go through RemoveFromCache, which undoes those changes and destroys the textures, while
 * Clear empties everything at once.
 */
using Engine;

namespace Network;

/// <summary>
/// Decoded results by URL (exact, case-sensitive), bounded by an entry count and a byte budget, least
/// recently used evicted first. The cache owns what it holds: a result that leaves it (evicted,
/// replaced or cleared) has its textures destroyed. Used from the main thread only.
/// </summary>
public sealed class MemoryCache
{
    public const string TAG = nameof(MemoryCache);
    private const long BytesPerMB = 1024 * 1024;

    internal sealed class CacheItem
    {
        public CacheItem(ImageLoadResult result, long size) { Result = result; Size = size; LastAccessTime = DateTime.Now; }
        public ImageLoadResult Result { get; }
        /// <summary>
        /// Fixed when stored, so removal subtracts exactly what was added; a result measured after
        /// its textures are destroyed would count as 0.
        /// </summary>
        public long Size { get; }
        public DateTime LastAccessTime { get; set; }
    }

    private readonly Dictionary<string, CacheItem> _memoryCache = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _lruList = new();
    private readonly Dictionary<string, LinkedListNode<string>> _lruNodes = new(StringComparer.Ordinal);
    private int _maxMemoryItems;
    private long _maxMemorySize;
    private long _currentMemorySize;

    public MemoryCache(int maxItems, int maxSizeMB)
    {
        _maxMemoryItems = maxItems;
        // The constant is a long, so the product is too: 4096 gives 4,294,967,296 bytes, more than
        // an int holds.
        _maxMemorySize = maxSizeMB * BytesPerMB;
    }

    internal int Count => _memoryCache.Count;
    internal long CurrentSize => _currentMemorySize;
    internal long MaxSize => _maxMemorySize;
    /// <summary>URLs from most to least recently used.</summary>
    internal IEnumerable<string> RecencyOrder => _lruList;

    public ImageLoadResult? Get(string url)
    {
        if (!_memoryCache.TryGetValue(url, out var item))
        {
            ImageLoaderLogger.Log("❌ 内存缓存未命中: " + url);
            return null;
        }
        MoveToFront(url);
        item.LastAccessTime = DateTime.Now;
        ImageLoaderLogger.LogFormat("✅ 内存缓存命中: {0} ({1}, {2}KB) - {3}", url, Kind(item.Result), item.Size / 1024, Figures());
        return item.Result;
    }

    public void Set(string url, ImageLoadResult? result)
    {
        // A result refused here or by the size limit below is not destroyed, and an entry already
        // held for the URL stays.
        if (result == null || !result.StaticTexture.IsAlive()) return;
        if (_memoryCache.TryGetValue(url, out var existing) && ReferenceEquals(existing.Result, result))
        {
            // The same result again: destroying the old entry would destroy the one being stored.
            MoveToFront(url);
            existing.LastAccessTime = DateTime.Now;
            return;
        }
        var size = SizeOf(result);
        // A budget of 100 gives a limit of 52,428,800 bytes, so a 4096 × 4096 still (67,108,864
        // bytes) is refused before anything is evicted for it.
        var limit = _maxMemorySize / 2;
        if (size > limit)
        {
            ImageLoaderLogger.LogWarning("图片过大，无法放入内存缓存: " + url);
            ImageLoaderLogger.LogWarningFormat("图片大小: {0}MB, 限制: {1}MB", size / BytesPerMB, limit / BytesPerMB);
            return;
        }
        var evicted = 0;
        // The count test is >= because one more entry is coming: at 50 of 50, one goes first.
        while (_memoryCache.Count > 0 && (_memoryCache.Count >= _maxMemoryItems || _currentMemorySize + size > _maxMemorySize))
        {
            RemoveOldestItem();
            evicted++;
        }
        // Eviction may already have taken this URL's old entry; if not, its bytes and list node
        // must go before the new ones are added.
        if (_memoryCache.ContainsKey(url)) RemoveFromCache(url);
        _memoryCache[url] = new CacheItem(result, size);
        _currentMemorySize += size;
        _lruNodes[url] = _lruList.AddFirst(url);
        ImageLoaderLogger.LogFormat(evicted > 0 ? "💾 存入内存缓存: {0} ({1}, {2}KB), 淘汰{3}项 - {4}" : "💾 存入内存缓存: {0} ({1}, {2}KB) - {4}",
            url, Kind(result), size / 1024, evicted, Figures());
    }

    public void Clear()
    {
        var count = _memoryCache.Count;
        var released = _currentMemorySize;
        foreach (var item in _memoryCache.Values) item.Result.Dispose();
        _memoryCache.Clear();
        _lruList.Clear();
        _lruNodes.Clear();
        _currentMemorySize = 0;
        ImageLoaderLogger.LogFormat("已清空内存缓存: {0}项, 释放{1:F1}MB", count, released / (float)BytesPerMB);
    }

    public CacheStats GetStats() => new()
    {
        ItemCount = _memoryCache.Count,
        MaxItems = _maxMemoryItems,
        CurrentSizeMB = _currentMemorySize / (float)BytesPerMB,
        MaxSizeMB = _maxMemorySize / (float)BytesPerMB,
        UsagePercentage = _maxMemorySize > 0 ? _currentMemorySize * 100f / _maxMemorySize : 0f,
    };

    /// <summary>New limits, applied at once.</summary>
    public void UpdateConfig(int maxItems, int maxSizeMB)
    {
        _maxMemoryItems = maxItems;
        _maxMemorySize = maxSizeMB * BytesPerMB;
        // Nothing is being added, so > is enough: 50 entries under a limit of 50 can all stay.
        while (_memoryCache.Count > 0 && (_memoryCache.Count > _maxMemoryItems || _currentMemorySize > _maxMemorySize))
            RemoveOldestItem();
        ImageLoaderLogger.LogFormat("内存缓存配置已更新: {0}项, {1}MB", maxItems, maxSizeMB);
    }

    public void LogStats() => ImageLoaderLogger.Log("内存缓存统计: " + Figures());

    internal void MoveToFront(string url)
    {
        if (!_lruNodes.TryGetValue(url, out var node)) return;
        _lruList.Remove(node);
        // AddFirst makes a new node, so the map must point to it; removing the detached old node
        // later would throw.
        _lruNodes[url] = _lruList.AddFirst(url);
    }

    internal void RemoveFromCache(string url)
    {
        if (!_memoryCache.TryGetValue(url, out var item)) return;
        _currentMemorySize -= item.Size;
        item.Result.Dispose();
        _memoryCache.Remove(url);
        if (_lruNodes.Remove(url, out var node)) _lruList.Remove(node);
    }

    internal void RemoveOldestItem()
    {
        var last = _lruList.Last;
        if (last == null) return;
        var url = last.Value;
        // Set and UpdateConfig loop on this method, so each call must drop an entry while any
        // remain; that holds while the list and the dictionary carry the same URLs.
        if (!_memoryCache.TryGetValue(url, out var item)) return;
        ImageLoaderLogger.LogFormat("🗑️ 淘汰内存缓存: {0} ({1}), 释放{2}KB", url, Kind(item.Result), item.Size / 1024);
        RemoveFromCache(url);
    }

    /// <summary>Bytes charged for a texture: width × height × 4, or 0 for a missing or destroyed one.</summary>
    internal static long CalculateTextureSize(Texture? texture)
        => texture.IsAlive() ? (long)texture!.Width * texture.Height * 4 : 0;

    /// <summary>The still plus every animation frame (frame 0 of a GIF is both, so it counts twice).</summary>
    internal static long SizeOf(ImageLoadResult result)
    {
        var size = CalculateTextureSize(result.StaticTexture);
        // A GIF of 10 frames at 200 × 100 is charged 80,000 for the still and 800,000 for the
        // frames, 880,000 in all.
        if (result.Animation != null)
            foreach (var frame in result.Animation.Frames) size += CalculateTextureSize(frame);
        return size;
    }

    private static string Kind(ImageLoadResult result) => result.IsAnimated ? "动画" : "静态";

    private string Figures()
    {
        var s = GetStats();
        // The invariant culture keeps the decimal point the same under any system language.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}项, {2:F1}/{3:F1}MB ({4:F1}%)",
            s.ItemCount, s.MaxItems, s.CurrentSizeMB, s.MaxSizeMB, s.UsagePercentage);
    }
}
