/*
 * Checks which downloads the image loader refuses, with a stub HTTP handler in place of the
 * network. Each test registers its routes on the inherited Server, runs a load to its end by
 * stepping the headless host, then compares the result with the requests the stub counted. The
 * base settings allow two retries, so a retried failure would show as three requests instead of
 * one. Routes must be registered before the load starts, since the stub answers 404 for a URL it
 * does not know.
 */
using System.Net;

namespace Game.Tests.ImageLoading;

/// <summary>What the image loader will not fetch: bodies past its limit, plain http off the machine, redirects that leave https.</summary>
public sealed class DownloadLimitTests : ImageLoaderTestBase
{
    /// <summary>
    /// 65536 bytes. The log text checked below spells this number out, so the two must change
    /// together.
    /// </summary>
    private const long Limit = 64 * 1024;

    private Network.ImageLoader Loader() => MakeLoader(c => { c.MaxImageBytes = Limit; c.UseDiskCache = false; });

    [Theory]
    [InlineData("announced", true)]
    [InlineData("unannounced", false)]
    public void A_picture_past_the_limit_fails_once_without_retries(string length, bool sendLength)
    {
        const string url = "https://img/huge.png";
        var png = TestImages.Png(8, 8);
        // One byte past the limit, 65537 in all, and it begins with a real PNG, so a null result
        // cannot be blamed on bytes that fail to decode.
        var body = new byte[Limit + 1];
        png.CopyTo(body, 0);
        Server.Serve(url, body, sendLength: sendLength);

        Assert.Null(Run(Loader().LoadAsync(url)));
        Assert.Equal(1, Server.Requests(url));
        Assert.True(Logged("65536-byte limit"), "the " + length + " body was not refused for its size");
    }

    [Fact]
    public void An_endless_picture_stops_at_the_limit()
    {
        const string url = "https://img/endless.png";
        // This body has no length header, so the loader can stop only by counting the bytes as
        // they arrive.
        Server.ServeEndless(url);
        Assert.Null(Run(Loader().LoadAsync(url)));
        Assert.Equal(1, Server.Requests(url));
    }

    [Fact]
    public void A_cached_file_past_the_limit_is_not_read_and_the_picture_is_fetched_again()
    {
        const string url = "https://img/cached.png";
        // The file must have the name the loader looks up, key plus ".cache"; under another name
        // it would be missed and the size check would not be reached.
        var cached = Path.Combine(CacheDir, Network.DiskCache.GenerateCacheKey(url) + ".cache");
        Directory.CreateDirectory(CacheDir);
        // A picture that would decode, padded past the limit.
        var padded = new byte[Limit + 1];
        TestImages.Png(8, 8).CopyTo(padded, 0);
        File.WriteAllBytes(cached, padded);
        Server.Serve(url, TestImages.Png(8, 8));

        // The Loader helper will not do here because it turns the disk cache off.
        var loader = MakeLoader(c => { c.MaxImageBytes = Limit; c.UseMemoryCache = false; });
        Assert.NotNull(Run(loader.LoadAsync(url)));
        Assert.Equal(1, Server.Requests(url));
    }

    [Fact]
    public void A_picture_at_the_limit_loads()
    {
        const string url = "https://img/ok.png";
        // A picture that decodes, padded to exactly the limit.
        var body = new byte[Limit];
        TestImages.Png(16, 16).CopyTo(body, 0);
        Server.Serve(url, body);
        Assert.NotNull(Run(Loader().LoadAsync(url)));
    }

    public static TheoryData<string, string?, bool> Routes => new()
    {
        // first URL, where it redirects (null: it serves the picture), whether the picture arrives
        { "http://cdn.example/a.png", null, false },
        { "http://127.0.0.1:9000/a.png", null, true },
        { "http://[::1]:9000/a.png", null, true },
        { "ftp://cdn.example/a.png", null, false },
        { "https://cdn.example/a.png", "https://mirror.example/a.png", true },
        { "https://cdn.example/a.png", "/b/a.png", true },
        { "https://cdn.example/a.png", "http://mirror.example/a.png", false },
        { "https://cdn.example/a.png", "http://127.0.0.1:9000/a.png", false },
        { "http://127.0.0.1:9000/a.png", "http://mirror.example/a.png", false },
        { "http://127.0.0.1:9000/a.png", "https://mirror.example/a.png", true },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Plain_http_only_to_the_loopback_and_no_redirect_off_https(string url, string? redirect, bool arrives)
    {
        var png = TestImages.Png(8, 8);
        string final = url;
        if (redirect != null)
        {
            Server.Redirect(url, redirect);
            final = new Uri(new Uri(url), redirect).OriginalString;
        }
        Server.Serve(final, png);

        var result = Run(Loader().LoadAsync(url));

        Assert.Equal(arrives, result != null);
        // A null result alone could also come from a failed answer; zero requests show that the
        // forbidden address was not contacted.
        if (!arrives) Assert.Equal(0, Server.Requests(final));
    }

    [Fact]
    public void A_redirect_loop_ends()
    {
        Server.Redirect("https://img/loop.png", "https://img/loop.png");
        Assert.Null(Run(Loader().LoadAsync("https://img/loop.png")));
        // The first request plus one for each redirect followed. Retrying the loop would multiply
        // this count.
        Assert.Equal(Network.ImageHttpClient.MaxRedirects + 1, Server.Requests("https://img/loop.png"));
    }
}
