using Engine;

namespace Network;

public sealed partial class ImageLoader
{
    /// <summary>
    /// Decodes JPEG or PNG bytes into a still result on the calling thread; none when they cannot be
    /// read or are larger than the decoder accepts. The loader itself decodes off the main thread.
    /// </summary>
    public ImageLoadResult? ProcessStaticImage(byte[] bytes, ImageFormat format)
    {
        try
        {
            return FinishStill(ImageDecoding.DecodeStill(bytes), format);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("静态图片处理失败: " + e.Message);
            return null;
        }
    }

    /// <summary>The still path of a load: pixels decoded on a pool thread within the decode time-out, the texture made here.</summary>
    internal async Task<ImageLoadResult?> ProcessStaticImageAsync(byte[] bytes, ImageFormat format)
    {
        try
        {
            var decoded = await ImageDecoding.RunBoundedAsync(stop => ImageDecoding.DecodeStill(bytes, stop), DecodeTimeout, _delay);
            if (decoded == null)
            {
                ImageLoaderLogger.LogError("静态图片解码超时");
                return null;
            }
            return FinishStill(decoded, format);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("静态图片处理失败: " + e.Message);
            return null;
        }
    }

    private static ImageLoadResult? FinishStill(DecodedStill decoded, ImageFormat format)
    {
        if (decoded.Status == DecodeStatus.TooLarge)
        {
            ImageLoaderLogger.LogErrorFormat("图片尺寸过大，拒绝解码: {0} x {1}", decoded.Width, decoded.Height);
            return null;
        }
        if (decoded.Status != DecodeStatus.Ok || decoded.Pixels == null)
        {
            ImageLoaderLogger.LogError("无法解析图片数据");
            return null;
        }
        var texture = new Texture(decoded.Width, decoded.Height, decoded.Pixels, "");
        // Desktop textures are not block-compressed; sides that would rule the compression out are still reported.
        if (texture.Width % 4 != 0 || texture.Height % 4 != 0)
            ImageLoaderLogger.LogWarningFormat("Texture '{0}' dimensions ({1} x {2}) are not multiples of 4. Skipping compression.",
                texture.Name, texture.Width, texture.Height);
        return new ImageLoadResult { IsAnimated = false, StaticTexture = texture, Animation = null, Format = format };
    }

    /// <summary>
    /// Decodes GIF bytes as an animation of at most <see cref="ImageLoaderConfig.MaxGifFrames"/> frames
    /// (the first ones); when no frame comes out, falls back to the still path of the same bytes.
    /// </summary>
    public async Task<ImageLoadResult?> ProcessGifImageAsync(byte[] bytes, string url)
    {
        try
        {
            var maxFrames = Math.Max(1, _config.MaxGifFrames);
            var outcome = await GifSequenceDecoder.DecodeAsync(bytes, maxFrames, DecodeTimeout, _delay);
            var animation = GifDecoder.ToAnimation(outcome);
            if (animation is { IsValid: true })
            {
                var frameCount = Math.Max(outcome.SourceFrameCount, animation.FrameCount);
                if (frameCount > maxFrames)
                {
                    ImageLoaderLogger.LogWarningFormat("GIF帧数过多({0})，限制为{1}帧", frameCount, maxFrames);
                    Limit(animation, maxFrames);
                }
                return new ImageLoadResult { IsAnimated = true, StaticTexture = animation.Frames[0], Animation = animation, Format = ImageFormat.Gif };
            }
            ImageLoaderLogger.LogWarning("GIF解码失败，尝试加载第一帧: " + url);
            return await ProcessStaticImageAsync(bytes, ImageFormat.Gif);
        }
        catch (Exception e)
        {
            ImageLoaderLogger.LogError("GIF处理失败: " + url + " - " + e.Message);
            return await ProcessStaticImageAsync(bytes, ImageFormat.Gif);
        }
    }

    /// <summary>Keeps the first frames and destroys the textures of the rest.</summary>
    private static void Limit(GifAnimation animation, int maxFrames)
    {
        if (animation.FrameCount <= maxFrames) return;
        for (var i = maxFrames; i < animation.Frames.Length; i++) EngineObject.DestroyImmediate(animation.Frames[i]);
        animation.Frames = animation.Frames[..maxFrames];
        animation.FrameDelays = animation.FrameDelays[..Math.Min(maxFrames, animation.FrameDelays.Length)];
    }
}
