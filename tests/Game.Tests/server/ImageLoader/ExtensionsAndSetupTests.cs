/*
 * Covers the batch, texture and preload calls of the loader, and the setup of its shared instance.
 * The first class builds private loaders against the stub server. The second goes through the
 * static Instance, Initialize and ImageLoaderManager.Init, and needs each test to start with no
 * shared instance, because the first setup wins and later ones are refused.
 */
using Engine;
using Network;
using Service.Network;

namespace Game.Tests.ImageLoading;

public class ImageLoaderExtensionsTests : ImageLoaderTestBase
{
    [Fact]
    public void A_batch_keeps_url_order_leaves_failures_empty_and_counts_every_finished_load()
    {
        Server.Serve("https://img/1.png", TestImages.Png(4, 4));
        Server.Serve("https://img/3.png", TestImages.Png(4, 4));
        var calls = new List<(int, int)>();

        // missing.png has no route, so the stub answers 404 and that load ends with null without
        // failing the batch.
        var results = Run(MakeLoader().LoadBatchAsync(new[] { "https://img/1.png", "https://img/missing.png", "https://img/3.png" },
            (done, total) => calls.Add((done, total))));

        Assert.Equal(3, results.Length);
        Assert.NotNull(results[0]);
        Assert.Null(results[1]);
        Assert.NotNull(results[2]);
        // The failed load is counted like the others, so the callback still reaches (3, 3).
        Assert.Equal(new[] { (1, 3), (2, 3), (3, 3) }, calls);
    }

    [Fact]
    public void A_batch_naming_a_url_twice_shares_the_result()
    {
        Server.Serve("https://img/1.png", TestImages.Png(4, 4));
        var calls = 0;
        var results = Run(MakeLoader().LoadBatchAsync(new[] { "https://img/1.png", "https://img/1.png" }, (_, _) => calls++));
        Assert.Same(results[0], results[1]);
        Assert.NotNull(results[0]);
        // Progress counts array entries, not distinct URLs: two calls for a single request.
        Assert.Equal(2, calls);
        Assert.Equal(1, Server.Requests("https://img/1.png"));
    }

    [Fact]
    public void Empty_and_missing_url_arrays()
    {
        var loader = MakeLoader();
        var calls = 0;
        Assert.Empty(Run(loader.LoadBatchAsync(Array.Empty<string>(), (_, _) => calls++)));
        Assert.Equal(0, calls);
        // The error must arrive inside the returned task; an exception thrown by the call itself
        // would end the test on this line.
        var missing = loader.LoadBatchAsync(null!);
        Assert.True(missing.IsFaulted);
        Assert.True(loader.PreloadBatchAsync(null!).IsFaulted);
    }

    [Fact]
    public void Texture_loads_preloads_and_the_cache_query()
    {
        Server.Serve("https://img/a.gif", TestImages.PlainGif(3));
        var loader = MakeLoader(c => c.MaxRetries = 0);

        var texture = Run(loader.LoadTextureAsync("https://img/a.gif"));
        var result = Run(loader.LoadAsync("https://img/a.gif"));
        // For an animated GIF the texture is its first frame. The second load shares the same
        // result, so this is the same object and not an equal copy.
        Assert.Same(result!.Animation!.Frames[0], texture);

        Run(loader.PreloadAsync("https://img/nowhere.png"));
        Assert.True(Logged("预加载失败: https://img/nowhere.png"));
        Assert.False(loader.IsCached("https://img/a.gif"));
    }
}

public class ImageLoaderSetupTests : ImageLoaderTestBase
{
    /// <summary>
    /// Derived field initialisers run before those of the base class, so this run is entered before
    /// the base begins its engine run. Dispose leaves them in the reverse order.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "imgdata-" + Guid.NewGuid().ToString("N"));

    public ImageLoaderSetupTests()
    {
        // Init places the disk cache under this path, so it has to be set before Init is called.
        AppInfo.PersistentDataPath = dataDir;
    }

    public override void Dispose()
    {
        // The engine run ends first, then the data folder goes, and the enclosing test run is left
        // last.
        base.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        run.Dispose();
    }

    [Fact]
    public void The_game_initialises_once_with_its_settings_and_its_log_off()
    {
        ImageLoaderManager.Init();

        Assert.True(Network.ImageLoader.IsManuallyInitialized);
        Assert.False(ImageLoaderLogger.LoggerEnable);
        var loader = Network.ImageLoader.Instance;
        Assert.Equal((50, 50, 100, 15, 2, 50), (loader.Config.MemoryCacheMaxItems, loader.Config.MemoryCacheSizeMB,
            loader.Config.DiskCacheSizeMB, loader.Config.TimeoutSeconds, loader.Config.MaxRetries, loader.Config.MaxGifFrames));
        Assert.Equal(Path.Combine(dataDir, "ImageCache"), loader.Disk.CacheDirectory);
        Assert.True(Directory.Exists(loader.Disk.CacheDirectory));

        // A second Initialize returns false and leaves the first loader, with its settings, in
        // place.
        Assert.False(Network.ImageLoader.Initialize(new ImageLoaderConfig()));
        Assert.Same(loader, Network.ImageLoader.Instance);
    }

    [Fact]
    public void Reading_the_instance_first_uses_the_class_defaults_and_blocks_a_later_initialise()
    {
        // Merely reading Instance creates a loader. Its 100 MB memory cache tells the class
        // defaults from the 50 MB that Init sets.
        var loader = Network.ImageLoader.Instance;
        Assert.True(Network.ImageLoader.IsInitialized);
        Assert.False(Network.ImageLoader.IsManuallyInitialized);
        Assert.Equal(100, loader.Config.MemoryCacheSizeMB);
        Assert.False(Network.ImageLoader.Initialize(new ImageLoaderConfig { EnableLog = false }));
        // The refused settings asked for the log to be off. The switch, turned on by the base
        // constructor, must not have been touched by them.
        Assert.True(ImageLoaderLogger.LoggerEnable);
    }

    [Fact]
    public void Initialising_without_settings_fails_and_says_so_even_with_the_log_off()
    {
        ImageLoaderLogger.LoggerEnable = false;
        Assert.False(Network.ImageLoader.Initialize(null));
        Assert.True(Logged("ImageLoader初始化失败：配置参数不能为null"));
        // The failed call does not use up the one initialisation.
        Assert.False(Network.ImageLoader.IsInitialized);
    }
}
