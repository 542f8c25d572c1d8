using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Drawing;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// A SkiaSharp canvas for making art by code: draw into <see cref="Canvas"/>, then take the result as
/// a <see cref="Texture"/> or a <see cref="Sprite"/>. Works headless.
/// </summary>
public sealed class ArtCanvas : IDisposable
{
    private readonly SKBitmap bitmap;

    public ArtCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Canvas size must be positive.");
        Width = width;
        Height = height;
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        Canvas = new SKCanvas(bitmap);
    }

    public int Width { get; }
    public int Height { get; }
    public SKCanvas Canvas { get; }

    /// <summary>The pixels drawn so far as straight-alpha RGBA32, row 0 at the top.</summary>
    public byte[] ToRgba()
    {
        Canvas.Flush();
        var rgba = new byte[Width * Height * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!bitmap.PeekPixels().ReadPixels(info, handle.AddrOfPinnedObject(), Width * 4, 0, 0))
                throw new InvalidOperationException("Could not read the canvas pixels.");
        }
        finally { handle.Free(); }
        return rgba;
    }

    public Texture ToTexture(string name = "Art")
    {
        var t = new Texture(Width, Height, ToRgba(), name);
        t.Apply();
        return t;
    }

    /// <summary>A sprite over the whole picture (pivot at the centre unless given).</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit, Vector2? pivot = null)
        => Sprite.Create(ToTexture(name), pixelsPerUnit, pivot, name);

    public static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    public void Dispose()
    {
        Canvas.Dispose();
        bitmap.Dispose();
    }
}
