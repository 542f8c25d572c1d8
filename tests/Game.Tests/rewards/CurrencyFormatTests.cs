/*
 * Pins down how coins and cash are written as text: full and short forms, signs, cents, and the
 * coin word around an amount. Fixed tables give the expected strings, and the tests repeat them
 * under different languages and thread cultures, once also in a child process without culture
 * data. The writers that fill a character span are then compared with the string methods, so the
 * tables vouch for the writers only through those strings. A last concern is that writers used at
 * each frame of a count-up allocate nothing once warmed.
 */
using System.Globalization;
using Game.Tests.Records;
using Game.Tests.Support;
using GameMain.UI;
using GameMain.Utils;
using Service.Localization;

namespace Game.Tests.Rewards;

public sealed class CurrencyFormatTests : IDisposable
{
    /// <summary>
    /// Names the probe for ChildProbe.Run; the lines that come back are expected in the layout
    /// ProbeLines produces.
    /// </summary>
    public const string ProbeName = "currency-formats";

    private readonly TestRun run = TestRun.Enter();

    public void Dispose() => run.Dispose();

    /// <summary>Amount, decimals, the number as shown and the money as shown.</summary>
    public static readonly (float Amount, int Decimals, string Number, string Currency)[] Table =
    {
        (1234567f, 0, "1.234.567", "Rp1.234.567"),
        (1234.5f, 2, "1.234,50", "Rp1.234,50"),
        (500f, 0, "500", "Rp500"),
        (0f, 0, "0", "Rp0"),
        (0f, 2, "0,00", "Rp0,00"),
        (-1234.5f, 2, "-1.234,50", "Rp-1.234,50"),
        (-500f, 0, "-500", "Rp-500"),
        (999.999f, 2, "1.000,00", "Rp1.000,00"),
        (12.5f, 0, "12", "Rp12"),
        (987654.25f, 2, "987.654,25", "Rp987.654,25"),
        (42f, -1, "42", "Rp42"),
    };

    /// <summary>
    /// Turns the table into the form MemberData takes. The table stays separate because ProbeLines
    /// and the child process test read the same rows. Among its edges, 999.999 with two decimals
    /// carries over to "1.000,00", 12.5 without decimals gives "12", and -1 decimals shows 42 as
    /// "42".
    /// </summary>
    public static TheoryData<float, int, string, string> Rows()
    {
        var data = new TheoryData<float, int, string, string>();
        foreach (var row in Table) data.Add(row.Amount, row.Decimals, row.Number, row.Currency);
        return data;
    }

    /// <summary>Whether the process runs without culture data, then every row formatted, one line each: number, a tab, money.</summary>
    public static IEnumerable<string> ProbeLines() =>
        new[] { "invariant=" + !HasCultureData() }
            .Concat(Table.Select(r => CurrencyHelper.FormatNumber(r.Amount, r.Decimals) + "\t" + CurrencyHelper.FormatCurrency(r.Amount, r.Decimals)));

