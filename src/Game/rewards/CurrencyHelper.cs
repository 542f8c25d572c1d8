using System.Globalization;
using Service.Localization;

namespace GameMain.Utils;

/// <summary>
/// Money in Indonesian rupiah: the symbol "Rp" and the number style of "id-ID" (digit groups of three
/// separated by ".", decimal separator ","). <see cref="FormatNumber"/> and <see cref="FormatCurrency"/>
/// use that style whatever the language. The style is built here rather than taken from the
/// platform's culture data, so the result is the same on every machine, with or without that data.
/// </summary>
public static class CurrencyHelper
{
    public const string CurrencySymbol = "Rp";

    private const string IndonesianCulture = "id-ID";
    private const string FallbackCulture = "en-US";

    /// <summary>The number style of "id-ID", read-only.</summary>
    public static readonly NumberFormatInfo IndonesianNumberFormat = BuildIndonesianNumberFormat();

    private static readonly Dictionary<string, string> CultureByLanguage = new(StringComparer.Ordinal)
    {
        ["zh-CN"] = "zh-CN",
        ["id"] = IndonesianCulture,
        ["id-ID"] = IndonesianCulture,
        ["es-MX"] = "es-MX",
        ["en"] = "en-US",
        ["en-US"] = "en-US",
        ["ko"] = "ko-KR",
        ["es"] = "es-ES",
        ["it"] = "it-IT",
        ["ru"] = "ru-RU",
        ["fr"] = "fr-FR",
        ["de"] = "de-DE",
        ["pt-BR"] = "pt-BR",
        ["fr-CA"] = "fr-CA",
        ["hi"] = "en-IN",
        ["en-IN"] = "en-IN",
        ["ja"] = "ja-JP",
        ["en-GB"] = "en-GB",
        ["en-CA"] = "en-CA",
        ["en-ZA"] = "en-ZA",
        ["en-AU"] = "en-AU",
    };

    private static CultureInfo? indonesian;

    /// <summary>
    /// The culture of the current language (English, US, for languages not listed); the invariant
    /// culture when the platform cannot make it. Indonesian always carries the style built here.
    /// </summary>
    public static CultureInfo GetCultureInfo()
    {
        var language = LocalizationUtils.GetCurLanguageCode();
        var name = CultureByLanguage.TryGetValue(language, out var mapped) ? mapped : FallbackCulture;
        if (name == IndonesianCulture) return indonesian ??= BuildIndonesianCulture();
        try { return CultureInfo.GetCultureInfo(name); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    public static string GetCurrencySymbol() => CurrencySymbol;

    /// <summary>"Rp" directly followed by <see cref="FormatNumber"/>: <c>FormatCurrency(500, 0)</c> is "Rp500".</summary>
    public static string FormatCurrency(float amount, int decimals) => CurrencySymbol + FormatNumber(amount, decimals);

    /// <summary>
    /// The amount with <paramref name="decimals"/> fraction digits in the "id-ID" style:
    /// <c>FormatNumber(1234567, 0)</c> is "1.234.567", <c>FormatNumber(1234.5f, 2)</c> is "1.234,50".
    /// Never null. A negative decimal count counts as 0.
    /// </summary>
    public static string FormatNumber(float amount, int decimals) =>
        amount.ToString(NumberFormat(decimals), IndonesianNumberFormat) ?? "";

    /// <summary>
    /// The amount in the current language's culture with "Rp" in front, or behind after a space for
    /// Brazilian Portuguese.
    /// </summary>
    public static string FormatCurrencyWithLocalePosition(double amount, int decimals)
    {
        var number = amount.ToString(NumberFormat(decimals), GetCultureInfo());
        return LocalizationUtils.GetCurLanguageCode() == "pt-BR" ? number + " " + CurrencySymbol : CurrencySymbol + number;
    }

    /// <summary>
    /// Large numbers shortened with one optional decimal: "2M", "1.5K" (the separator of the current
    /// thread culture); below a thousand the whole number.
    /// </summary>
    public static string FormatNumberShort(double number)
    {
        var culture = CultureInfo.CurrentCulture;
        if (number >= 1_000_000_000) return (number / 1e9).ToString("0.#", culture) + "B";
        if (number >= 1_000_000) return (number / 1e6).ToString("0.#", culture) + "M";
        if (number >= 1_000) return (number / 1e3).ToString("0.#", culture) + "K";
        return number.ToString("N0", culture);
    }

    public static string FormatCurrencyShort(double amount) => CurrencySymbol + FormatNumberShort(amount);

    private static string NumberFormat(int decimals) => "N" + Math.Clamp(decimals, 0, 99).ToString(CultureInfo.InvariantCulture);

    private static NumberFormatInfo BuildIndonesianNumberFormat()
    {
        var format = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        format.NumberGroupSeparator = ".";
        format.NumberDecimalSeparator = ",";
        format.NumberGroupSizes = new[] { 3 };
        format.NegativeSign = "-";
        format.NumberNegativePattern = 1;
        format.CurrencySymbol = CurrencySymbol;
        format.CurrencyGroupSeparator = ".";
        format.CurrencyDecimalSeparator = ",";
        format.CurrencyGroupSizes = new[] { 3 };
        format.PercentGroupSeparator = ".";
        format.PercentDecimalSeparator = ",";
        return NumberFormatInfo.ReadOnly(format);
    }

    /// <summary>The platform's "id-ID" (the invariant culture without culture data) with the style built here.</summary>
    private static CultureInfo BuildIndonesianCulture()
    {
        CultureInfo culture;
        try { culture = (CultureInfo)CultureInfo.GetCultureInfo(IndonesianCulture).Clone(); }
        catch (CultureNotFoundException) { culture = (CultureInfo)CultureInfo.InvariantCulture.Clone(); }
        culture.NumberFormat = (NumberFormatInfo)IndonesianNumberFormat.Clone();
        return CultureInfo.ReadOnly(culture);
    }
}
