using System.Runtime.InteropServices;
using SkiaSharp;

namespace Network;

internal enum DecodeStatus { Ok, Unreadable, TooLarge, TimedOut }

/// <summary>RGBA32 pixels of one decoded still, row 0 at the top.</summary>
internal sealed class DecodedStill
{
    public DecodeStatus Status;
    public int Width;
    public int Height;
    public byte[]? Pixels;
}

/// <summary>The complete pictures of the first frames of a GIF and their display times.</summary>
internal sealed class DecodedGif
{
    public DecodeStatus Status;
    public int Width;
    public int Height;
    /// <summary>Frames in the file (those decoded are at most the frame limit).</summary>
    public int SourceFrameCount;
    public int LoopCount;
    public readonly List<byte[]> Frames = new();
    public readonly List<float> Delays = new();
}

/// <summary>
/// Decoding of downloaded bytes into pixels with SkiaSharp. It makes no textures and touches no
/// engine state, so it runs on pool threads. Pictures larger than the bounds below are refused from
/// their headers, before any pixel memory is taken.
/// </summary>
internal static class ImageDecoding
{
    /// <summary>Largest width or height decoded.</summary>
    internal const int MaxSide = 4096;
    /// <summary>Default of the largest picture downloaded (<see cref="ImageLoaderConfig.MaxImageBytes"/>), 16 MB.</summary>
    internal const long DefaultMaxImageBytes = 16L * 1024 * 1024;
    /// <summary>Largest number of pixels over all decoded frames of one GIF (128 MB of RGBA).</summary>
    internal const long MaxGifFramePixels = 32L * 1024 * 1024;
    /// <summary>Longest time a decode may take before its load gives up on it.</summary>
    internal static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Decodes JPEG or PNG bytes (other formats are unreadable here).</summary>
    internal static DecodedStill DecodeStill(byte[] bytes, CancellationToken cancel = default)
    {
        var result = new DecodedStill { Status = DecodeStatus.Unreadable };
        using var data = SKData.CreateCopy(bytes);
        using var codec = data == null ? null : SKCodec.Create(data);
        if (codec == null) return result;
        if (codec.EncodedFormat != SKEncodedImageFormat.Jpeg && codec.EncodedFormat != SKEncodedImageFormat.Png) return result;
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        result.Width = w;
        result.Height = h;
        if (w <= 0 || h <= 0) return result;
        if (w > MaxSide || h > MaxSide) { result.Status = DecodeStatus.TooLarge; return result; }
        cancel.ThrowIfCancellationRequested();
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, codec.Info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var pixels = new byte[w * h * 4];
        if (Decode(codec, info, pixels, SKCodecOptions.Default) != SKCodecResult.Success) return result;
        result.Pixels = pixels;
        result.Status = DecodeStatus.Ok;
        return result;
    }

    /// <summary>
    /// Decodes the first <paramref name="maxFrames"/> frames of GIF bytes, each composed over the
    /// frame the codec says it builds on. Frames after the first that fail to decode end the list.
    /// </summary>
    internal static DecodedGif DecodeGif(byte[] bytes, int maxFrames, CancellationToken cancel = default)
    {
        var result = new DecodedGif { Status = DecodeStatus.Unreadable };
        using var data = SKData.CreateCopy(bytes);
        using var codec = data == null ? null : SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat != SKEncodedImageFormat.Gif) return result;
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        result.Width = w;
        result.Height = h;
        if (w <= 0 || h <= 0) return result;
        var frameInfos = codec.FrameInfo;
        var total = Math.Max(1, frameInfos.Length);
        result.SourceFrameCount = total;
        result.LoopCount = codec.RepetitionCount;
        var keep = Math.Min(total, Math.Max(1, maxFrames));
        if (w > MaxSide || h > MaxSide || (long)keep * w * h > MaxGifFramePixels) { result.Status = DecodeStatus.TooLarge; return result; }

        var timings = GifBlockReader.Read(bytes).Frames;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (var i = 0; i < keep; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var pixels = new byte[w * h * 4];
            var options = SKCodecOptions.Default;
            if (frameInfos.Length > 0)
            {
                var required = frameInfos[i].RequiredFrame;
                if (required >= 0 && required < result.Frames.Count)
                {
                    Buffer.BlockCopy(result.Frames[required], 0, pixels, 0, pixels.Length);
                    options = new SKCodecOptions(i, required);
                }
                else options = new SKCodecOptions(i);
            }
            if (Decode(codec, info, pixels, options) != SKCodecResult.Success) break;
            result.Frames.Add(pixels);
            result.Delays.Add(i < timings.Count
                ? GifBlockReader.DelaySeconds(timings[i])
                : FallbackDelay(frameInfos.Length > i ? frameInfos[i].Duration : 0));
        }
        if (result.Frames.Count > 0) result.Status = DecodeStatus.Ok;
        return result;
    }

    private static float FallbackDelay(int milliseconds)
    {
        var seconds = milliseconds / 1000f;
        return seconds <= 0f ? 0.1f : seconds;
    }

    private static SKCodecResult Decode(SKCodec codec, SKImageInfo info, byte[] pixels, SKCodecOptions options)
    {
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try { return codec.GetPixels(info, pin.AddrOfPinnedObject(), info.RowBytes, options); }
        finally { pin.Free(); }
    }

    /// <summary>
    /// Runs a decode on a pool thread and gives up on it after <paramref name="timeout"/> (measured by
    /// <paramref name="delay"/>), so a load never waits for ever on a decode. A decode given up on is
    /// asked to stop at its next frame; whatever it still produces is dropped.
    /// </summary>
    internal static async Task<T?> RunBoundedAsync<T>(Func<CancellationToken, T> work, TimeSpan timeout,
        Func<TimeSpan, CancellationToken, Task> delay) where T : class
    {
        using var stop = new CancellationTokenSource();
        var decode = Task.Run(() => work(stop.Token), stop.Token);
        var timer = delay(timeout, stop.Token);
        var first = await Task.WhenAny(decode, timer);
        stop.Cancel();
        if (first != decode)
        {
            _ = decode.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            return null;
        }
        _ = timer.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        return await decode;
    }
}