    /// <summary>True when the platform knows the German number style (decimal comma).</summary>
    private static bool HasCultureData()
    {
        // Without culture data the lookup may throw or may return a culture with invariant
        // separators; both count as having no data.
        try { return CultureInfo.GetCultureInfo("de-DE").NumberFormat.NumberDecimalSeparator == ","; }
        catch (CultureNotFoundException) { return false; }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Money_uses_the_indonesian_style_whatever_the_language_and_culture(float amount, int decimals, string number, string currency)
    {
        // Language and culture are paired so that they mostly disagree, such as Indonesian text on
        // a French thread style being ruled out by separate pairs; output that followed either one
        // would differ from the table in some pass.
        foreach (var (language, culture) in new[] { ("en", "en-US"), ("id", "de-DE"), ("pt-BR", "fr-FR") })
        {
            LocalizationPackage.CurrentLanguageCode = language;
            // Disposed at the end of each pass, so the next culture is set from the restored one.
            using var scope = new CultureScope(culture);
            Assert.Equal((number, currency), (CurrencyHelper.FormatNumber(amount, decimals), CurrencyHelper.FormatCurrency(amount, decimals)));
        }
    }

    [Fact]
    public void Money_is_formatted_the_same_without_the_platform_culture_data()
    {
        // The runtime reads this setting when it starts, so it cannot be switched on inside the
        // running test process; hence the child.
        var lines = ChildProbe.Run(ProbeName, new Dictionary<string, string> { ["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "1" });

        // Checked first because matching rows would prove nothing if the child still had culture
        // data.
        Assert.Equal("invariant=True", lines[0]);
        Assert.Equal(Table.Select(r => r.Number + "\t" + r.Currency), lines.Skip(1));
    }

    /// <summary>
    /// These short forms round: 1,250,000,000 is 1.25B and shows as "1.3B". A zero decimal is
    /// dropped, so two million is "2M".
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1500, "1.5K")]
    [InlineData(2_000_000, "2M")]
    [InlineData(1_250_000_000, "1.3B")]
    [InlineData(12_345, "12.3K")]
    [InlineData(0, "0")]
    public void Short_numbers_take_the_separator_of_the_current_culture(double number, string expected)
    {
        using var scope = new CultureScope("en-US");
        Assert.Equal(expected, CurrencyHelper.FormatNumberShort(number));
        Assert.Equal("Rp" + expected, CurrencyHelper.FormatCurrencyShort(number));
    }

    /// <summary>An amount; the coins, the cash and the short forms of both as shown on screen.</summary>
    public static TheoryData<double, string, string, string, string> ScreenRows() => new()
    {
        { 0, "0", "Rp0", "0", "Rp0" },
        { 999, "999", "Rp999", "999", "Rp999" },
        { 1_000, "1.000", "Rp1.000", "1K", "Rp1K" },
        { 999_999, "999.999", "Rp999.999", "999,9K", "Rp999,9K" },
        { 1_000_000, "1.000.000", "Rp1.000.000", "1M", "Rp1M" },
        { 1_250_000, "1.250.000", "Rp1.250.000", "1,2M", "Rp1,2M" },
        { 2_147_483_648, "2.147.483.648", "Rp2.147.483.648", "2,1B", "Rp2,1B" },
        { 1e12, "1.000.000.000.000", "Rp1.000.000.000.000", "1.000B", "Rp1.000B" },
        // Coins drop fractions; cash keeps its cents, and shows none when it has none.
        { 1234.5, "1.234", "Rp1.234,50", "1,2K", "Rp1,2K" },
        { 0.999, "0", "Rp1", "0", "Rp0" },
        { 12.25, "12", "Rp12,25", "12", "Rp12" },
        { 0.4, "0", "Rp0,40", "0", "Rp0" },
        // Negative amounts put the sign first; a negative fraction of a coin is no coin.
        { -1234.5, "-1.234", "-Rp1.234,50", "-1,2K", "-Rp1,2K" },
        { -0.4, "0", "-Rp0,40", "0", "Rp0" },
        { -500, "-500", "-Rp500", "-500", "-Rp500" },
        // What is not a number shows as nothing at all.
        { double.NaN, "0", "Rp0", "0", "Rp0" },
        { double.PositiveInfinity, "0", "Rp0", "0", "Rp0" },
    };

    /// <summary>
    /// Unlike FormatNumberShort, the short forms here cut instead of rounding: 999,999 gives
    /// "999,9K" and 1,250,000 gives "1,2M". Full cash does round to cents, so 0.999 is "Rp1" while
    /// the coins show "0". The minus stands before the symbol, "-Rp500", where FormatCurrency
    /// writes "Rp-500".
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenRows))]
    public void Amounts_on_screen_read_in_the_indonesian_style_in_any_culture(double amount, string coins, string cash, string coinsShort, string cashShort)
    {
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR" })
        {
            using var scope = new CultureScope(culture);
            Assert.Equal((coins, cash, coinsShort, cashShort),
                (CurrencyHelper.FormatCoins(amount), CurrencyHelper.FormatCash(amount), CurrencyHelper.FormatCoinsShort(amount), CurrencyHelper.FormatCashShort(amount)));
        }
    }

    // The amounts of the screen table and the edges of a double's range.
    public static TheoryData<double> WrittenAmounts()
    {
        var data = new TheoryData<double>();
        // Column 0 is the amount. The typed Add has already converted whole literals such as 999
        // to double, so the unboxing cast holds.
        foreach (var row in ScreenRows()) data.Add((double)row[0]);
        // Adds negative zero, values at half a cent where rounding decides, the ends of the long
        // range, and the largest double.
        foreach (var amount in new[] { -0.0, 0.005, -0.005, 999.995, 1_000_000.5, long.MaxValue, (double)long.MinValue, double.MaxValue, double.NegativeInfinity })
            data.Add(amount);
        return data;
    }

    [Theory]
    [MemberData(nameof(WrittenAmounts))]
    public void Amounts_written_into_characters_read_as_the_formatted_strings(double amount)
    {
        LocalizationPackage.CurrentLanguageCode = "en";
        using var scope = new CultureScope("de-DE");
        // The largest double has 309 digits, which with 102 group dots makes 411 characters, so
        // 512 leaves room for the symbol and decimals.
        var buffer = new char[512];
        // Runs one writer on the current amount and returns its text. It needs a text of at least
        // one character, since the second call is given a span of n - 1.
        string Written(CountUpAnimation.ValueWriter write)
        {
            Assert.True(write(amount, buffer, out var n));
            // One character short of the text does not fit.
            Assert.False(write(amount, buffer.AsSpan(0, n - 1), out _));
            // Read after the short attempt on the same buffer, so a failed write that left
            // different characters in it would also show up in the comparison.
            return new string(buffer, 0, n);
        }
        Assert.Equal(CurrencyHelper.FormatCoins(amount), Written((double v, Span<char> into, out int n) => CurrencyHelper.TryFormatCoins(v, into, out n)));
        // Both sides get the same number of decimals, so this checks that they agree, including
        // for -1, and not which text is right.
        foreach (var decimals in new[] { -1, 0, 2, 3 })
            Assert.Equal(CurrencyHelper.FormatCash(amount, decimals),
                Written((double v, Span<char> into, out int n) => CurrencyHelper.TryFormatCash(v, decimals, into, out n)));
        Assert.Equal(AmountTexts.PlusCoins(amount), Written(AmountTexts.TryPlusCoins));
    }

    /// <summary>
    /// The labels put the amount's slot first, last, twice or nowhere, since a translated label may
    /// have any of these shapes.
    /// </summary>
    [Theory]
    [InlineData("{0} koin")]
    [InlineData("Koin: {0}")]
    [InlineData("{0} / {0}")]
    [InlineData("koin")]
    [InlineData("{1} koin")]
    [InlineData("")]
    public void The_coin_word_written_into_characters_reads_as_the_string(string label)
    {
        var buffer = new char[64];
        Assert.True(AmountTexts.TryWithCoinWord(label, "12.345", buffer, out var n));
        Assert.Equal(AmountTexts.WithCoinWord(label, "12.345"), new string(buffer, 0, n));
        Assert.False(AmountTexts.TryWithCoinWord(label, "12.345", buffer.AsSpan(0, n - 1), out _));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(4.2f)]
    [InlineData(0.01f)]
    [InlineData(0f)]
    [InlineData(-1.5f)]
    [InlineData(120f)]
    public void The_double_buttons_seconds_written_into_characters_read_as_the_string(float remaining)
    {
        // Arabic number conventions differ from the English ones, so a thread culture used by only
        // one of the two methods could show as a mismatch.
        using var scope = new CultureScope("ar-SA");
        // Sized by the constant itself, so the test also proves that CountdownTextLength is enough
        // for these values, 120 and -1.5 included.
        var buffer = new char[GameMain.RewardPopupParts.CountdownTextLength];
        Assert.True(GameMain.RewardPopupParts.TryCountdownText(remaining, buffer, out var n));
        Assert.Equal(GameMain.RewardPopupParts.CountdownText(remaining), new string(buffer, 0, n));
        Assert.False(GameMain.RewardPopupParts.TryCountdownText(remaining, buffer.AsSpan(0, n - 1), out _));
    }

    /// <summary>
    /// One answer covers the whole list, so 2313 gets two decimals when it stands beside 1167.66.
    /// An amount of 0.001 has no cents left after rounding, and a NaN does not ask for any.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20_000.0 }, 0)]
    [InlineData(new[] { 1167.66, 2313.0 }, 2)]
    [InlineData(new[] { 0.0, 2313.0 }, 0)]
    [InlineData(new[] { 0.001 }, 0)]
    [InlineData(new[] { double.NaN, 5.0 }, 0)]
    public void Cash_shows_cents_only_when_one_of_the_amounts_has_them(double[] amounts, int decimals) =>
        Assert.Equal(decimals, CurrencyHelper.CashDecimals(amounts));

    // The writers count-ups call at every frame: once warmed, writing the next amount makes nothing.
    public static TheoryData<string> CountUpWriters => new() { "coins", "cash", "cash number", "plus coins", "bar coins", "bar cash", "bar cash in a template" };

    [Theory]
    [MemberData(nameof(CountUpWriters))]
    public void A_count_ups_writer_makes_no_objects_once_warmed(string writer)
    {
        LocalizationPackage.CurrentLanguageCode = "en";
        // The delegate is made before measuring starts, so its own allocation is not counted. The
        // last arm serves "bar cash in a template"; a name added to CountUpWriters without an arm
        // of its own would land there too.
        CountUpAnimation.ValueWriter write = writer switch
        {
            "coins" => CurrencyHelper.TryFormatCoins,
            "cash" => (double v, Span<char> into, out int n) => CurrencyHelper.TryFormatCash(v, 2, into, out n),
            "cash number" => CurrencyHelper.TryFormatCashNumber,
            "plus coins" => AmountTexts.TryPlusCoins,
            "bar coins" => (double v, Span<char> into, out int n) => GameMain.AccountStatusBar.TryCoinsLine("{0} koin", v, into, out n),
            "bar cash" => (double v, Span<char> into, out int n) => GameMain.AccountStatusBar.TryCashLine("Rp", v, into, out n),
            _ => (double v, Span<char> into, out int n) => GameMain.AccountStatusBar.TryCashLine("{0}{1}", v, into, out n),
        };
        var buffer = new char[128];
        // Three writes, of 0, 1234.5 and 2469, let anything built on first use be created before
        // the measurement.
        for (var v = 0.0; v < 3; v++) Assert.True(write(v * 1234.5, buffer, out _));

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The added 0.25 keeps these amounts, 0.25 up to 245,665.75, apart from the warm-up ones,
        // so text kept from those three cannot hide an allocation.
        for (var v = 0.0; v < 200; v++) write(v * 1234.5 + 0.25, buffer, out _);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A part worth nothing is left out, and 0.004 counts as nothing because it rounds to zero
    /// cents. With neither part left, the toast still says "+0 coins"; with both, the cash goes on
    /// a second line.
    /// </summary>
    [Theory]
    [InlineData(270_770, 0.0, "+270.770 coins")]
    [InlineData(270_770, 1500.0, "+270.770 coins\n+Rp1.500")]
    [InlineData(0, 12.5, "+Rp12,50")]
    [InlineData(0, 0.0, "+0 coins")]
    [InlineData(1_000_000, 0.004, "+1.000.000 coins")]
    public void A_reward_toast_names_the_coins_and_the_cash_credited_and_never_writes_coins_as_money(int coins, double cash, string expected)
    {
        LocalizationPackage.CurrentLanguageCode = "en";
        Assert.Equal(expected, AmountTexts.Reward(coins, cash));
    }

    /// <summary>
    /// Here the language does decide the style, unlike in the other money formats: Brazilian
    /// Portuguese puts the symbol after the number. The unknown "xx-YY" falls back to en-US, and
    /// Hindi maps to en-IN.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "pt-BR", "1.234,50 Rp")]
    [InlineData("en", "en-US", "Rp1,234.50")]
    [InlineData("id", "id-ID", "Rp1.234,50")]
    [InlineData("xx-YY", "en-US", "Rp1,234.50")]
    [InlineData("hi", "en-IN", "Rp1,234.50")]
    public void The_locale_position_form_follows_the_language(string language, string culture, string expected)
    {
        LocalizationPackage.CurrentLanguageCode = language;
        // Checked before the text, so a wrong language mapping is told apart from a wrong symbol
        // position.
        Assert.Equal(culture, CurrencyHelper.GetCultureInfo().Name);
        Assert.Equal(expected, CurrencyHelper.FormatCurrencyWithLocalePosition(1234.5, 2));
    }
}
