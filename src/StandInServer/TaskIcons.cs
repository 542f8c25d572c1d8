/*
 * Draws four 96-pixel icons in memory and encodes them as PNG without an image library. All pairs
 * each file name with a Tile call, which asks a Mark function about every pixel centre, fills a
 * buffer of RGBA rows and has Chunk wrap the pieces with their Crc32 checksums. The only shared
 * state is the checksum table, filled once and then only read, so no call has to come first.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace StandInServer;

/// <summary>
/// The pictures of the daily tasks that the server hands out as remote icons: small PNG tiles drawn in
/// code, one per task class, served under "/images/tasks/".
/// </summary>
internal static class TaskIcons
{
    public const string Folder = "tasks/";

    public const string CheckIn = "checkin.png";
    public const string Video = "video.png";
    public const string Partner = "partner.png";
    public const string Level = "level.png";

    /// <summary>
    /// Nothing is cached: each call draws and compresses all four tiles again.
    /// </summary>
    public static IReadOnlyList<(string Name, byte[] Png)> All() =>
    [
        (CheckIn, Tile(96, 0x3FB8A8, Calendar)),
        (Video, Tile(96, 0xF06A43, PlayMark)),
        (Partner, Tile(96, 0x5B8DEF, Globe)),
        (Level, Tile(96, 0x9B6AE0, UpArrow)),
    ];

    /// <summary>
    /// Says whether a point is white; x and y run from -1 to 1 across the tile, y growing
    /// downwards.
    /// </summary>
    private delegate bool Mark(float x, float y);

    private static bool Calendar(float x, float y)
        => (y is > -0.42f and < -0.22f && Math.Abs(x) < 0.5f)
        || (Math.Abs(x) < 0.5f && y is > -0.22f and < 0.48f && (Math.Abs(x) > 0.42f || y > 0.4f))
        || (Math.Abs(x - 0.05f) < 0.1f && Math.Abs(y - 0.12f) < 0.1f);

    /// <summary>
    /// The half-height shrinks from 0.45 at the left edge to zero near x = 0.48 (0.45 / 0.62 -
    /// 0.25), so the triangle points right.
    /// </summary>
    private static bool PlayMark(float x, float y) => x > -0.25f && Math.Abs(y) < 0.45f - (x + 0.25f) * 0.62f;

    private static bool Globe(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        return (r is > 0.4f and < 0.5f) || (Math.Abs(y) < 0.05f && r < 0.5f)
            || (Math.Abs(MathF.Sqrt(x * x * 4f + y * y) - 0.45f) < 0.05f && r < 0.5f);
    }

    private static bool UpArrow(float x, float y)
        => (y < 0f && y > -0.5f && Math.Abs(x) < 0.5f + y) || (y >= 0f && y < 0.5f && Math.Abs(x) < 0.16f);

    /// <summary>A rounded tile of the colour with a white mark, as PNG bytes.</summary>
    private static byte[] Tile(int size, int rgb, Mark mark)
    {
        byte r = (byte)(rgb >> 16), g = (byte)(rgb >> 8), b = (byte)rgb;
        var raw = new byte[size * (size * 4 + 1)];
        float radius = size * 0.22f;
        for (int py = 0; py < size; py++)
        {
            int row = py * (size * 4 + 1);
            // Each PNG row starts with a filter byte; 0 means its pixels are stored unchanged.
            raw[row] = 0;
            for (int px = 0; px < size; px++)
            {
                // Clamping to the inner square leaves only the distance into the border. At 96
                // pixels the radius is 21.12: pixel (0, 0) is 20.62 off both ways, 850 against 446
                // squared, so transparent; mid-edge it is 425, so opaque.
                float cx = Math.Clamp(px + 0.5f, radius, size - radius), cy = Math.Clamp(py + 0.5f, radius, size - radius);
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                bool inside = dx * dx + dy * dy <= radius * radius;
                float shade = 1.08f - 0.25f * py / size;
                bool white = mark((px + 0.5f) / size * 2f - 1f, (py + 0.5f) / size * 2f - 1f);
                int o = row + 1 + px * 4;
                raw[o] = white ? (byte)255 : Scale(r, shade);
                raw[o + 1] = white ? (byte)255 : Scale(g, shade);
                raw[o + 2] = white ? (byte)255 : Scale(b, shade);
                raw[o + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The compressor must be disposed before packed is read, because only then is the end
            // of the zlib data written.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The clamp matters near the top, where shade exceeds 1: 240 * 1.08 gives 259, which a bare
    /// cast would wrap to 3.
    /// </summary>
    private static byte Scale(byte v, float f) => (byte)Math.Clamp((int)(v * f), 0, 255);

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    /// <summary>
    /// Each entry is the effect of eight single-bit steps on one byte: 128 shifts down to 1 in
    /// seven steps, and the eighth yields 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in bytes) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
