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

    // ---- The amounts on screen ----
    //
    // Every amount the player reads goes through these: coins as a whole number in digit groups of
    // three ("569.478"), cash as "Rp" and the number ("Rp4.688", "Rp1.234,50"), in the "id-ID" style
    // whatever the language or the thread's culture, so a count-up, a toast and the settled text of
    // one amount always look alike. A value that is not a number shows as 0.

    /// <summary>Coins as shown: the whole number (fractions dropped) in "id-ID" digit groups, "1.234.567".</summary>
    public static string FormatCoins(double coins) => Whole(coins).ToString("N0", IndonesianNumberFormat);

    /// <summary>
    /// <see cref="FormatCoins"/> written into <paramref name="into"/> without making a string (for a text
    /// that changes every frame); false when it does not fit.
    /// </summary>
    public static bool TryFormatCoins(double coins, Span<char> into, out int written) =>
        Whole(coins).TryFormat(into, out written, "N0", IndonesianNumberFormat);

    /// <summary>
    /// Cash as shown: "Rp" and the number, without decimals when the amount is whole to the cent
    /// ("Rp20.000"), else with two ("Rp1.234,50"); a negative amount puts its sign first ("-Rp500").
    /// </summary>
    public static string FormatCash(double cash) => FormatCash(cash, CashDecimals(cash));

    /// <summary>Cash with the given number of decimals (0 or 2 as <see cref="CashDecimals"/> answers).</summary>
    public static string FormatCash(double cash, int decimals)
    {
        var value = Math.Round(Finite(cash), Math.Clamp(decimals, 0, 2), MidpointRounding.AwayFromZero);
        var number = Math.Abs(value).ToString(NumberFormat(Math.Clamp(decimals, 0, 2)), IndonesianNumberFormat);
        return (value < 0 ? "-" : "") + CurrencySymbol + number;
    }

    /// <summary>
    /// <see cref="FormatCash(double, int)"/> written into <paramref name="into"/> without making a string;
    /// false when it does not fit.
    /// </summary>
    public static bool TryFormatCash(double cash, int decimals, Span<char> into, out int written)
    {
        written = 0;
        var places = Math.Clamp(decimals, 0, 2);
        var value = Math.Round(Finite(cash), places, MidpointRounding.AwayFromZero);
        var at = 0;
        if (value < 0)
        {
            if (into.IsEmpty) return false;
            into[at++] = '-';
        }
        if (!CurrencySymbol.TryCopyTo(into[at..])) return false;
        at += CurrencySymbol.Length;
        if (!Math.Abs(value).TryFormat(into[at..], out var digits, NumberFormat(places), IndonesianNumberFormat)) return false;
        written = at + digits;
        return true;
    }

    /// <summary>
    /// The number of <see cref="FormatCash(double)"/> without "Rp", for texts that place the symbol
    /// themselves: "20.000", "1.234,50", "-500".
    /// </summary>
    public static string FormatCashNumber(double cash)
    {
        var text = FormatCash(cash);
        return text.StartsWith('-') ? "-" + text[(1 + CurrencySymbol.Length)..] : text[CurrencySymbol.Length..];
    }

    /// <summary><see cref="FormatCashNumber"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryFormatCashNumber(double cash, Span<char> into, out int written)
    {
        if (!TryFormatCash(cash, CashDecimals(cash), into, out written)) return false;
        // The symbol taken out after the sign, as the string form cuts it.
        var at = into[0] == '-' ? 1 : 0;
        into[(at + CurrencySymbol.Length)..written].CopyTo(into[at..]);
        written -= CurrencySymbol.Length;
        return true;
    }

    /// <summary>The decimals one amount of cash is shown with: 0 when it is whole to the cent, else 2. Its
    /// own overload, so that a count-up asking at every frame makes no array of one.</summary>
    public static int CashDecimals(double amount) => CashDecimals((ReadOnlySpan<double>)[amount]);

    /// <summary>The decimals cash is shown with: 0 when every amount given is whole to the cent, else 2.</summary>
    public static int CashDecimals(params double[] amounts) => CashDecimals((ReadOnlySpan<double>)amounts);

    private static int CashDecimals(ReadOnlySpan<double> amounts)
    {
        foreach (var amount in amounts)
        {
            var cents = Math.Round(Finite(amount) * 100, MidpointRounding.AwayFromZero);
            if (Math.IEEERemainder(cents, 100) != 0) return 2;
        }
        return 0;
    }

    /// <summary>
    /// Coins shortened for a narrow place: below 1.000 the number itself, then thousands, millions and
    /// billions with at most one decimal, cut rather than rounded so a balance is never shown larger
    /// than it is: "999", "1,5K", "999,9K", "2M", "2,1B".
    /// </summary>
    public static string FormatCoinsShort(double coins) => Short(Whole(coins));

    /// <summary>Cash shortened like <see cref="FormatCoinsShort"/> after "Rp": "Rp1,2M".</summary>
    public static string FormatCashShort(double cash)
    {
        var whole = Whole(cash);
        return (whole < 0 ? "-" : "") + CurrencySymbol + Short(Math.Abs(whole));
    }

    /// <summary><see cref="FormatCoinsShort"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryFormatCoinsShort(double coins, Span<char> into, out int written) => TryShort(Whole(coins), into, out written);

    /// <summary><see cref="FormatCashShort"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryFormatCashShort(double cash, Span<char> into, out int written)
    {
        written = 0;
        var whole = Whole(cash);
        var at = 0;
        if (whole < 0)
        {
            if (into.IsEmpty) return false;
            into[at++] = '-';
        }
        if (!CurrencySymbol.TryCopyTo(into[at..])) return false;
        at += CurrencySymbol.Length;
        if (!TryShort(Math.Abs(whole), into[at..], out var rest)) return false;
        written = at + rest;
        return true;
    }

    private static bool TryShort(double number, Span<char> into, out int written)
    {
        written = 0;
        var size = Math.Abs(number);
        var (unit, suffix) = size >= 1e9 ? (1e9, "B") : size >= 1e6 ? (1e6, "M") : size >= 1e3 ? (1e3, "K") : (1d, "");
        if (unit == 1d) return number.TryFormat(into, out written, "N0", IndonesianNumberFormat);
        var tenths = Math.Truncate(number / unit * 10) / 10;
        if (!tenths.TryFormat(into, out var digits, "#,0.#", IndonesianNumberFormat) || !suffix.TryCopyTo(into[digits..])) return false;
        written = digits + suffix.Length;
        return true;
    }

    private static string Short(double number)
    {
        var size = Math.Abs(number);
        var (unit, suffix) = size >= 1e9 ? (1e9, "B") : size >= 1e6 ? (1e6, "M") : size >= 1e3 ? (1e3, "K") : (1d, "");
        if (unit == 1d) return number.ToString("N0", IndonesianNumberFormat);
        var tenths = Math.Truncate(number / unit * 10) / 10;
        return tenths.ToString("#,0.#", IndonesianNumberFormat) + suffix;
    }

    private static double Finite(double value) => double.IsFinite(value) ? value : 0;

    // Adding zero turns a negative zero (from -0,5) into 0, which the format would show as "-0".
    private static double Whole(double value) => Math.Truncate(Finite(value)) + 0d;

    private static string NumberFormat(int decimals) => Math.Clamp(decimals, 0, 99) switch
    {
        0 => "N0",
        1 => "N1",
        2 => "N2",
        var places => "N" + places.ToString(CultureInfo.InvariantCulture),
    };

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
