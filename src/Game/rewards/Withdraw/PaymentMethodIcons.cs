using Engine;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;

namespace GameMain;

/// <summary>
/// The e-wallet badges of the withdraw tabs, the history rows and the account bar, drawn in code: a
/// rounded tile in the wallet's colour with its name in white, 240 x 120. Drawn once and shared.
/// </summary>
public static class PaymentMethodIcons
{
    public const int Width = 240;
    public const int Height = 120;

    private static readonly Dictionary<PaymentMethodType, Texture> drawn = new();

    public static Texture Get(PaymentMethodType type)
    {
        lock (drawn)
        {
            if (drawn.TryGetValue(type, out var hit) && hit.IsAlive()) return hit;
            var made = type switch
            {
                PaymentMethodType.OVO => Badge("OVO", 0x6A3FC1, 0x4C2A94, "OVO"),
                PaymentMethodType.GoPay => Badge("GoPay", 0x19B5D8, 0x0A88AE, "gopay"),
                PaymentMethodType.ShopeePay => Badge("ShopeePay", 0xF5622D, 0xD9431A, "ShopeePay"),
                _ => Badge("DANA", 0x1E8BF0, 0x0F67C4, "DANA"),
            };
            drawn[type] = made;
            return made;
        }
    }

    private static Texture Badge(string name, uint top, uint bottom, string label) => Render(Width, Height, "Wallet" + name, canvas =>
    {
        var tile = new SKRect(6, 6, Width - 6, Height - 8);
        using (var shadow = Fill(WithAlpha(Hex(0x2A1608), 0.25f)))
        {
            shadow.MaskFilter = Blur(3f);
            canvas.DrawRoundRect(new SKRect(tile.Left, tile.Top + 4, tile.Right, tile.Bottom + 4), 26, 26, shadow);
        }
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, tile.Top), new SKPoint(0, tile.Bottom),
                   new[] { Hex(top), Hex(bottom) }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(tile, 26, 26, face);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.22f)))
            canvas.DrawRoundRect(new SKRect(tile.Left + 10, tile.Top + 6, tile.Right - 10, tile.Top + 36), 16, 16, gloss);
        // A small wallet mark on the left: a coin slot with a dot.
        using (var mark = Fill(WithAlpha(SKColors.White, 0.9f)))
        {
            canvas.DrawRoundRect(new SKRect(22, 38, 62, 78), 9, 9, mark);
            using var dot = Fill(Hex(bottom));
            canvas.DrawCircle(50, 58, 6, dot);
        }
        using var text = TextPath(label, 146, Height / 2f - 1, 150, 52);
        using (var outline = Stroke(WithAlpha(Hex(0x000000), 0.18f), 5f))
            canvas.DrawPath(text, outline);
        using var white = Fill(SKColors.White);
        canvas.DrawPath(text, white);
    });
}
