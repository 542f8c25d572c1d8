using System.Numerics;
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

    /// <summary>A transparent canvas of the given size in pixels.</summary>
    public ArtCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Canvas size must be positive.");
        Width = width;
        Height = height;
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        Canvas = new SKCanvas(bitmap);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The SkiaSharp canvas to draw on.</summary>
    public SKCanvas Canvas { get; }

    /// <summary>The pixels drawn so far as straight-alpha RGBA32, row 0 at the top.</summary>
    public byte[] ToRgba()
    {
        Canvas.Flush();
        var rgba = bitmap.GetPixelSpan().ToArray();
        Unpremultiply(rgba);
        return rgba;
    }

    /// <summary>
    /// Draws a picture of the given size and answers it as a texture with bilinear filtering and
    /// clamped edges.
    /// </summary>
    public static Texture Render(int width, int height, string name, Action<SKCanvas> draw)
    {
        using var art = new ArtCanvas(width, height);
        draw(art.Canvas);
        return new Texture(width, height, art.ToRgba(), name) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
    }

    /// <summary>Skia draws with premultiplied alpha; textures hold straight alpha. Converts in place, rounding to nearest.</summary>
    public static void Unpremultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 0) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 0; continue; }
            if (a == 255) continue;
            var half = a / 2;
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + half) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + half) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + half) / a);
        }
    }

    /// <summary>The picture so far as a new texture.</summary>
    public Texture ToTexture(string name = "Art")
    {
        var t = new Texture(Width, Height, ToRgba(), name);
        t.Apply();
        return t;
    }

    /// <summary>A sprite over the whole picture (pivot at the centre unless given).</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit, Vector2? pivot = null)
        => Sprite.Create(ToTexture(name), pixelsPerUnit, pivot, name);

    /// <summary>An engine colour as a SkiaSharp colour.</summary>
    public static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    /// <summary>Frees the canvas and its bitmap.</summary>
    public void Dispose()
    {
        Canvas.Dispose();
        bitmap.Dispose();
    }
}
