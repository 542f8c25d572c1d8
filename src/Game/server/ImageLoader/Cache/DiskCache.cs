using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Network;

/// <summary>
/// Downloaded bytes by URL, one file per URL named "&lt;md5 of the URL&gt;.cache" directly in the cache
/// directory, holding the bytes exactly as received. Bounded by a byte budget; the file with the
/// oldest last-access time goes first. The access time is set explicitly on every write and read hit,
/// since file systems mounted without access-time updates would not move it on their own. Every file
/// in the directory counts, whatever its name. Used from the main thread only.
/// </summary>
public sealed class DiskCache
{
    public const string TAG = nameof(DiskCache);
    private const long BytesPerMB = 1024 * 1024;

    private readonly string _cacheDirectory;
    private readonly long _maxDiskSize;
    private long _currentDiskSize;

    public DiskCache(string? cacheDirectory, int maxSizeMB)
    {
        _cacheDirectory = string.IsNullOrEmpty(cacheDirectory)
            ? Path.Combine(AppInfo.PersistentDataPath, "ImageCache")
            : cacheDirectory;
        _maxDiskSize = maxSizeMB * BytesPerMB;
        try
        {
            Directory.CreateDirectory(_cacheDirectory);
        }
        catch (Exception e)
        {
            // Without its directory the cache misses every read and refuses every write.
            ImageLoaderLogger.LogError("创建磁盘缓存目录失败: " + _cacheDirectory + " - " + e.Message);
        }
        _currentDiskSize = CalculateCurrentDiskSize();
        ImageLoaderLogger.Log("磁盘缓存初始化: " + _cacheDirectory);
        ImageLoaderLogger.LogFormat("当前磁盘缓存大小: {0:F1}MB / {1}MB", _currentDiskSize / BytesPerMB, maxSizeMB);
    }

    internal string CacheDirectory => _cacheDirectory;
    internal long CurrentSize => _currentDiskSize;

    /// <summary>The stored bytes of a URL; null when none are stored or the file is larger than <paramref name="maxBytes"/>.</summary>
    public async Task<byte[]?> GetAsync(string url, long maxBytes = ImageDecoding.DefaultMaxImageBytes)
    {
        try
        {
            var path = GetCacheFilePath(GenerateCacheKey(url));
            if (!File.Exists(path))
            {
                ImageLoaderLogger.Log("❌ 磁盘缓存未命中: " + url);
                return null;
            }
            byte[] bytes;
            try
            {
                bytes = await Engine.BoundedFile.ReadAllBytesAsync(path, maxBytes);
            }
            catch (Engine.FileTooLargeException)
            {
                ImageLoaderLogger.LogError("磁盘缓存文件过大: " + url);
                return null;
            }
            File.SetLastAccessTime(path, DateTime.Now);
            ImageLoaderLogger.LogFormat("✅ 磁盘缓存命中: {0} ({1}KB)", url, bytes.Length / 1024);
            return bytes;
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("磁盘缓存读取失败: " + url + " - " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the bytes of a URL; true when the file was written.</summary>
    public async Task<bool> SetAsync(string url, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return false;
        string? path = null;
        long replaced = 0;
        try
        {
            path = GetCacheFilePath(GenerateCacheKey(url));
            if (!EnsureDiskSpace(bytes.Length))
            {
                ImageLoaderLogger.LogWarning("磁盘缓存空间不足，跳过缓存: " + url);
                return false;
            }
            replaced = File.Exists(path) ? new FileInfo(path).Length : 0;
            await File.WriteAllBytesAsync(path, bytes);
            File.SetLastAccessTime(path, DateTime.Now);
            _currentDiskSize += bytes.Length - replaced;
            ImageLoaderLogger.LogFormat("💾 存入磁盘缓存: {0} ({1}KB) - {2}MB / {3}MB", url, bytes.Length / 1024,
                _currentDiskSize / BytesPerMB, _maxDiskSize / BytesPerMB);
            return true;
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("磁盘缓存写入失败: " + url + " - " + e.Message);
            DropPartialFile(path, replaced);
            return false;
        }
    }

    /// <summary>A failed write may leave a cut-off file behind; it goes, with the count of the file it replaced.</summary>
    private void DropPartialFile(string? path, long replaced)
    {
        if (path == null) return;
        try
        {
            if (!File.Exists(path)) return;
            File.Delete(path);
            _currentDiskSize = Math.Max(0, _currentDiskSize - replaced);
        }
        catch (Exception) { /* the file stays; it fails to decode on its next read and is downloaded again */ }
    }

    /// <summary>Deletes every file directly in the directory.</summary>
    public void Clear()
    {
        if (!Directory.Exists(_cacheDirectory)) return;
        var count = 0;
        long freed = 0;
        try
        {
            foreach (var file in Directory.GetFiles(_cacheDirectory))
            {
                var length = new FileInfo(file).Length;
                File.Delete(file);
                count++;
                freed += length;
            }
            _currentDiskSize = 0;
            ImageLoaderLogger.LogFormat("已清空磁盘缓存: {0}个文件, 释放{1:F1}MB", count, freed / (float)BytesPerMB);
        }
        catch (Exception e)
        {
            _currentDiskSize = Math.Max(0, _currentDiskSize - freed);
            ImageLoaderLogger.LogError("清理磁盘缓存失败: " + e.Message);
        }
    }

    public DiskCacheStats GetStats()
    {
        try
        {
            return new DiskCacheStats
            {
                FileCount = Directory.Exists(_cacheDirectory) ? Directory.GetFiles(_cacheDirectory).Length : 0,
                CurrentSizeMB = _currentDiskSize / (float)BytesPerMB,
                MaxSizeMB = _maxDiskSize / (float)BytesPerMB,
                UsagePercentage = _maxDiskSize > 0 ? _currentDiskSize * 100f / _maxDiskSize : 0f,
                CacheDirectory = _cacheDirectory,
            };
        }
        catch (Exception)
        {
            return new DiskCacheStats();
        }
    }

    public void LogStats()
    {
        var s = GetStats();
        ImageLoaderLogger.LogFormat("磁盘缓存统计: {0}个文件, {1:F1}/{2:F1}MB ({3:F1}%) - {4}",
            s.FileCount, s.CurrentSizeMB, s.MaxSizeMB, s.UsagePercentage, s.CacheDirectory);
    }

    /// <summary>The MD5 of the URL's UTF-8 bytes as 32 lower-case hex digits.</summary>
    internal static string GenerateCacheKey(string url)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url)));

