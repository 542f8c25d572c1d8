using System.Collections;
using System.Globalization;
using Engine;
using Service.Asset;
using Service.Event;

namespace Service.Localization;

/// <summary>
/// Translation of slash-path keys ("Common/ExitToast") in English ("en") or Indonesian ("id"); any
/// other language becomes English. The app starts in Indonesian. Term tables are comma-separated
/// resources: "Localization/Localization" replaces all terms, "Localization/TaskLocalization" adds
/// the task texts.
/// </summary>
public static class LocalizationUtils
{
    public const string TAG = "LocalizationUtils";

    /// <summary>The current language code; "en" when it is empty, starts with "ar-" or is longer than 10 characters.</summary>
    public static string GetCurLanguageCode()
    {
        var code = LocalizationPackage.CurrentLanguageCode;
        if (string.IsNullOrEmpty(code) || code.StartsWith("ar-", StringComparison.Ordinal) || code.Length > 10) return "en";
        return code;
    }

    /// <summary>Starts the app in Indonesian; the device's language is read but not followed.</summary>
    public static void SetDeviceLanguage()
    {
        _ = LocalizationPackage.DeviceLanguageCode;
        SetLanguage("id");
    }

    /// <summary>Sets "en" or "id" (anything else becomes "en") and broadcasts "event_language_change".</summary>
    public static void SetLanguage(string languageCode)
    {
        if (languageCode != "en" && languageCode != "id") languageCode = "en";
        LocalizationPackage.CurrentLanguageCode = languageCode;
        EventManager.DispatchEvent(EventConstant.EVENT_LANGUAGE_CHANGE);
    }

    /// <summary>
    /// A routine that replaces all terms by the table at <paramref name="resPath"/>. The terms are
    /// cleared, one frame passes, then the table is imported and the texts on screen are translated
    /// again. A missing table changes nothing.
    /// </summary>
    public static IEnumerator LoadTranslation(string resPath)
    {
        var asset = AssetManager.Load<TextAsset>(resPath);
        if (asset == null) yield break;

        LocalizationPackage.UpdateSources();
        LocalizationPackage.Sources[0].ClearAllData();
        LocalizationPackage.UpdateSources();

        yield return null;

        LocalizationPackage.Sources[0].ImportCsv(asset.Text.Replace("\r\n", "\n"), CsvImportMode.Replace);
        LocalizationPackage.LocalizeAll();
        AssetManager.UnloadAsset(asset);
    }

    /// <summary>Adds the terms of the table at <paramref name="resPath"/> that are not known yet. A
    /// missing table changes nothing.</summary>
    public static void LoadAdditionalTranslation(string resPath)
    {
        var asset = AssetManager.Load<TextAsset>(resPath);
        if (asset == null) return;
        LocalizationPackage.Sources[0].ImportCsv(asset.Text.Replace("\r\n", "\n"), CsvImportMode.AddNewTerms);
        LocalizationPackage.LocalizeAll();
        AssetManager.UnloadAsset(asset);
    }

    /// <summary>The translation of <paramref name="key"/> in the current language; "" when there is none.</summary>
    public static string GetTranslation(string key) => LocalizationPackage.GetTranslation(key);

    /// <summary>
    /// The translation formatted with <paramref name="args"/> in numbered placeholders ("{0}",
    /// "{1:F0}"). Without arguments, the translation itself; when formatting fails (a placeholder
    /// without its argument, a malformed brace), the unformatted translation.
    /// </summary>
    public static string GetTranslation(string key, params object?[]? args)
    {
        var text = LocalizationPackage.GetTranslation(key);
        if (args == null || args.Length == 0 || text.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
