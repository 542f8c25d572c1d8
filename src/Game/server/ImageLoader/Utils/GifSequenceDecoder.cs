using Engine;

namespace Network;

/// <summary>One frame as the decoder delivers it: the complete picture and its display time in seconds.</summary>
public sealed class GifFrame
{
    public GifFrame(Texture texture, float delay) { Texture = texture; Delay = delay; }
    public Texture Texture { get; }
    public float Delay { get; }
}

/// <summary>What one decode produced, with the facts the loader needs beyond the frames.</summary>
internal sealed class GifDecodeOutcome
{
    public DecodeStatus Status = DecodeStatus.Unreadable;
    public readonly List<Texture> Textures = new();
    public readonly List<float> Delays = new();
    public int SourceFrameCount;
    public int Width;
    public int Height;
}

/// <summary>
/// Turns GIF bytes into frame textures. The pixels are decoded on a pool thread (bounded in time and
/// size); the textures are made where the decode is awaited, which for the loader is the main thread.
/// </summary>
public static class GifSequenceDecoder
{
    public const string TAG = nameof(GifSequenceDecoder);

    /// <summary>Decodes off the calling thread and calls back with the frame textures and delays
    /// (two empty lists when the bytes are not a readable GIF).</summary>
    public static async Task DecodeGifAsync(byte[] bytes, Action<List<Texture>, List<float>>? callback)
    {
        var outcome = await DecodeAsync(bytes, int.MaxValue, ImageDecoding.DefaultTimeout, DefaultDelay);
        callback?.Invoke(outcome.Textures, outcome.Delays);
        ImageLoaderLogger.LogFormat("异步GIF解码完成: {0}帧", outcome.Textures.Count);
    }

    /// <summary>Decodes on the calling thread; false when no frame came out.</summary>
    public static bool DecodeGif(byte[] bytes, out List<Texture> textures, out List<float> delays)
    {
        textures = new List<Texture>();
        delays = new List<float>();
        try
        {
            ImageLoaderLogger.Log("开始同步解码GIF");
            var frames = DecodeGifSync(bytes);
            if (frames == null || frames.Count == 0)
            {
                ImageLoaderLogger.LogWarning("GIF解码没有得到任何帧");
                return false;
            }
            foreach (var frame in frames)
            {
                if (!frame.Texture.IsAlive()) continue;
                textures.Add(frame.Texture);
                delays.Add(frame.Delay);
            }
            ImageLoaderLogger.LogFormat("GIF解码成功: {0}帧", textures.Count);
            return textures.Count > 0;
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("GIF解码异常: " + e.Message);
            return false;
        }
    }

    /// <summary>Decodes on the calling thread and returns the frames, or none when the bytes are not a readable GIF.</summary>
    public static List<GifFrame>? DecodeGifSync(byte[] bytes)
    {
        try
        {
            var decoded = ImageDecoding.DecodeGif(bytes, int.MaxValue);
            if (decoded.Status == DecodeStatus.TooLarge) { LogTooLarge(decoded.Width, decoded.Height, decoded.SourceFrameCount); return null; }
            if (decoded.Status != DecodeStatus.Ok) return null;
            var frames = new List<GifFrame>(decoded.Frames.Count);
            for (var i = 0; i < decoded.Frames.Count; i++)
                frames.Add(new GifFrame(MakeFrameTexture(decoded.Width, decoded.Height, decoded.Frames[i]), decoded.Delays[i]));
            ImageLoaderLogger.LogFormat("GIF解码完成: {0}帧, 循环: {1}, 尺寸: {2}x{3}", frames.Count, decoded.LoopCount, decoded.Width, decoded.Height);
            return frames;
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("同步GIF解码失败: " + e.Message);
            return null;
        }
    }

    internal static Task DefaultDelay(TimeSpan time, CancellationToken cancel) => Task.Delay(time, cancel);

