using System.Globalization;
using SkiaSharp;

namespace ShotCheck;

/// <summary>
/// Checks that a screenshot shows a picture, not a blank or single-colour frame:
/// <c>ShotCheck PNG [--min-colours N] [--max-share F] [--unlike REF [--min-changed C]]</c>. It passes
/// (exit 0) when the picture has at least N distinct colours (64 by default) and no colour covers more
/// than the share F of its pixels (0.9 by default); with <c>--unlike</c> it must also differ from the
/// picture REF (say, the loading screen) in at least the share C of its pixels (0.3 by default). It
/// prints what it found either way.
/// </summary>
public static class Program
{
    /// <summary>Reads the arguments, checks the picture and answers the exit code: 0 passed, 1 failed, 2 unusable arguments.</summary>
    public static int Main(string[] args)
    {
        string? path = null;
        var minColours = 64;
        var maxShare = 0.9;
        string? unlike = null;
        var minChanged = 0.3;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--min-colours" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n):
                    minColours = n; i++; break;
                case "--max-share" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is > 0 and <= 1:
                    maxShare = f; i++; break;
                case "--unlike" when i + 1 < args.Length:
                    unlike = args[++i]; break;
                case "--min-changed" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var c) && c is > 0 and <= 1:
                    minChanged = c; i++; break;
                default:
                    if (path == null && !args[i].StartsWith("--", StringComparison.Ordinal)) { path = args[i]; break; }
                    Console.Error.WriteLine($"usage: ShotCheck PNG [--min-colours N] [--max-share F] [--unlike REF [--min-changed C]] (got '{args[i]}')");
                    return 2;
            }
        }
        if (path == null)
        {
            Console.Error.WriteLine("usage: ShotCheck PNG [--min-colours N] [--max-share F] [--unlike REF [--min-changed C]]");
            return 2;
        }
        using var bitmap = File.Exists(path) ? SKBitmap.Decode(path) : null;
        if (bitmap == null || bitmap.Width == 0 || bitmap.Height == 0)
        {
            Console.WriteLine($"screenshot: {path} is missing or not a picture");
            return 1;
        }
        var (ok, colours, share) = Judge(bitmap, minColours, maxShare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"screenshot: {bitmap.Width}x{bitmap.Height}, {colours} distinct colours, the most common on {share * 100:0}% of the pixels: {(ok ? "shows a picture" : "blank or single-colour")}"));
        if (!ok) return 1;
        if (unlike == null) return 0;
        using var reference = File.Exists(unlike) ? SKBitmap.Decode(unlike) : null;
        if (reference == null)
        {
            Console.WriteLine($"screenshot: the reference {unlike} is missing or not a picture");
            return 1;
        }
        var changed = ChangedShare(bitmap, reference);
        var differs = changed >= minChanged;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"screenshot: {changed * 100:0}% of the pixels differ from {Path.GetFileName(unlike)}: {(differs ? "another picture" : "the same picture")}"));
        return differs ? 0 : 1;
    }

    /// <summary>
    /// The share of pixels that differ from the reference by more than 24 in a colour channel; pictures
    /// of different sizes differ everywhere.
    /// </summary>
    public static double ChangedShare(SKBitmap picture, SKBitmap reference)
    {
        if (picture.Width != reference.Width || picture.Height != reference.Height) return 1;
        var a = picture.Pixels;
        var b = reference.Pixels;
        var changed = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var p = a[i];
            var q = b[i];
            if (Math.Abs(p.Red - q.Red) > 24 || Math.Abs(p.Green - q.Green) > 24 || Math.Abs(p.Blue - q.Blue) > 24) changed++;
        }
        return (double)changed / a.Length;
    }

    /// <summary>
    /// Counts the picture's distinct colours and the share of its pixels that the most common one
    /// covers; it shows a picture when there are at least <paramref name="minColours"/> colours and
    /// that share is at most <paramref name="maxShare"/>.
    /// </summary>
    public static (bool ShowsPicture, int Colours, double MostCommonShare) Judge(SKBitmap bitmap, int minColours = 64, double maxShare = 0.9)
    {
        var counts = new Dictionary<uint, int>();
        foreach (var pixel in bitmap.Pixels)
        {
            var key = (uint)pixel;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var share = (double)counts.Values.Max() / (bitmap.Width * bitmap.Height);
        return (counts.Count >= minColours && share <= maxShare, counts.Count, share);
    }
}
