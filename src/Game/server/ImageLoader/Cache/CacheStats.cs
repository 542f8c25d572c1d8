/*
 * Snapshots the caches' GetStats methods fill for their log lines; sizes are in units of 1,048,576
 * bytes, percentages are already multiplied by 100, and changing one changes no cache.
 */
namespace Network;

/// <summary>Figures of the memory cache.</summary>
public sealed class CacheStats
{
    public int ItemCount { get; set; }
    public int MaxItems { get; set; }
    public float CurrentSizeMB { get; set; }
    public float MaxSizeMB { get; set; }
    public float UsagePercentage { get; set; }
}

/// <summary>Figures of the disk cache.</summary>
public sealed class DiskCacheStats
{
    public int FileCount { get; set; }
    public float CurrentSizeMB { get; set; }
    public float MaxSizeMB { get; set; }
    public float UsagePercentage { get; set; }
    public string? CacheDirectory { get; set; }
}
