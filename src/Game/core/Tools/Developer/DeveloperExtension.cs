using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Imaging;
using Service.Log;
using SkiaSharp;

namespace DevelopTools;

/// <summary>Text, colour, number, Base64, texture and sorting helpers.</summary>
public static partial class DeveloperExtension
{
    public const string ColorFormat = "";

    private sealed class State
    {
        public List<int> Res = new();
        public Func<string, IReadOnlyList<string>, bool> ProcessLauncher = StartProcess;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>The numbers of the last <see cref="RandomForListCount"/>.</summary>
    public static List<int> res { get => S.Res; set => S.Res = value; }

    /// <summary>Starts a program with an argument list (no shell); answers whether it started.
    /// Tests replace it to see what would be opened.</summary>
    internal static Func<string, IReadOnlyList<string>, bool> ProcessLauncher { get => S.ProcessLauncher; set => S.ProcessLauncher = value; }

    /// <summary>The text wrapped in a rich-text colour tag: "&lt;color=#RRGGBB&gt;text&lt;/color&gt;".</summary>
    public static string SetColor(string str, Color c) => string.Format("<color=#{0}>{1}</color>", ToHtml(c), str);

    /// <summary>The colour as six upper-case hex digits RRGGBB.</summary>
    public static string ToHtml(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return $"{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>
    /// Seconds as "h:mm:ss" when there are hours (whole days dropped), "mm:ss" when there are minutes,
    /// else "00:ss". A negative count reads as 0.
    /// </summary>
    public static string GetFormatTime(int seconds)
    {
        seconds = Math.Max(0, seconds);
        var hours = seconds % 86400 / 3600;
        var minutes = seconds % 3600 / 60;
        var secs = seconds % 60;
        if (hours > 0) return $"{hours}:{minutes:00}:{secs:00}";
        if (minutes > 0) return $"{minutes:00}:{secs:00}";
        return $"00:{secs:00}";
    }

    /// <summary>
    /// <paramref name="radCount"/> distinct numbers from 0 .. <paramref name="count"/> - 1 in the order
    /// drawn; null when <paramref name="count"/> is below 2 or below <paramref name="radCount"/>.
    /// </summary>
    public static List<int>? RandomForListCount(int count, int radCount)
    {
        res.Clear();
        if (count < 2 || count < radCount) return null;
        res = new List<int>();
        var work = new List<int>(count);
        for (var i = 0; i < count; i++) work.Add(i);
        var range = count;
        for (var n = 0; n < radCount; n++)
        {
            var index = Random.Shared.Next(0, range);
            var value = work[index];
            LogUtils.Info("\u00A0" + value);
            res.Add(value);
            work[index] = work[range - 1];
            range--;
        }
        return res;
    }

    /// <summary>
    /// Opens an existing folder in the desktop's file manager (explorer on Windows, open on macOS,
    /// xdg-open elsewhere), passing the path as one argument without a shell. A missing folder logs
    /// "No Directory: " and the path; an empty path does nothing.
    /// </summary>
    public static void OpenDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!Directory.Exists(path))
        {
            LogUtils.Warning("No Directory: " + path);
            return;
        }
        string program;
        string argument;
        if (OperatingSystem.IsWindows()) { program = "explorer.exe"; argument = path.Replace('/', '\\'); }
        else if (OperatingSystem.IsMacOS()) { program = "open"; argument = path; }
        else { program = "xdg-open"; argument = path; }
        if (!ProcessLauncher(program, new[] { argument }))
            LogUtils.Warning($"Could not open the folder with {program}: {path}");
    }

    private static bool StartProcess(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// A texture of the image in the Base64 text. A text that is not Base64 raises the format error;
    /// data that is not a readable image gives a blank 190 x 190 texture.
    /// </summary>
    public static Texture Base64ToTexture2D(string Base64STR)
    {
        var bytes = Convert.FromBase64String(Base64STR);
        var decoded = ImageDecoder.Decode(bytes, "Base64Image");
        if (decoded != null) return decoded;
        LogUtils.Warning("The Base64 text holds no readable image.");
        return new Texture(190, 190, "Base64Image");
    }

    /// <summary>The texture encoded as JPEG (quality 75), in Base64.</summary>
    public static string Texture2DToBase64JPG(Texture t2d)
    {
        ArgumentNullException.ThrowIfNull(t2d);
        var info = new SKImageInfo(t2d.Width, t2d.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(t2d.Pixels, GCHandleType.Pinned);
        try
        {
            using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), t2d.Width * 4);
            using var encoded = image.Encode(SKEncodedImageFormat.Jpeg, 75);
            return Convert.ToBase64String(encoded.ToArray());
        }
        finally { handle.Free(); }
    }

