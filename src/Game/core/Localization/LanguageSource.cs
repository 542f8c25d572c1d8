using System.Globalization;
using CsvHelper;

namespace Service.Localization;

/// <summary>How an imported term table is merged into a source.</summary>
public enum CsvImportMode
{
    /// <summary>The table defines the terms from now on: everything known before is dropped.</summary>
    Replace,
    /// <summary>Only terms not yet known are added; known terms keep their translations.</summary>
    AddNewTerms,
}

/// <summary>
/// One set of terms: for each key, its text per language code. Term tables are comma-separated
/// values with a header row: the first column holds the keys, the columns "Type", "Desc" and
/// "Description" are notes for translators, and every other column is a language, headed by its
/// code or by a name with the code in brackets ("Indonesian [id]"). Quoted fields may hold commas,
/// quotes and line breaks.
/// </summary>
public sealed class LanguageSource
{
    private readonly List<string> languages = new();
    private readonly Dictionary<string, Dictionary<string, string>> terms = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Languages => languages;
    public IEnumerable<string> Keys => terms.Keys;

    public void ClearAllData()
    {
        languages.Clear();
        terms.Clear();
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="languageCode"/>; false when the key
    /// is unknown or has no text in that language.</summary>
    public bool TryGetTranslation(string key, string languageCode, out string text)
    {
        text = "";
        if (key == null || !terms.TryGetValue(key, out var byLanguage)) return false;
        if (!byLanguage.TryGetValue(languageCode, out var found) || found.Length == 0) return false;
        text = found;
        return true;
    }

    /// <summary>Imports a term table and answers the number of terms taken. A table without language
    /// columns imports nothing (and in replace mode leaves the source as it was).</summary>
    public int ImportCsv(string csvText, CsvImportMode mode)
    {
        ArgumentNullException.ThrowIfNull(csvText);
        var rows = ReadRows(csvText);
        if (rows.Count == 0) return 0;

        var header = rows[0];
        var columns = new List<(int Index, string Code)>();
        for (var i = 1; i < header.Length; i++)
        {
            var code = LanguageCodeOf(header[i]);
            if (code != null) columns.Add((i, code));
        }
        if (columns.Count == 0) return 0;

        if (mode == CsvImportMode.Replace) ClearAllData();
        foreach (var (_, code) in columns)
            if (!languages.Contains(code)) languages.Add(code);

        var knownBefore = mode == CsvImportMode.AddNewTerms ? new HashSet<string>(terms.Keys, StringComparer.Ordinal) : null;
        var taken = 0;
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Length == 0) continue;
            var key = row[0].Trim();
            if (key.Length == 0) continue;
            if (knownBefore != null && knownBefore.Contains(key)) continue;

            var byLanguage = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (index, code) in columns)
                byLanguage[code] = index < row.Length ? row[index] : "";
            terms[key] = byLanguage;
            taken++;
        }
        return taken;
    }

    private static readonly CsvReaderOptions csvOptions = CsvReaderOptions.Default with
    {
        HasHeader = false,
        Separator = ',',
        DetectSeparatorHint = false,
        AllowLineBreaksInQuotes = true,
        SkipEmptyLines = true,
        TrimWhitespace = false,
        MalformedData = CsvMalformedDataHandling.Recover,
        FieldCountMismatch = CsvFieldCountHandling.Allow,
        FormatProvider = CultureInfo.InvariantCulture,
    };

    private static List<string[]> ReadRows(string csvText)
    {
        var rows = new List<string[]>();
        using var reader = CsvReader.FromText(csvText, csvOptions);
        while (reader.Read())
        {
            var row = new string[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.GetString(i);
            rows.Add(row);
        }
        return rows;
    }

    // "en" -> "en"; "Indonesian [id]" -> "id"; notes columns and empty headers -> null.
    private static string? LanguageCodeOf(string header)
    {
        var h = header.Trim();
        if (h.Length == 0) return null;
        var open = h.LastIndexOf('[');
        var close = h.LastIndexOf(']');
        if (open >= 0 && close > open + 1) return h[(open + 1)..close].Trim();
        if (h.Equals("Type", StringComparison.OrdinalIgnoreCase) || h.Equals("Desc", StringComparison.OrdinalIgnoreCase)
            || h.Equals("Description", StringComparison.OrdinalIgnoreCase)) return null;
        return h;
    }
}
