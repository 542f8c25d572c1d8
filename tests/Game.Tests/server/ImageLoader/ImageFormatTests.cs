/*
 * Checks how bytes are recognised as an image format and how stills and GIFs are decoded, bounded
 * and released. Some tests hand bytes straight to the detector, the decoder or ProcessStaticImage;
 * others serve them from the stub and run a whole load, so that sniffing chooses the path. GIF
 * bytes go to the animation decoder and fall back to the still path if it fails, but the still
 * path cannot read GIF, so such a load ends with null. Several checks rest on exact log text, so
 * rewording a message breaks them.
 */
using Engine;
using Network;

namespace Game.Tests.ImageLoading;

public class ImageFormatTests : ImageLoaderTestBase
{
    /// <summary>
    /// The three-byte row holds the whole JPEG prefix and is still Unknown, while the same bytes
    /// plus one more are Jpeg: fewer than four bytes are not recognised. For GIF the fourth byte
    /// must be 0x38, and both versions give the same format.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0x00 }, ImageFormat.Jpeg)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF }, ImageFormat.Unknown)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0x00, 0x00 }, ImageFormat.Unknown)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, ImageFormat.Png)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x00 }, ImageFormat.Unknown)]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x37, 0x61 }, ImageFormat.Gif)] // GIF87a
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 }, ImageFormat.Gif)] // GIF89a
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x39 }, ImageFormat.Unknown)]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C }, ImageFormat.Unknown)] // "<html"
    [InlineData(new byte[0], ImageFormat.Unknown)]
    public void Sniffing_reads_only_the_leading_signature(byte[] bytes, ImageFormat expected)
        => Assert.Equal(expected, ImageFormatDetector.DetectFormat(bytes));

    /// <summary>
    /// The value 7 is not defined in the enum; it must give "Unknown" and not throw.
    /// </summary>
    [Theory]
    [InlineData(ImageFormat.Jpeg, "JPEG")]
    [InlineData(ImageFormat.Png, "PNG")]
    [InlineData(ImageFormat.Gif, "GIF")]
    [InlineData(ImageFormat.Unknown, "Unknown")]
    [InlineData((ImageFormat)7, "Unknown")]
    public void Format_names(ImageFormat format, string name) => Assert.Equal(name, ImageFormatDetector.GetFormatName(format));

    /// <summary>
    /// One side that is not a multiple of 4 is enough for the warning: 100 is 25 x 4, but 30 leaves
    /// 2. The picture is still decoded, only its compression is skipped.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(100, 30, true)]
    [InlineData(30, 100, true)]
    public void Stills_decode_and_report_sides_unfit_for_block_compression(int width, int height, bool warned)
    {
        var loader = MakeLoader();
        var result = loader.ProcessStaticImage(TestImages.Png(width, height), ImageFormat.Png);

        Assert.NotNull(result);
        Assert.False(result!.IsAnimated);
        Assert.Equal((width, height), (result.Texture!.Width, result.Texture.Height));
        // Red is the default fill of TestImages.Png, and PNG is lossless, so the centre pixel can
        // be compared exactly.
        Assert.Equal(new Color(1, 0, 0, 1), result.Texture.GetPixel(width / 2, height / 2));
        Assert.Equal(warned, Logged($"Texture '' dimensions ({width} x {height}) are not multiples of 4. Skipping compression."));
    }

    [Fact]
    public void Jpeg_decodes_and_gif_bytes_keep_their_format_on_the_still_path()
    {
        var loader = MakeLoader();
        var jpeg = loader.ProcessStaticImage(TestImages.Jpeg(16, 8), ImageFormat.Jpeg);
        // Only the size is compared, since JPEG is lossy and the fill colour may not come back
        // exactly.
        Assert.Equal((16, 8), (jpeg!.Texture!.Width, jpeg.Texture.Height));

        // The still decoder reads JPEG and PNG only, as the engine's does.
        Assert.Null(loader.ProcessStaticImage(TestImages.PlainGif(1), ImageFormat.Gif));
        Assert.True(Logged("无法解析图片数据"));
    }

    /// <summary>
    /// Each side is bounded by itself, not the area: 1 x 4097 is a mere 4097 pixels and is still
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(4100, 1)]
    [InlineData(1, 4097)]
    public void Stills_beyond_the_size_bound_are_refused_before_decoding(int width, int height)
    {
        var loader = MakeLoader();
        Assert.Null(loader.ProcessStaticImage(TestImages.Png(width, height), ImageFormat.Png));
        Assert.True(Logged($"图片尺寸过大，拒绝解码: {width} x {height}"));
    }

    [Theory]
    [InlineData(5000, 10, 1)]
    [InlineData(4096, 1024, 9)] // 9 frames of 4096 x 1024 pixels exceed the frame pixel budget
    public void Gifs_beyond_the_size_or_frame_pixel_bound_are_refused_before_decoding(int width, int height, int frames)
    {
        var gif = new GifWriter(width, height);
        // Each frame paints only a 2 x 2 patch, yet the budget counts whole screens, as composed
        // frames are screen-sized: 9 x 4096 x 1024 is 37,748,736 pixels.
        for (var i = 0; i < frames; i++) gif.Frame(0, 0, 2, 2, 0, 10);
        var decoded = ImageDecoding.DecodeGif(gif.ToBytes(), 50);
        Assert.Equal(DecodeStatus.TooLarge, decoded.Status);
        Assert.Empty(decoded.Frames);
    }

    [Fact]
    public void Gif_frames_take_their_delays_and_are_composed_over_earlier_frames()
    {
        // Frame 0 has no control extension, frame 1 a delay of 0 and covers only the top-left corner,
        // frame 2 a delay of 7 cs.
        var bytes = new GifWriter(8, 8)
            .Frame(0, 0, 8, 8, colour: 0, delayCs: null)
            .Frame(0, 0, 4, 4, colour: 1, delayCs: 0)
            .Frame(0, 0, 8, 8, colour: 2, delayCs: 7)
            .ToBytes();
        Server.Serve("https://img/anim.gif", bytes);

        var result = Run(MakeLoader().LoadAsync("https://img/anim.gif"));

        Assert.NotNull(result);
        Assert.True(result!.IsAnimated);
        Assert.True(result.IsGif);
        var animation = result.Animation!;
        Assert.Equal(3, animation.FrameCount);
        Assert.Same(animation.Frames[0], result.StaticTexture);
        // Delays are in seconds. A frame without a control extension gets 1/60, a written delay of
        // 0 becomes 0.1, and 7 hundredths become 0.07.
        Assert.Equal(new[] { 1f / 60f, 0.1f, 0.07f }, animation.FrameDelays);
        Assert.Equal((8, 8), (animation.Width, animation.Height));
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        Assert.Equal(red, animation.Frames[0].GetPixel(1, 1));
        // (1, 1) lies in the 4 x 4 patch of frame 1 and is blue; (6, 6) lies outside it and must
        // still show the red of frame 0. Without composition it would not.
        Assert.Equal(blue, animation.Frames[1].GetPixel(1, 1));
        Assert.Equal(red, animation.Frames[1].GetPixel(6, 6));
        Assert.Equal(new Color(0, 1, 0, 1), animation.Frames[2].GetPixel(6, 6));
    }

    [Fact]
    public void A_gif_of_more_frames_than_the_limit_keeps_the_first_ones()
    {
        Server.Serve("https://img/long.gif", TestImages.PlainGif(80));

        var result = Run(MakeLoader().LoadAsync("https://img/long.gif"));

        var animation = result!.Animation!;
        Assert.Equal(50, animation.FrameCount);
        // The delays are cut together with the frames, so both arrays keep the same length.
        Assert.Equal(50, animation.FrameDelays.Length);
        Assert.Same(animation.Frames[0], result.StaticTexture);
        Assert.True(Logged("GIF帧数过多(80)，限制为50帧"));
    }

    [Fact]
    public void A_damaged_gif_falls_back_to_the_still_path_and_yields_none()
    {
        // The valid signature gets these bytes sniffed as GIF; the filler after it then makes the
        // decoder fail.
        var damaged = "GIF89a"u8.ToArray().Concat(Enumerable.Repeat((byte)0xAB, 40)).ToArray();
        Server.Serve("https://img/bad.gif", damaged);

        Assert.Null(Run(MakeLoader().LoadAsync("https://img/bad.gif")));
        Assert.True(Logged("GIF解码失败，尝试加载第一帧: https://img/bad.gif"));
        Assert.True(Logged("无法解析图片数据"));
    }

    [Fact]
    public void With_animation_off_gif_bytes_take_the_still_path()
    {
        Server.Serve("https://img/a.gif", TestImages.PlainGif(3));
        Assert.Null(Run(MakeLoader(c => c.EnableGifAnimation = false).LoadAsync("https://img/a.gif")));
        // The result is null here as for a damaged GIF, so the missing fallback message is what
        // shows that the animation decoder was skipped.
        Assert.False(Logged("GIF解码失败"));
    }

    [Fact]
    public void Disposing_a_gif_result_destroys_every_frame_and_empties_the_animation()
    {
        Server.Serve("https://img/a.gif", TestImages.PlainGif(4));
        var result = Run(MakeLoader().LoadAsync("https://img/a.gif"))!;
        // The frames and the animation are kept aside because Dispose clears the result's
        // reference and empties the animation.
        var frames = result.Animation!.Frames.ToArray();
        var animation = result.Animation;

        result.Dispose();

        Assert.All(frames, f => Assert.True(f.IsDestroyed));
        Assert.Null(result.StaticTexture);
        Assert.Null(result.Animation);
        Assert.Equal(0, animation.FrameCount);
        Assert.Equal(0f, animation.TotalDuration);
        // IsAnimated and Format outlive Dispose, so IsAnimated being true does not promise that
        // Animation is not null.
        Assert.True(result.IsAnimated);
        Assert.Equal(ImageFormat.Gif, result.Format);
    }

    [Fact]
    public void A_decode_that_runs_too_long_is_given_up()
    {
        using var stuck = new ManualResetEventSlim();
        var bounded = ImageDecoding.RunBoundedAsync(_ => { stuck.Wait(TimeSpan.FromSeconds(30)); return "late"; }, TimeSpan.FromSeconds(10), Clock.Delay);
        // PassAll releases only waits already requested. Passing the clock before the ten-second
        // bound is registered would do nothing, and the task would not end in time.
        Assert.True(Host.StepUntil(() => Clock.Pending == 1, 1000, realSleepMs: 1));
        Assert.False(bounded.IsCompleted);

        Clock.PassAll();
        Assert.Null(Run(bounded));
        // Giving up does not stop the work: the delegate ignores its argument and would block its
        // thread for up to 30 seconds without this.
        stuck.Set();
    }
}
