using System.Buffers.Binary;
using System.IO.Compression;

namespace StandInServer;

/// <summary>
/// A small list of made-up games for the cross-promotion answer, each with an icon the server draws and
/// serves itself (a PNG under "/images/promo/"), so the desktop game shows promotions without any
/// outside host. <see cref="Install"/> registers the icons on a started server and, when the rules list
/// no games yet, puts these games in the rules and switches the promotion on at the withdraw page and the
/// exit page. The web links are https pages of an unreachable host.
/// </summary>
public static class PromotedGameCatalog
{
    public const string IconFolder = "promo/";
    public const int IconSize = 192;

    /// <summary>One made-up game: its package name, texts, link host part and icon colours.</summary>
    public sealed record CatalogGame(string GameId, string Title, string Desc, string Slug, uint Top, uint Bottom, uint Mark, IconShape Shape);

    public enum IconShape { Gem, Leaf, Star }

    public static readonly IReadOnlyList<CatalogGame> Games =
    [
        new("com.tillwright.promo.gemcascade", "Permata Berjatuhan", "Tukar permata berkilau dan bersihkan papan dengan reaksi berantai yang meriah.",
            "gem-cascade", 0x7A5CFF, 0x3B2A9E, 0xFFFFFF, IconShape.Gem),
        new("com.tillwright.promo.gardenmerge", "Kebun Gabung", "Tumbuhkan benih menjadi kebun yang mekar, satu gabungan demi satu gabungan.",
            "garden-merge", 0x8BDC5A, 0x2E8B3A, 0xFFF6C8, IconShape.Leaf),
        new("com.tillwright.promo.starhopper", "Lompat Bintang", "Melompat dari bintang ke bintang dan kumpulkan komet dalam perjalanan ke atas.",
            "star-hopper", 0x4FC3F7, 0x1565C0, 0xFFD54F, IconShape.Star),
    ];

    /// <summary>The web page of a game's listing.</summary>
    public static string PageOf(CatalogGame game, string place = "") =>
        "https://games.tillwright.invalid/" + game.Slug + (place.Length == 0 ? "" : "?from=" + place);

    /// <summary>Serves the icons on the started <paramref name="server"/> and, when no games are configured, lists these.</summary>
    public static void Install(StandInGameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var games = new List<PromotedGame>();
        foreach (var game in Games)
        {
            var url = server.AddImage(IconFolder + game.Slug + ".png", DrawIcon(game), "image/png");
            games.Add(new PromotedGame(game.GameId, game.Title, url, game.Desc, PageOf(game), PageOf(game, "withdraw"), PageOf(game, "exit")));
        }
        server.UpdateRules(rules =>
        {
            if (rules.PromotedGames.Count > 0) return;
            rules.PromotedGames.AddRange(games);
            rules.CrossPromotionOnWithdraw = true;
            rules.CrossPromotionOnExit = true;
        });
    }

    // ----- icons -----

    /// <summary>The icon of a game: a rounded tile with a vertical gradient and its mark, as PNG bytes.</summary>
    public static byte[] DrawIcon(CatalogGame game)
    {
        const int n = IconSize;
        var pixels = new byte[n * n * 4];
        const float radius = n * 0.22f;
        for (var y = 0; y < n; y++)
        {
            var t = y / (float)(n - 1);
            var (r, g, b) = Mix(game.Top, game.Bottom, t);
            for (var x = 0; x < n; x++)
            {
                var cover = RoundedCover(x + 0.5f, y + 0.5f, n, radius);
                if (cover <= 0f) continue;
                var (cr, cg, cb) = (r, g, b);
                var mark = MarkCover(game.Shape, (x + 0.5f) / n, (y + 0.5f) / n);
                if (mark > 0f)
                {
                    var (mr, mg, mb) = Split(game.Mark);
                    cr = Lerp(cr, mr, mark);
                    cg = Lerp(cg, mg, mark);
                    cb = Lerp(cb, mb, mark);
                }
                // A soft light band across the top third.
                if (y < n / 3) (cr, cg, cb) = (Lerp(cr, 255, 0.12f), Lerp(cg, 255, 0.12f), Lerp(cb, 255, 0.12f));
                var i = (y * n + x) * 4;
                pixels[i] = (byte)cr;
                pixels[i + 1] = (byte)cg;
                pixels[i + 2] = (byte)cb;
                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }
        return EncodePng(n, n, pixels);
    }

    private static float RoundedCover(float x, float y, int size, float radius)
    {
        var cx = Math.Clamp(x, radius, size - radius);
        var cy = Math.Clamp(y, radius, size - radius);
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }

    /// <summary>How much of the mark covers the point (u, v in 0..1, v down).</summary>
    private static float MarkCover(IconShape shape, float u, float v)
    {
        float px = u - 0.5f, py = v - 0.5f;
        switch (shape)
        {
            case IconShape.Gem:
                // A diamond, wider than tall, with a flat top.
                if (py < -0.2f || py > 0.28f) return 0f;
                var half = py < -0.06f ? 0.18f + 0.12f * (py + 0.2f) / 0.14f : 0.3f * (0.28f - py) / 0.34f;
                return Edge(half - MathF.Abs(px));
            case IconShape.Leaf:
                // Two crossing circles make a leaf; a thin stem below.
                var a = 0.26f - MathF.Sqrt((px - 0.12f) * (px - 0.12f) + (py + 0.02f) * (py + 0.02f));
                var b = 0.26f - MathF.Sqrt((px + 0.12f) * (px + 0.12f) + (py - 0.02f) * (py - 0.02f));
                var leaf = Edge(MathF.Min(a, b));
                var stem = py > 0.1f && py < 0.3f ? Edge(0.02f - MathF.Abs(px + (py - 0.1f) * 0.4f)) : 0f;
                return MathF.Max(leaf, stem);
            default:
                // A five-pointed star: radius between inner and outer by angle.
                var angle = MathF.Atan2(py, px) + MathF.PI / 2f;
                var sector = MathF.PI * 2f / 5f;
                var k = MathF.Abs((((angle % sector) + sector) % sector) / sector - 0.5f) * 2f;
                var limit = 0.15f + (0.32f - 0.15f) * k * k;
                return Edge(limit - MathF.Sqrt(px * px + py * py));
        }
    }

    private static float Edge(float distance) => Math.Clamp(distance * IconSize + 0.5f, 0f, 1f);

    private static (int, int, int) Split(uint rgb) => ((int)(rgb >> 16) & 255, (int)(rgb >> 8) & 255, (int)rgb & 255);

    private static (int, int, int) Mix(uint a, uint b, float t)
    {
        var (ar, ag, ab) = Split(a);
        var (br, bg, bb) = Split(b);
        return (Lerp(ar, br, t), Lerp(ag, bg, t), Lerp(ab, bb, t));
    }

    private static int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t);

    /// <summary>RGBA pixels (rows top first) as a PNG file.</summary>
    internal static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0);  // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        file.Write(number);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
