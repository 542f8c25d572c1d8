/*
 * Tests the two image caches: MemoryCache, which owns decoded textures, and DiskCache, which keeps
 * downloaded bytes in a directory. Both take a budget in megabytes, refuse an entry larger than
 * half of it, and make room by evicting the entry used longest ago. MemoryCache also limits the
 * number of entries and destroys the textures it lets go. Sizes are chosen to sit next to those
 * limits, counting four bytes a pixel in memory and the file length on disk.
 */
using Engine;
using Network;

namespace Game.Tests.ImageLoading;

public class MemoryCacheTests
{
    private static ImageLoadResult Still(int width = 1, int height = 1)
        => new() { StaticTexture = new Texture(width, height), Format = ImageFormat.Png };

    /// <summary>
    /// The first frame doubles as the still image, so StaticTexture and Frames[0] are the same
    /// object.
    /// </summary>
    private static ImageLoadResult Gif(int frames, int width, int height)
    {
        var textures = Enumerable.Range(0, frames).Select(_ => new Texture(width, height)).ToArray();
        return new ImageLoadResult
        {
            IsAnimated = true, StaticTexture = textures[0], Format = ImageFormat.Gif,
            Animation = new GifAnimation { Frames = textures, FrameDelays = new float[frames], Width = width, Height = height },
        };
    }

    [Fact]
    public void The_least_recently_used_entry_goes_first_and_its_textures_are_destroyed()
    {
        var cache = new MemoryCache(50, 50);
        var results = Enumerable.Range(0, 50).Select(_ => Still()).ToArray();
        // Fills the cache to its limit of 50 entries; at 4 bytes each, the 50 MB budget plays no
        // part.
        for (var i = 0; i < 50; i++) cache.Set($"u{i}", results[i]);

        Assert.Same(results[0], cache.Get("u0")); // now the most recently used
        // The 51st entry forces one out. The read above moved u0 to the front, so u1 is now the
        // oldest.
        cache.Set("u50", Still());

        Assert.Equal(50, cache.Count);
        Assert.Null(cache.Get("u1"));
        // Eviction also clears the references inside the result, so a holder of it finds null
        // instead of a destroyed texture.
        Assert.True(results[1].Texture is null && results[1].StaticTexture is null);
        Assert.Same(results[0], cache.Get("u0"));
        Assert.False(results[0].StaticTexture!.IsDestroyed);
    }

    [Theory]
    [InlineData(362, true)]  // 524,176 bytes: within half of 1 MB
    [InlineData(363, false)] // 527,076 bytes: over half of 1 MB
    public void An_entry_over_half_the_budget_is_refused_without_evicting(int side, bool stored)
    {
        var cache = new MemoryCache(50, 1);
        var small = Still(100, 100);
        // Takes 40,000 bytes. Together with the 524,176 of the accepted case that is 564,176,
        // still under 1 MB, so neither case needs an eviction.
        cache.Set("small", small);
        var big = Still(side, side);

        cache.Set("big", big);

        Assert.Equal(stored, cache.Get("big") != null);
        // A refused result is left intact: the cache has not taken it over, and the caller can
        // still draw it.
        Assert.False(big.StaticTexture!.IsDestroyed);
        if (!stored) Assert.Same(small, cache.Get("small"));
    }

    [Fact]
    public void Room_is_made_by_bytes_as_well_as_by_count()
    {
        var cache = new MemoryCache(50, 1);
        var first = Still(300, 300);   // 360,000 bytes
        var second = Still(300, 300);
        var third = Still(300, 300);
        cache.Set("a", first);
        cache.Set("b", second);
        cache.Set("c", third);         // 1,080,000 > 1,048,576: "a" goes

        // RecencyOrder lists the newest entry first.
        Assert.Equal(new[] { "c", "b" }, cache.RecencyOrder);
        Assert.True(first.StaticTexture is null);
        Assert.Equal(720_000, cache.CurrentSize);
    }

    [Fact]
    public void A_gif_is_charged_for_each_frame_and_once_more_for_its_still()
    {
        var cache = new MemoryCache(50, 50);
        cache.Set("g", Gif(10, 100, 100));
        // Ten frames and the still make 11 images of 100 x 100 x 4 bytes, or 440,000, although the
        // still shares a frame's texture.
        Assert.Equal(440_000, cache.CurrentSize);
        Assert.Equal(1, cache.GetStats().ItemCount);
    }

    [Fact]
    public void Replacing_an_entry_destroys_the_old_result_but_storing_the_same_one_again_keeps_it()
    {
        var cache = new MemoryCache(50, 50);
        var first = Gif(3, 4, 4);
        // A copy of the frame list, so the textures can still be checked after the cache has
        // dropped the result.
        var frames = first.Animation!.Frames.ToArray();
        cache.Set("u", first);
        // Storing the same object must not run the replacement path, which would destroy the
        // textures it is about to keep. The size stays at (3 + 1) x 4 x 4 x 4 = 256 bytes and is
        // not doubled.
        cache.Set("u", first);
        Assert.All(frames, f => Assert.False(f.IsDestroyed));
        Assert.Equal(4L * 4 * 4 * 4, cache.CurrentSize);

        var second = Still(2, 2);
        cache.Set("u", second);
        Assert.All(frames, f => Assert.True(f.IsDestroyed));
        Assert.Same(second, cache.Get("u"));
        Assert.Equal(16, cache.CurrentSize);
    }