    internal string GetCacheFilePath(string cacheKey) => Path.Combine(_cacheDirectory, cacheKey + ".cache");

    internal long CalculateCurrentDiskSize()
    {
        try
        {
            if (!Directory.Exists(_cacheDirectory)) return 0;
            long total = 0;
            foreach (var file in Directory.GetFiles(_cacheDirectory)) total += new FileInfo(file).Length;
            return total;
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("计算磁盘缓存大小失败: " + e.Message);
            return 0;
        }
    }

    /// <summary>Makes room for a file; false only when the file is larger than half the budget.</summary>
    internal bool EnsureDiskSpace(long requiredSize)
    {
        var limit = _maxDiskSize / 2;
        if (requiredSize > limit)
        {
            ImageLoaderLogger.LogWarningFormat("文件过大，无法放入磁盘缓存: {0}MB", requiredSize / BytesPerMB);
            return false;
        }
        while (_currentDiskSize + requiredSize > _maxDiskSize)
            if (!RemoveOldestFile()) break;
        return true;
    }

    /// <summary>Deletes the file with the earliest last-access time (the first listed among equals).</summary>
    internal bool RemoveOldestFile()
    {
        try
        {
            if (!Directory.Exists(_cacheDirectory)) return false;
            string? oldest = null;
            var oldestTime = DateTime.MaxValue;
            foreach (var file in Directory.GetFiles(_cacheDirectory))
            {
                var accessed = File.GetLastAccessTime(file);
                if (accessed < oldestTime) { oldest = file; oldestTime = accessed; }
            }
            if (oldest == null) return false;
            var length = new FileInfo(oldest).Length;
            File.Delete(oldest);
            _currentDiskSize -= length;
            ImageLoaderLogger.LogFormat("🗑️ 删除旧缓存文件: {0}, 释放{1}KB", Path.GetFileName(oldest), length / 1024);
            return true;
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("删除旧缓存文件失败: " + e.Message);
            return false;
        }
    }
}
