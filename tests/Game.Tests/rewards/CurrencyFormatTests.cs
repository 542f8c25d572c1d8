using System.Globalization;
using Game.Tests.Records;
using Game.Tests.Support;
using GameMain.Utils;
using Service.Localization;

namespace Game.Tests.Rewards;

public sealed class CurrencyFormatTests : IDisposable
{
    public const string ProbeName = "currency-formats";

    private readonly string previousLanguage = LocalizationPackage.CurrentLanguageCode;

    public void Dispose() => LocalizationPackage.CurrentLanguageCode = previousLanguage;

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
        try { return CultureInfo.GetCultureInfo("de-DE").NumberFormat.NumberDecimalSeparator == ","; }
        catch (CultureNotFoundException) { return false; }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Money_uses_the_indonesian_style_whatever_the_language_and_culture(float amount, int decimals, string number, string currency)
    {
        foreach (var (language, culture) in new[] { ("en", "en-US"), ("id", "de-DE"), ("pt-BR", "fr-FR") })
        {
            LocalizationPackage.CurrentLanguageCode = language;
            using var scope = new CultureScope(culture);
            Assert.Equal((number, currency), (CurrencyHelper.FormatNumber(amount, decimals), CurrencyHelper.FormatCurrency(amount, decimals)));
        }
    }

    [Fact]
    public void Money_is_formatted_the_same_without_the_platform_culture_data()
    {
        var lines = ChildProbe.Run(ProbeName, new Dictionary<string, string> { ["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "1" });

        Assert.Equal("invariant=True", lines[0]);
        Assert.Equal(Table.Select(r => r.Number + "\t" + r.Currency), lines.Skip(1));
    }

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

    [Theory]
    [InlineData("pt-BR", "pt-BR", "1.234,50 Rp")]
    [InlineData("en", "en-US", "Rp1,234.50")]
    [InlineData("id", "id-ID", "Rp1.234,50")]
    [InlineData("xx-YY", "en-US", "Rp1,234.50")]
    [InlineData("hi", "en-IN", "Rp1,234.50")]
    public void The_locale_position_form_follows_the_language(string language, string culture, string expected)
    {
        LocalizationPackage.CurrentLanguageCode = language;
        Assert.Equal(culture, CurrencyHelper.GetCultureInfo().Name);
        Assert.Equal(expected, CurrencyHelper.FormatCurrencyWithLocalePosition(1234.5, 2));
    }
}
