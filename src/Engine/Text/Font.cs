using SkiaSharp;

namespace Engine.TextRendering;

/// <summary>
/// A TrueType font found on the system. <see cref="Default"/> asks the system's font manager for the
/// first of a list of common families that cover the Latin texts of the game (English, Indonesian),
/// then looks in the usual font folders for their files.
/// </summary>
public sealed class Font
{
    private static readonly string[] preferredFamilies = { "DejaVu Sans", "Noto Sans", "Liberation Sans", "Open Sans", "Ubuntu", "Arial", "Helvetica" };
    private static readonly string[] preferredFiles = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "OpenSans-Regular.ttf", "Ubuntu-R.ttf", "Arial.ttf" };
    private static readonly string[] boldFiles = { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "OpenSans-Bold.ttf", "Ubuntu-B.ttf", "Arial Bold.ttf" };
    private static readonly object gate = new();
    private static Font? defaultFont;
    private readonly SKTypeface regular;
    private readonly SKTypeface bold;

    private Font(SKTypeface regular, SKTypeface bold)
    {
        this.regular = regular;
        this.bold = bold;
        Family = regular.FamilyName;
    }

    /// <summary>The family name of the regular face.</summary>
    public string Family { get; }

    /// <summary>The game's font (found once, then kept).</summary>
    public static Font Default
    {
        get
        {
            lock (gate) return defaultFont ??= Find();
        }
    }

    /// <summary>The typeface of the style: the bold face for <see cref="FontStyle.Bold"/>, else the regular one.</summary>
    public SKTypeface Typeface(FontStyle style) => style == FontStyle.Bold ? bold : regular;

    /// <summary>Whether every character of <paramref name="text"/> has a glyph.</summary>
    public bool HasGlyphs(string text)
    {
        using var font = new SKFont(regular);
        foreach (var g in font.GetGlyphs(text)) if (g == 0) return false;
        return true;
    }

    /// <summary>A font from the system by family name, or null.</summary>
    public static Font? FromFamily(string family)
    {
        var mgr = SKFontManager.Default;
        var r = mgr.MatchFamily(family, SKFontStyle.Normal);
        if (r == null || !string.Equals(r.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return null;
        var b = mgr.MatchFamily(family, SKFontStyle.Bold) ?? r;
        return new Font(r, b);
    }

    /// <summary>A font from a TrueType file (bold from a second file, or the same).</summary>
    public static Font FromFile(string regularPath, string? boldPath = null)
    {
        var r = SKTypeface.FromFile(regularPath) ?? throw new FileNotFoundException($"Not a font file: {regularPath}", regularPath);
        var b = boldPath != null ? SKTypeface.FromFile(boldPath) ?? r : r;
        return new Font(r, b);
    }

    private static Font Find()
    {
        foreach (var family in preferredFamilies)
        {
            try
            {
                if (FromFamily(family) is { } f) return f;
            }
            catch (Exception e) { Log.Debug($"Font manager failed for {family}: {e.Message}", "Font"); }
        }
        var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts" };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) { dirs.Add(Path.Combine(home, ".fonts")); dirs.Add(Path.Combine(home, ".local/share/fonts")); }
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (win.Length > 0) dirs.Add(win);
        for (var i = 0; i < preferredFiles.Length; i++)
        {
            foreach (var dir in dirs)
            {
                if (!Directory.Exists(dir)) continue;
                string? file = null, boldFile = null;
                try
                {
                    file = Directory.EnumerateFiles(dir, preferredFiles[i], SearchOption.AllDirectories).FirstOrDefault();
                    boldFile = Directory.EnumerateFiles(dir, boldFiles[i], SearchOption.AllDirectories).FirstOrDefault();
                }
                catch (Exception e) { Log.Debug($"Font search in {dir} failed: {e.Message}", "Font"); }
                if (file != null) return FromFile(file, boldFile);
            }
        }
        Log.Warning("No TrueType font found on the system; text uses the built-in default typeface.", "Font");
        var d = SKTypeface.Default;
        return new Font(d, SKTypeface.FromFamilyName(d.FamilyName, SKFontStyle.Bold) ?? d);
    }
}
