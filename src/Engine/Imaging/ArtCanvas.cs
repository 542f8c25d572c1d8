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

/// <summary>Ready-made pictures for effects: soft dots, rings, glows and gradients.</summary>
public static class ProceduralArt
{
    /// <summary>A white disc whose edge fades over <paramref name="softness"/> (0..1 of the radius);
    /// tint it when drawing.</summary>
    public static Texture SoftDot(int size, float softness = 0.5f, string name = "SoftDot")
    {
        using var art = new ArtCanvas(size, size);
        var r = size / 2f;
        var inner = Math.Clamp(1f - softness, 0f, 0.999f);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
                new[] { SKColors.White, SKColors.White, new SKColor(255, 255, 255, 0) },
                new[] { 0f, inner, 1f }, SKShaderTileMode.Clamp),
        };
        art.Canvas.DrawCircle(r, r, r, paint);
        return art.ToTexture(name);
    }

    /// <summary>A white ring of <paramref name="thickness"/> (fraction of the radius) with soft edges.</summary>
    public static Texture Ring(int size, float thickness = 0.12f, string name = "Ring")
    {
        using var art = new ArtCanvas(size, size);
        var r = size / 2f;
        var t = Math.Clamp(thickness, 0.01f, 1f);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
                new[] { new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 0), SKColors.White, new SKColor(255, 255, 255, 0) },
                new[] { 0f, 1f - t * 1.6f, 1f - t * 0.6f, 1f }, SKShaderTileMode.Clamp),
        };
        art.Canvas.DrawCircle(r, r, r, paint);
        return art.ToTexture(name);
    }

    /// <summary>A rectangle filled with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture VerticalGradient(int width, int height, Color top, Color bottom, string name = "Gradient")
    {
        using var art = new ArtCanvas(width, height);
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                new[] { ArtCanvas.ToSk(top), ArtCanvas.ToSk(bottom) }, SKShaderTileMode.Clamp),
        };
        art.Canvas.DrawRect(0, 0, width, height, paint);
        return art.ToTexture(name);
    }

    /// <summary>A one-pixel white texture (solid quads, tinted).</summary>
    public static Texture White(string name = "White")
    {
        var t = new Texture(1, 1, new byte[] { 255, 255, 255, 255 }, name);
        t.Apply();
        return t;
    }
}
