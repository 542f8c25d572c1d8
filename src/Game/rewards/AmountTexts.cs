using Service.Localization;

namespace GameMain.Utils;

/// <summary>
/// The amounts on screen with their words: coins with the coin term ("569.478 koin"), cash with "Rp",
/// the plus texts of rewards and the texts of the reward toasts. The numbers are those of
/// <see cref="CurrencyHelper"/>; a coin amount is never written as money.
/// </summary>
public static class AmountTexts
{
    public const string CoinsKey = "GameMain/Coins";

    /// <summary>The coin term while the term table has none.</summary>
    public const string CoinsFallback = "{0} coins";

    /// <summary>The coin term of the current language with its "{0}" for the number.</summary>
    public static string CoinsLabel()
    {
        var label = LocalizationUtils.GetTranslation(CoinsKey);
        return label.Length > 0 ? label : CoinsFallback;
    }

    /// <summary>The number in the coin term: the label with the number for "{0}", else the number before the label.</summary>
    public static string WithCoinWord(string label, string number) =>
        label.Contains("{0}", StringComparison.Ordinal)
            ? label.Replace("{0}", number, StringComparison.Ordinal)
            : number + " " + label;

    /// <summary>"569.478 koin".</summary>
    public static string Coins(double coins) => WithCoinWord(CoinsLabel(), CurrencyHelper.FormatCoins(coins));

    /// <summary>"+20.000 koin".</summary>
    public static string PlusCoins(double coins) => "+" + Coins(coins);

    /// <summary>
    /// <see cref="PlusCoins"/> written into <paramref name="into"/> without making a string (for a
    /// count-up's frames); false when it does not fit.
    /// </summary>
    public static bool TryPlusCoins(double coins, Span<char> into, out int written)
    {
        written = 0;
        // Room for the largest double in digit groups.
        Span<char> number = stackalloc char[512];
        if (into.IsEmpty || !CurrencyHelper.TryFormatCoins(coins, number, out var digits)) return false;
        into[0] = '+';
        if (!TryWithCoinWord(CoinsLabel(), number[..digits], into[1..], out var rest)) return false;
        written = 1 + rest;
        return true;
    }

    /// <summary><see cref="WithCoinWord"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryWithCoinWord(ReadOnlySpan<char> label, ReadOnlySpan<char> number, Span<char> into, out int written)
    {
        written = 0;
        if (label.IndexOf("{0}", StringComparison.Ordinal) >= 0) return TryFill(label, number, default, 1, into, out written);
        if (number.Length + 1 + label.Length > into.Length) return false;
        number.CopyTo(into);
        into[number.Length] = ' ';
        label.CopyTo(into[(number.Length + 1)..]);
        written = number.Length + 1 + label.Length;
        return true;
    }

    /// <summary>
    /// <paramref name="template"/> with every "{0}" replaced by <paramref name="zero"/> and every "{1}" by
    /// <paramref name="one"/>, written into <paramref name="into"/>: what string.Replace of each gives when
    /// neither fill holds a brace. False when it does not fit.
    /// </summary>
    public static bool TryFill(ReadOnlySpan<char> template, ReadOnlySpan<char> zero, ReadOnlySpan<char> one, Span<char> into, out int written)
        => TryFill(template, zero, one, 2, into, out written);

    // The first "holes" placeholders ("{0}", then "{1}") are filled; any other text is copied as it stands.
    private static bool TryFill(ReadOnlySpan<char> template, ReadOnlySpan<char> zero, ReadOnlySpan<char> one, int holes, Span<char> into, out int written)
    {
        written = 0;
        var at = 0;
        while (true)
        {
            var hole = -1;
            for (int i = 0; i + 2 < template.Length && hole < 0; i++)
                if (template[i] == '{' && template[i + 2] == '}' && template[i + 1] >= '0' && template[i + 1] < '0' + holes) hole = i;
            var head = hole < 0 ? template : template[..hole];
            if (!head.TryCopyTo(into[at..])) return false;
            at += head.Length;
            if (hole < 0) break;
            var fill = template[hole + 1] == '0' ? zero : one;
            if (!fill.TryCopyTo(into[at..])) return false;
            at += fill.Length;
            template = template[(hole + 3)..];
        }
        written = at;
        return true;
    }

    /// <summary>"+Rp1.500".</summary>
    public static string PlusCash(double cash) => "+" + CurrencyHelper.FormatCash(cash);

    /// <summary>
    /// The text of a reward's toast: what was credited, the coins and, on a line of its own, the cash
    /// when there is cash ("+270.770 koin", "+270.770 koin\n+Rp1.500"); only the cash when there are no
    /// coins; "+0 koin" for an empty reward.
    /// </summary>
    public static string Reward(double coins, double cash)
    {
        var hasCoins = CurrencyHelper.FormatCoins(coins) != "0";
        var hasCash = Math.Abs(Math.Round(double.IsFinite(cash) ? cash : 0, 2)) > 0;
        if (hasCoins && hasCash) return PlusCoins(coins) + "\n" + PlusCash(cash);
        return hasCash ? PlusCash(cash) : PlusCoins(coins);
    }
}