    [Fact]
    public void Results_without_a_live_texture_are_not_stored_and_clear_destroys_everything()
    {
        var cache = new MemoryCache(50, 50);
        var dead = Still();
        // The result still refers to a texture, but a destroyed one, which the cache must refuse
        // like a null result.
        EngineObject.DestroyImmediate(dead.StaticTexture);
        cache.Set("dead", dead);
        cache.Set("none", null);
        Assert.Equal(0, cache.Count);

        var kept = Still();
        // Kept apart from the result, since the cache clears a result's references when it
        // destroys its textures.
        var texture = kept.StaticTexture!;
        cache.Set("kept", kept);
        cache.Clear();
        Assert.True(texture.IsDestroyed);
        Assert.Equal((0, 0L), (cache.Count, cache.CurrentSize));
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so each one works in a directory of its own, which
/// Dispose removes afterwards.
/// </summary>
public sealed class DiskCacheTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "diskcache-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The check is needed because deleting a missing directory throws, and a test may have removed
    /// it already.
    /// </summary>
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    private string FileOf(DiskCache cache, string url) => cache.GetCacheFilePath(DiskCache.GenerateCacheKey(url));

    [Fact]
    public void Files_are_named_after_the_md5_of_the_url()
    {
        var cache = new DiskCache(dir, 1);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", DiskCache.GenerateCacheKey("abc"));
        Assert.Equal(Path.Combine(dir, "900150983cd24fb0d6963f7d28e17f72.cache"), FileOf(cache, "abc"));
    }

    /// <summary>
    /// Half of 1 MB is 524,288 bytes. The refused write returns false, leaves no file and does not
    /// change the size.
    /// </summary>
    [Theory]
    [InlineData(524_288, true)]
    [InlineData(524_289, false)]
    public async Task A_file_of_half_the_budget_fits_and_one_byte_more_does_not(int length, bool written)
    {
        var cache = new DiskCache(dir, 1);
        Assert.Equal(written, await cache.SetAsync("u", new byte[length]));
        Assert.Equal(written, File.Exists(FileOf(cache, "u")));
        Assert.Equal(written ? length : 0, cache.CurrentSize);
    }

    [Fact]
    public async Task Writing_a_url_twice_keeps_one_file_counted_once_and_reads_it_back()
    {
        var cache = new DiskCache(dir, 1);
        await cache.SetAsync("u", new byte[1000]);
        await cache.SetAsync("u", new byte[300]);

        Assert.Single(Directory.GetFiles(dir));
        // The second write replaces the first, so the size is 300 and not 1,300.
        Assert.Equal(300, cache.CurrentSize);
        Assert.Equal(300, (await cache.GetAsync("u"))!.Length);
        Assert.Null(await cache.GetAsync("other"));
        Assert.False(await cache.SetAsync("empty", Array.Empty<byte>()));
        Assert.False(await cache.SetAsync("none", null));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public async Task A_read_hit_makes_a_file_the_last_to_be_evicted()
    {
        var cache = new DiskCache(dir, 1);
        var chunk = new byte[300 * 1024];
        foreach (var url in new[] { "a", "b", "c" }) await cache.SetAsync(url, chunk);
        var now = DateTime.Now;
        // Sets the access times by hand, because three writes in a row lie too close together to
        // give a reliable order.
        File.SetLastAccessTime(FileOf(cache, "a"), now.AddHours(-3));
        File.SetLastAccessTime(FileOf(cache, "b"), now.AddHours(-2));
        File.SetLastAccessTime(FileOf(cache, "c"), now.AddHours(-1));

        // The read moves a from the oldest place to the newest, which leaves b as the one to
        // evict.
        Assert.NotNull(await cache.GetAsync("a"));
        Assert.True(await cache.SetAsync("d", chunk)); // 1200 KB > 1024 KB: one file must go

        Assert.False(File.Exists(FileOf(cache, "b")));
        Assert.True(new[] { "a", "c", "d" }.All(u => File.Exists(FileOf(cache, u))));
        Assert.Equal(3L * chunk.Length, cache.CurrentSize);
    }

    [Fact]
    public async Task Foreign_files_count_at_start_can_be_evicted_and_are_cleared()
    {
        Directory.CreateDirectory(dir);
        var foreign = Path.Combine(dir, "stray.bin");
        await File.WriteAllBytesAsync(foreign, new byte[400 * 1024]);
        // A day-old access time makes the stray file the first candidate for eviction.
        File.SetLastAccessTime(foreign, DateTime.Now.AddDays(-1));

        var cache = new DiskCache(dir, 1);
        Assert.Equal(400 * 1024, cache.CurrentSize);

        Assert.True(await cache.SetAsync("u", new byte[500 * 1024]));
        // 400 + 500 + 200 KB exceeds the 1,024 KB budget; without the stray file 700 KB remain.
        Assert.True(await cache.SetAsync("v", new byte[200 * 1024])); // 1100 KB: the stray file goes
        Assert.False(File.Exists(foreign));

        // Written behind the cache's back after its start, so Clear has to go by what is in the
        // directory.
        await File.WriteAllBytesAsync(foreign, new byte[10]);
        cache.Clear();
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Equal(0, cache.CurrentSize);
        Assert.Equal(0, cache.GetStats().FileCount);
    }

    [Fact]
    public void Stats_of_a_missing_directory_report_no_files()
    {
        var cache = new DiskCache(dir, 100);
        // The constructor has created the directory. This call deletes only an empty one, so it
        // also shows that nothing was written there yet.
        Directory.Delete(dir);
        var stats = cache.GetStats();
        Assert.Equal(0, stats.FileCount);
        Assert.Equal(100f, stats.MaxSizeMB);
        Assert.Equal(dir, stats.CacheDirectory);
    }
}
