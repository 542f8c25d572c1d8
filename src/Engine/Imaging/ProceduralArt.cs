using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Drawing;
using SkiaSharp;

namespace Engine.Imaging;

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
