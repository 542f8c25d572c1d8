using Engine;
using SkiaSharp;
using static Engine.Imaging.ArtCanvas;
using static GameMain.Art.ArtKit;

namespace GameMain;

/// <summary>The pictures of the task window, drawn once in code and shared.</summary>
public static class TaskArt
{
    private static readonly Dictionary<string, Texture> textures = new();

    private static Texture Cached(string name, Func<Texture> draw)
    {
        // Drawn ahead on a worker at start (see Prepare), and on first use by the window otherwise.
        lock (textures)
        {
            if (textures.TryGetValue(name, out var t) && t.IsAlive()) return t;
            var made = draw();
            textures[name] = made;
            return made;
        }
    }

    /// <summary>Draws every picture of the task window, so opening it draws none.</summary>
    public static void Prepare()
    {
        _ = Coin; _ = Checked; _ = Missed; _ = Dot(true); _ = Dot(false);
        foreach (var size in new[] { 3, 5, 7 }) { _ = Gift(size, false); _ = Gift(size, true); }
        _ = Play; _ = Link; _ = Placeholder; _ = Spinner;
    }

    /// <summary>A gold coin with a star, 128 square.</summary>
    public static Texture Coin => Cached("Coin", () => Render(128, 128, "TaskCoin", c =>
    {
        using (var rim = Fill(Hex(0xC98A12))) c.DrawCircle(64, 66, 58, rim);
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, 118),
                   new[] { Hex(0xFFE98A), Hex(0xF5B82E) }, null, SKShaderTileMode.Clamp))) c.DrawCircle(64, 62, 50, face);
        using (var star = Fill(Hex(0xE29A17))) c.DrawPath(Star(64, 63, 28, 12), star);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.45f))) c.DrawOval(new SKRect(34, 22, 80, 40), gloss);
    }));

    /// <summary>A green disc with a white tick (a checked-in day), 128 square.</summary>
    public static Texture Checked => Cached("Checked", () => Render(128, 128, "TaskChecked", c =>
    {
        using (var disc = Fill(Hex(0x4FA83A))) c.DrawCircle(64, 64, 56, disc);
        using var tick = Stroke(SKColors.White, 14f);
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        using var path = new SKPath();
        path.MoveTo(36, 66);
        path.LineTo(56, 86);
        path.LineTo(94, 44);
        c.DrawPath(path, tick);
    }));

    /// <summary>A grey disc with a cross (a missed day), 128 square.</summary>
    public static Texture Missed => Cached("Missed", () => Render(128, 128, "TaskMissed", c =>
    {
        using (var disc = Fill(Hex(0xC8C2BA))) c.DrawCircle(64, 64, 56, disc);
        using var cross = Stroke(SKColors.White, 13f);
        cross.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(44, 44, 84, 84, cross);
        c.DrawLine(84, 44, 44, 84, cross);
    }));

    /// <summary>A dot of the streak track, 48 square.</summary>
    public static Texture Dot(bool reached) => Cached(reached ? "DotOn" : "DotOff", () => Render(48, 48, "TaskDot", c =>
    {
        using (var ring = Fill(reached ? Hex(0xC2412F) : Hex(0xB9A892))) c.DrawCircle(24, 24, 21, ring);
        using (var face = Fill(reached ? Hex(0xFF8A3D) : Hex(0xEFE4D4))) c.DrawCircle(24, 24, 15, face);
    }));

    /// <summary>A gift box of the streak track: bigger and richer for longer streaks; opened once claimed.</summary>
    public static Texture Gift(int size, bool claimed) => Cached($"Gift{size}{claimed}", () => Render(160, 160, "TaskGift", c =>
    {
        var (box, ribbon) = size switch
        {
            7 => (Hex(0xF2B21B), Hex(0xC2412F)),
            5 => (Hex(0x9B6AE0), Hex(0xFFD24A)),
            _ => (Hex(0x3FB8A8), Hex(0xFF7A45)),
        };
        float scale = size switch { 7 => 1f, 5 => 0.9f, _ => 0.8f };
        c.Translate(80, 92);
        c.Scale(scale);
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.18f))) c.DrawOval(new SKRect(-62, 50, 62, 66), shadow);
        if (claimed) using (var glow = Fill(WithAlpha(Hex(0xFFF1A8), 0.9f))) c.DrawCircle(0, -10, 70, glow);
        using (var body = Fill(box)) c.DrawRoundRect(new SKRect(-52, -18, 52, 56), 10, 10, body);
        using (var dark = Fill(Shade(box, -0.18f))) c.DrawRect(new SKRect(-52, 36, 52, 56), dark);
        float lid = claimed ? -58 : -40;
        using (var top = Fill(Shade(box, 0.1f))) c.DrawRoundRect(new SKRect(-60, lid, 60, lid + 26), 8, 8, top);
        using (var band = Fill(ribbon))
        {
            c.DrawRect(new SKRect(-9, -18, 9, 56), band);
            c.DrawRect(new SKRect(-9, lid, 9, lid + 26), band);
            c.DrawOval(new SKRect(-34, lid - 24, -2, lid + 2), band);
            c.DrawOval(new SKRect(2, lid - 24, 34, lid + 2), band);
        }
        if (claimed) using (var sparkle = Fill(SKColors.White)) c.DrawPath(Sparkle(38, -60, 14), sparkle);
    }));

    /// <summary>A white play triangle in a ring (the video task's button icon), 96 square.</summary>
    public static Texture Play => Cached("Play", () => Render(96, 96, "TaskPlay", c =>
    {
        using (var ring = Stroke(SKColors.White, 7f)) c.DrawCircle(48, 48, 38, ring);
        using var tri = new SKPath();
        tri.MoveTo(38, 30);
        tri.LineTo(68, 48);
        tri.LineTo(38, 66);
        tri.Close();
        using (var fill = Fill(SKColors.White)) c.DrawPath(tri, fill);
    }));

    /// <summary>A globe-like badge (the partner page task's button icon), 96 square.</summary>
    public static Texture Link => Cached("Link", () => Render(96, 96, "TaskLink", c =>
    {
        using var line = Stroke(SKColors.White, 6f);
        c.DrawCircle(48, 48, 36, line);
        c.DrawOval(new SKRect(32, 12, 64, 84), line);
        c.DrawLine(12, 48, 84, 48, line);
    }));

    /// <summary>The icon shown while a task's own picture loads: a rounded tile with a star, 160 square.</summary>
    public static Texture Placeholder => Cached("Placeholder", () => Render(160, 160, "TaskPlaceholder", c =>
    {
        using (var tile = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 160),
                   new[] { Hex(0xFFD08A), Hex(0xF59A4A) }, null, SKShaderTileMode.Clamp))) c.DrawRoundRect(new SKRect(8, 8, 152, 152), 34, 34, tile);
        using (var star = Fill(SKColors.White)) c.DrawPath(Star(80, 84, 46, 20), star);
    }));

    /// <summary>An open ring that spins as the busy indicator, 128 square.</summary>
    public static Texture Spinner => Cached("Spinner", () => Render(128, 128, "TaskSpinner", c =>
    {
        using var arc = Stroke(Hex(0xF06A43), 14f);
        arc.StrokeCap = SKStrokeCap.Round;
        c.DrawArc(new SKRect(16, 16, 112, 112), -90, 280, false, arc);
    }));
}
