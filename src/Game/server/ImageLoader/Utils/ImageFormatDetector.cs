namespace Network;

public enum ImageFormat
{
    Jpeg = 0,
    Png = 1,
    Gif = 2,
    Unknown = 3,
}

/// <summary>Tells JPEG, PNG and GIF bytes apart by their leading signature bytes.</summary>
public static class ImageFormatDetector
{
    /// <summary>The format named by the first four bytes; fewer than four bytes are <see cref="ImageFormat.Unknown"/>.</summary>
    public static ImageFormat DetectFormat(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 4) return ImageFormat.Unknown;
        return bytes[0] switch
        {
            0xFF => bytes[1] == 0xD8 && bytes[2] == 0xFF ? ImageFormat.Jpeg : ImageFormat.Unknown,
            0x89 => bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47 ? ImageFormat.Png : ImageFormat.Unknown,
            0x47 => bytes[1] == 0x49 && bytes[2] == 0x46 && bytes[3] == 0x38 ? ImageFormat.Gif : ImageFormat.Unknown,
            _ => ImageFormat.Unknown,
        };
    }

    public static string GetFormatName(ImageFormat format) => format switch
    {
        ImageFormat.Jpeg => "JPEG",
        ImageFormat.Png => "PNG",
        ImageFormat.Gif => "GIF",
        _ => "Unknown",
    };

    public static bool IsAnimatedFormat(ImageFormat format) => format == ImageFormat.Gif;
}
