/*
 * Follows single loads from the call to the result, through the memory cache, the disk cache, the
 * download with its retries, and the decode. Tests start a load, step the host's frames so that
 * its continuations can run, and control timing with the server's holds and the fake clock. Run
 * steps until the task ends, so a state in the middle of a load has to be awaited with StepUntil
 * first. Waits on the clock pass only through PassAll. Request counts tell a cache hit from a
 * download.
 */
using System.Net;
using Engine;
using Network;

namespace Game.Tests.ImageLoading;

public class ImageLoaderTests : ImageLoaderTestBase
{
    private const string Url = "https://img/pic.png";

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_url_completes_at_once_with_none_and_no_progress(string? url)
    {
        var reports = new List<float>();
        var load = MakeLoader().LoadAsync(url!, reports.Add);
        // No frame has been stepped yet, so the load must have finished inside the call itself.
        Assert.True(load.IsCompleted);
        Assert.Null(Run(load));
        Assert.Empty(reports);
        Assert.True(Logged("图片加载失败: URL不能为空"));
    }

    [Fact]
    public void Overlapping_loads_of_one_url_share_one_download_and_only_the_first_gets_progress()
    {
        Server.Serve(Url, TestImages.Png(8, 8));
        // Holding the answer keeps the first load open, so the second call overlaps it and is not
        // served from the cache.
        Server.Hold(Url);
        var loader = MakeLoader();
        var first = new List<float>();
        var second = new List<float>();

        var a = loader.LoadAsync(Url, first.Add);
        var b = loader.LoadAsync(Url, second.Add);
        Assert.True(Host.StepUntil(() => Server.Active == 1, 1000, realSleepMs: 1));
        Server.Release(Url);

        var shared = Run(a);
        Assert.NotNull(shared);
        Assert.Same(shared, Run(b));
        Assert.Equal(1, Server.Requests(Url));
        Assert.Empty(second);
        // 0.8 marks the end of the download and 1 the finished picture. The caller that joined
        // gets the result but no reports.
        Assert.Equal(new[] { 0.8f, 1f }, first.TakeLast(2));
        Assert.True(Logged("等待正在进行的请求: " + Url));
    }

    [Fact]
    public void A_url_in_the_memory_cache_answers_the_same_object_with_one_report_of_1()
    {
        Server.Serve(Url, TestImages.Png(8, 8));
        var loader = MakeLoader();
        var result = Run(loader.LoadAsync(Url));

        var reports = new List<float>();
        Assert.Same(result, Run(loader.LoadAsync(Url, reports.Add)));
        Assert.Equal(new[] { 1f }, reports);
        Assert.Equal(1, Server.Requests(Url));
    }

    [Fact]
    public void Urls_differing_in_letter_case_are_different_pictures()
    {
        Server.Serve("https://img/A.png", TestImages.Png(4, 4));
        Server.Serve("https://img/a.png", TestImages.Png(4, 4));
        var loader = MakeLoader();
        // Keys that ignored case would give one object for both URLs and a single request.
        Assert.NotSame(Run(loader.LoadAsync("https://img/A.png")), Run(loader.LoadAsync("https://img/a.png")));
        Assert.Equal(2, Server.TotalRequests);
    }

    [Fact]
    public void After_clearing_the_memory_cache_old_results_are_destroyed_and_rebuilt_from_disk()
    {
        Server.Serve(Url, TestImages.Png(8, 8));
        var loader = MakeLoader();
        var old = Run(loader.LoadAsync(Url))!;
        var oldTexture = old.Texture!;
        var file = loader.Disk.GetCacheFilePath(DiskCache.GenerateCacheKey(Url));
        // The disk write can finish after the load does. Clearing memory before it is done could
        // cause a second download and break the request count below.
        Assert.True(Host.StepUntil(() => loader.Disk.CurrentSize > 0, 1000, realSleepMs: 1), "the disk write did not finish");

        loader.ClearMemoryCache();
        // Clearing destroys textures that callers still hold, so a result must not be used after
        // it.
        Assert.True(oldTexture.IsDestroyed);

        var reports = new List<float>();
        var fresh = Run(loader.LoadAsync(Url, reports.Add));
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.True(File.Exists(file));
        Assert.Equal(1, Server.Requests(Url));
        // A disk hit reports like a memory hit: a single 1, without the 0.8 that ends a download.
        Assert.Equal(new[] { 1f }, reports);
    }