    /// <summary>
    /// Writes the texture as PNG to <paramref name="folderPath"/>/<paramref name="imageName"/>. Nothing
    /// happens when an argument is missing; a missing folder, a name that is not a plain file name, or a
    /// failed write is logged and nothing is written.
    /// </summary>
    public static void SaveCacheImage(Texture? image, string? folderPath, string? imageName)
    {
        if (image == null || string.IsNullOrEmpty(folderPath) || string.IsNullOrEmpty(imageName)) return;
        if (!Directory.Exists(folderPath))
        {
            LogUtils.Warning("cls:PageViewShowControl cls:SaveCacheImage info:CacheFoder  isn't exist, path:!" + folderPath);
            return;
        }
        if (!IsPlainFileName(imageName))
        {
            LogUtils.Warning("cls:PageViewShowControl cls:SaveCacheImage info:not a plain file name: " + imageName);
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(folderPath, imageName), ImageDecoder.EncodePng(image));
        }
        catch (Exception e)
        {
            LogUtils.Error("cls:PageViewShowControl cls:SaveCacheImage ExceptionInfo:" + e);
        }
    }

    /// <summary>True for a name that stays inside its folder: no separators, no "." or "..".</summary>
    internal static bool IsPlainFileName(string name)
        => name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\' }) < 0
           && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>"0" for 0 or less, the plain number below 10000, else tens of thousands with one decimal and "w" (12345 gives "1.2w").</summary>
    public static string format2String(long number)
    {
        if (number <= 0) return "0";
        if (number < 10000) return number.ToString(CultureInfo.InvariantCulture);
        return (number / 10000.0).ToString("#0.0", CultureInfo.InvariantCulture) + "w";
    }

    /// <summary>Base64 of the text's bytes (UTF-8 by default); the text itself when that fails.</summary>
    public static string Base64Encode(string source, Encoding? encodeType = null)
    {
        try
        {
            return Convert.ToBase64String((encodeType ?? Encoding.UTF8).GetBytes(source));
        }
        catch (Exception)
        {
            return source;
        }
    }

    /// <summary>The text of the decoded bytes (UTF-8 by default). A text that is not Base64 raises
    /// <see cref="FormatException"/>; bytes that cannot be read as text give the input back.</summary>
    public static string Base64Decode(string result, Encoding? encodeType = null)
    {
        var bytes = Convert.FromBase64String(result);
        try
        {
            return (encodeType ?? Encoding.UTF8).GetString(bytes);
        }
        catch (Exception)
        {
            return result;
        }
    }

    /// <summary>The number in the text; 0 when it does not parse.</summary>
    public static long toLong(string? s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The first element that <paramref name="func"/> accepts, else the type's default.</summary>
    public static T? Get<T>(List<T>? numbers, Func<T, bool> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (numbers == null) return default;
        foreach (var n in numbers)
            if (func(n)) return n;
        return default;
    }

    /// <summary>Sorts the array in place, ascending, by the elements' own comparison.</summary>
    public static void Quick<T>(T[] numbers) where T : IComparable<T>
    {
        ArgumentNullException.ThrowIfNull(numbers);
        QuickSort(numbers, 0, numbers.Length - 1, static (a, b) => Comparer<T>.Default.Compare(a, b));
    }

    /// <summary>Sorts the array in place, ascending, by the keys that <paramref name="func"/> gives.</summary>
    public static void Quick<T, TKey>(T[] numbers, Func<T, TKey> func) where TKey : IComparable<TKey>
    {
        ArgumentNullException.ThrowIfNull(numbers);
        ArgumentNullException.ThrowIfNull(func);
        QuickSort(numbers, 0, numbers.Length - 1, (a, b) => Comparer<TKey>.Default.Compare(func(a), func(b)));
    }

    /// <summary>
    /// Quicksort with the first element of each range as the pivot. The scans test the comparison's
    /// sign (any positive or negative value counts), and every move into the hole advances the scan,
    /// so runs of equal elements end the partition. The smaller side recurses, the larger loops, which
    /// keeps the depth logarithmic on sorted input.
    /// </summary>
    private static void QuickSort<T>(T[] a, int lo, int hi, Comparison<T> compare)
    {
        while (lo < hi)
        {
            var pivot = a[lo];
            int i = lo, j = hi;
            while (i < j)
            {
                while (i < j && compare(a[j], pivot) > 0) j--;
                if (i < j) a[i++] = a[j];
                while (i < j && compare(a[i], pivot) < 0) i++;
                if (i < j) a[j--] = a[i];
            }
            a[i] = pivot;
            if (i - lo < hi - i)
            {
                QuickSort(a, lo, i - 1, compare);
                lo = i + 1;
            }
            else
            {
                QuickSort(a, i + 1, hi, compare);
                hi = i - 1;
            }
        }
    }
}
