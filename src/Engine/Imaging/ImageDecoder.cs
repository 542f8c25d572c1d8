using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// Decodes PNG and JPEG data to RGBA32 pixels (straight alpha, row 0 at the top) and encodes textures
/// as PNG, with SkiaSharp, so it works the same with or without a window.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Decodes an image; false (and nothing thrown) for data that is not a readable image.</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (data == null || data.Length == 0) return false;
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec == null) return false;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > 64L * 1024 * 1024) return false;
            var pixels = new byte[info.Width * info.Height * 4];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
                if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return false;
            }
            finally { handle.Free(); }
            width = info.Width;
            height = info.Height;
            rgba = pixels;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Image decode failed: {e.Message}", "ImageDecoder");
            return false;
        }
    }

    /// <summary>A new texture from encoded image data, or null when the data is not a readable image.</summary>
    public static Texture? Decode(byte[]? data, string name = "Image")
        => TryDecode(data, out var w, out var h, out var rgba) ? new Texture(w, h, rgba, name) : null;

    /// <summary>A texture from an image file, or null when it is missing or unreadable.</summary>
    public static Texture? LoadFile(string path)
    {
        try
        {
            return File.Exists(path) ? Decode(BoundedFile.ReadAllBytes(path, BoundedFile.DefaultMaxBytes), Path.GetFileNameWithoutExtension(path)) : null;
        }
        catch (IOException e)
        {
            Log.Warning($"Image '{path}' could not be read: {e.Message}", "ImageDecoder");
            return null;
        }
    }

    /// <summary>Encodes RGBA32 pixels (row 0 at the top) as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), width * 4);
            using var encoded = image.Encode(SKEncodedImageFormat.Png, 100);
            return encoded.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>The texture's pixels as a PNG file.</summary>
    public static byte[] EncodePng(Texture texture) => EncodePng(texture.Width, texture.Height, texture.Pixels);

    /// <summary>Lets <c>Resources.Load&lt;Texture&gt;(path)</c> find ".png", ".jpg" and ".jpeg" files
    /// under the packaged files folder.</summary>
    public static void RegisterResourceLoader()
        => Resources.RegisterLoader<Texture>(path =>
        {
            foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
            {
                var full = Path.Combine(AppInfo.PackagedFilesPath, path + ext);
                if (File.Exists(full)) return LoadFile(full);
            }
            return null;
        });
}