    [Fact]
    public void Bytes_that_decode_to_nothing_yield_none_but_stay_on_disk_and_are_fetched_again()
    {
        Server.Serve(Url, "<html>not found</html>"u8.ToArray());
        var loader = MakeLoader();

        Assert.Null(Run(loader.LoadAsync(Url)));
        // Once the file is on disk, the second request shows that the stored bytes did not satisfy
        // the load.
        Assert.True(Host.StepUntil(() => loader.Disk.CurrentSize > 0, 1000, realSleepMs: 1));
        Assert.Null(Run(loader.LoadAsync(Url)));

        // One request for each load: bytes that arrive but cannot be decoded are not retried.
        Assert.Equal(2, Server.Requests(Url));
        Assert.True(Logged("无法解析图片数据"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Download_progress_is_scaled_to_0_8_then_1_when_built(bool sendLength)
    {
        // The zeros only lengthen the download; the picture in front of them still decodes.
        Server.Serve(Url, TestImages.Png(300, 300, SkiaSharp.SKColors.Teal).Concat(new byte[100_000]).ToArray(), sendLength: sendLength);
        var reports = new List<float>();

        Assert.NotNull(Run(MakeLoader().LoadAsync(Url, reports.Add)));

        Assert.Equal(new[] { 0.8f, 1f }, reports.TakeLast(2));
        // Everything before the last two reports is the received share of the length times 0.8, so
        // half the bytes give 0.4. Without a length there is no share to compute, and no such
        // reports.
        var during = reports.SkipLast(2).ToList();
        if (sendLength)
        {
            Assert.NotEmpty(during);
            Assert.Equal(during.OrderBy(v => v), during);
            Assert.All(during, v => Assert.InRange(v, 0f, 0.8f));
        }
        else Assert.Empty(during);
    }

    /// <summary>
    /// Waits are in seconds and grow with each attempt: a delay of 0.5 gives 0.5, then 1. A delay
    /// of 0 requests no wait at all but still makes all three attempts, and -1 retries means not
    /// even a first attempt.
    /// </summary>
    [Theory]
    [InlineData("refused", 2, 1f, 3, new[] { 1.0, 2.0 })]
    [InlineData("blanks", 2, 1f, 0, new[] { 1.0, 2.0 })]   // not an address: fails before any request
    [InlineData("refused", 0, 1f, 1, new double[0])]
    [InlineData("refused", -1, 1f, 0, new double[0])]
    [InlineData("refused", 2, 0f, 3, new double[0])]
    [InlineData("refused", 2, 0.5f, 3, new[] { 0.5, 1.0 })]
    public void Transport_failures_are_retried_after_growing_waits(string kind, int maxRetries, float delay, int requests, double[] waits)
    {
        // Three blanks are not empty, so they pass the empty-URL check and fail later, inside the
        // retried part.
        var url = kind == "blanks" ? "   " : "https://down/pic.png";
        Server.Refuse(url);
        var loader = MakeLoader(c => { c.MaxRetries = maxRetries; c.RetryDelaySeconds = delay; });

        var load = loader.LoadAsync(url);
        for (var i = 0; i < waits.Length; i++)
        {
            // Each wait holds the load until the clock passes it: no further attempt meanwhile.
            Assert.True(Host.StepUntil(() => Clock.Pending == 1, 2000, realSleepMs: 1), $"wait {i} not requested");
            StepFor(5);
            Assert.False(load.IsCompleted);
            // During wait i, counted from 0, i + 1 attempts have already been made.
            Assert.Equal(kind == "blanks" ? 0 : i + 1, Server.Requests(url));
            Clock.PassAll();
        }

        Assert.Null(Run(load));
        Assert.Equal(requests, Server.Requests(url));
        // Requested keeps waits that have passed, so comparing the whole list also rules out an
        // extra wait after the last attempt.
        Assert.Equal(waits, Clock.Requested.Select(t => t.TotalSeconds));
    }

    /// <summary>
    /// An empty body counts as a failure even with status 200. Both rows make 1 + 2 attempts
    /// without asking the clock for a wait, unlike refused connections.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, 16)]
    [InlineData(HttpStatusCode.OK, 0)]
    public void Unsuccessful_answers_are_retried_at_once(HttpStatusCode status, int bodyLength)
    {
        Server.Serve(Url, new byte[bodyLength], status);

        Assert.Null(Run(MakeLoader().LoadAsync(Url)));

        Assert.Equal(3, Server.Requests(Url));
        Assert.Empty(Clock.Requested);
        Assert.True(Logged($"HTTP错误: {(int)status} - "));
    }

    [Fact]
    public void At_most_five_loads_download_at_once_and_cached_pictures_do_not_wait_for_them()
    {
        var loader = MakeLoader();
        Server.Serve("https://img/cached.png", TestImages.Png(4, 4));
        var cached = Run(loader.LoadAsync("https://img/cached.png"));
        var urls = Enumerable.Range(0, 7).Select(i => $"https://img/slow{i}.png").ToArray();
        foreach (var url in urls) { Server.Serve(url, TestImages.Png(4, 4)); Server.Hold(url); }

        var loads = urls.Select(u => loader.LoadAsync(u)).ToArray();
        Assert.True(Host.StepUntil(() => Server.Active == 5, 2000, realSleepMs: 1));
        // Gives the sixth and seventh loads time to start if the limit did not hold them back.
        StepFor(20);
        // The one subtracted is the earlier request for cached.png.
        Assert.Equal(5, Server.TotalRequests - 1);

        // All five slots are still held here; if a cached picture needed one, this load would not
        // finish.
        Assert.Same(cached, Run(loader.LoadAsync("https://img/cached.png")));

        Server.ReleaseAll();
        foreach (var load in loads) Assert.NotNull(Run(load));
        Assert.Equal(5, Server.Peak);
        Assert.Equal(8, Server.TotalRequests);
    }

    [Fact]
    public void Loads_started_off_the_main_thread_run_on_it()
    {
        Server.Serve(Url, TestImages.Png(4, 4));
        var loader = MakeLoader();
        var reportThreads = new List<int>();

        Task<ImageLoadResult?>? load = null;
        // The thread has ended before any frame is stepped, so whatever the load has left to do
        // must run elsewhere, and its reports must come on the host's main thread.
        var other = new Thread(() => load = loader.LoadAsync(Url, _ => reportThreads.Add(Environment.CurrentManagedThreadId)));
        other.Start();
        other.Join();

        Assert.NotNull(Run(load!));
        Assert.NotEmpty(reportThreads);
        Assert.All(reportThreads, id => Assert.Equal(Host.Context.MainThreadId, id));
    }

    [Fact]
    public void Clearing_both_caches_deletes_the_files()
    {
        Server.Serve(Url, TestImages.Png(4, 4));
        var loader = MakeLoader();
        var result = Run(loader.LoadAsync(Url))!;
        // Waits for the background write; without it there might be no file yet for ClearCache to
        // delete.
        Assert.True(Host.StepUntil(() => loader.GetDiskCacheStats().FileCount == 1, 1000, realSleepMs: 1));

        loader.ClearCache();

        // The result the caller still holds is emptied too, not just dropped from the cache.
        Assert.True(result.StaticTexture is null);
        Assert.Equal(0, loader.GetDiskCacheStats().FileCount);
        Assert.Equal(0, loader.GetCacheStats().ItemCount);
    }
}