    /// <summary>
    /// The decode behind the loader: pixels of at most <paramref name="maxFrames"/> frames on a pool
    /// thread, given up after <paramref name="timeout"/>; textures made after the await.
    /// </summary>
    internal static async Task<GifDecodeOutcome> DecodeAsync(byte[] bytes, int maxFrames, TimeSpan timeout,
        Func<TimeSpan, CancellationToken, Task> delay)
    {
        var outcome = new GifDecodeOutcome();
        DecodedGif? decoded;
        try
        {
            decoded = await ImageDecoding.RunBoundedAsync(stop => ImageDecoding.DecodeGif(bytes, maxFrames, stop), timeout, delay);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("GIF解码失败: " + e.Message);
            return outcome;
        }
        if (decoded == null)
        {
            outcome.Status = DecodeStatus.TimedOut;
            ImageLoaderLogger.LogError("GIF解码超时");
            return outcome;
        }
        outcome.Status = decoded.Status;
        outcome.SourceFrameCount = decoded.SourceFrameCount;
        outcome.Width = decoded.Width;
        outcome.Height = decoded.Height;
        if (decoded.Status == DecodeStatus.TooLarge) { LogTooLarge(decoded.Width, decoded.Height, decoded.SourceFrameCount); return outcome; }
        if (decoded.Status != DecodeStatus.Ok) return outcome;
        for (var i = 0; i < decoded.Frames.Count; i++)
        {
            outcome.Textures.Add(MakeFrameTexture(decoded.Width, decoded.Height, decoded.Frames[i]));
            outcome.Delays.Add(decoded.Delays[i]);
        }
        return outcome;
    }

    private static Texture MakeFrameTexture(int width, int height, byte[] pixels)
        => new(width, height, pixels, "") { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };

    private static void LogTooLarge(int width, int height, int frames)
        => ImageLoaderLogger.LogErrorFormat("GIF尺寸过大，拒绝解码: {0} x {1}, {2}帧", width, height, frames);
}

/// <summary>Builds <see cref="GifAnimation"/>s from the frame decoder's output.</summary>
public static class GifDecoder
{
    public const string TAG = nameof(GifDecoder);

    /// <summary>Decodes off the calling thread; none when no frame could be decoded.</summary>
    public static async Task<GifAnimation?> DecodeGifAsync(byte[] bytes)
    {
        try
        {
            var outcome = await GifSequenceDecoder.DecodeAsync(bytes, int.MaxValue, ImageDecoding.DefaultTimeout, GifSequenceDecoder.DefaultDelay);
            return ToAnimation(outcome);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("异步GIF解码失败: " + e.Message);
            return null;
        }
    }

    /// <summary>Decodes on the calling thread; none when no frame could be decoded.</summary>
    public static GifAnimation? DecodeGif(byte[] bytes)
    {
        try
        {
            if (!GifSequenceDecoder.DecodeGif(bytes, out var textures, out var delays))
            {
                ImageLoaderLogger.LogWarning("GIF解码失败");
                return null;
            }
            return Build(textures, delays);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("GIF解码异常: " + e.Message);
            return null;
        }
    }

    /// <summary>The animation of a decode's frames; none (with a warning) when it has none.</summary>
    internal static GifAnimation? ToAnimation(GifDecodeOutcome outcome)
    {
        try
        {
            if (outcome.Textures.Count == 0)
            {
                ImageLoaderLogger.LogWarning("GIF解码返回空结果");
                return null;
            }
            ImageLoaderLogger.LogFormat("异步GIF解码完成: {0}帧", outcome.Textures.Count);
            return Build(outcome.Textures, outcome.Delays);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("GIF解码回调异常: " + e.Message);
            return null;
        }
    }

    private static GifAnimation Build(List<Texture> textures, List<float> delays)
    {
        var frames = textures.ToArray();
        return new GifAnimation
        {
            Frames = frames,
            FrameDelays = delays.ToArray(),
            Width = frames.Length > 0 ? frames[0].Width : 0,
            Height = frames.Length > 0 ? frames[0].Height : 0,
        };
    }
}
