/*
 * Checks the account and payee name rules that PaymentValidationRules.Get returns for a wallet,
 * without opening a page. The account rule is the same for all wallets, while the name rule
 * differs for ShopeePay, and a wallet without a rule of its own gets the base one.
 */
using GameMain;

namespace Game.Tests.Rewards;

public sealed class PaymentRuleTests
{
    /// <summary>
    /// The rows with a line break and foreign digits guard against regex habits: in .NET, $ also
    /// matches before a final line break and \d matches any Unicode digit.
    /// </summary>
    [Theory]
    [InlineData("081234567", true)]                    // 08 and 7 digits
    [InlineData("08123456", false)]                    // 08 and 6 digits
    [InlineData("08123456789012", true)]               // 08 and 12 digits (14 characters)
    [InlineData("081234567890123", false)]             // 08 and 13 digits
    [InlineData("091234567", false)]
    [InlineData("+6281234567", false)]
    [InlineData("0812345678\n", false)]                // a line break after the digits is not part of a number
    [InlineData("08\u0661\u0662\u0663\u0664\u0665\u0666\u0667", false)] // Arabic-Indic digits
    [InlineData("08\uFF11\uFF12\uFF13\uFF14\uFF15\uFF16\uFF17", false)] // full-width digits
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_account_is_08_and_7_to_12_ascii_digits_for_every_wallet(string? account, bool valid)
    {
        foreach (var type in Enum.GetValues<PaymentMethodType>())
            Assert.Equal(valid, PaymentValidationRules.Get(type).IsValidAccount(account));
    }

    /// <summary>
    /// A plain space or a tab may stand between the names, but other Unicode spaces and a trailing
    /// line break are refused. "Al" fails for its length, not its letters.
    /// </summary>
    [Theory]
    [InlineData("Budi Santoso", PaymentMethodType.DANA, true)]
    [InlineData("Siti A. Rahma-Putri, Jr.", PaymentMethodType.GoPay, true)]
    [InlineData("Budi\tSantoso", PaymentMethodType.OVO, true)]
    [InlineData("O'Neil", PaymentMethodType.ShopeePay, true)]
    [InlineData("O'Neil", PaymentMethodType.DANA, false)]
    [InlineData("O'Neil", PaymentMethodType.OVO, false)]
    [InlineData("O'Neil", PaymentMethodType.GoPay, false)]
    [InlineData("Al", PaymentMethodType.ShopeePay, false)]
    [InlineData("Budi2", PaymentMethodType.DANA, false)]
    [InlineData("Budi\u00A0Santoso", PaymentMethodType.DANA, false)]  // no-break space
    [InlineData("Budi\u3000Santoso", PaymentMethodType.ShopeePay, false)] // ideographic space
    [InlineData("Budi Santoso\n", PaymentMethodType.DANA, false)]
    [InlineData("Zoë", PaymentMethodType.DANA, false)]
    [InlineData("", PaymentMethodType.DANA, false)]
    public void A_payee_name_is_latin_letters_with_a_few_marks_and_the_apostrophe_for_shopeepay_only(string name, PaymentMethodType type, bool valid)
        => Assert.Equal(valid, PaymentValidationRules.Get(type).IsValidPayeeName(name));

    [Theory]
    [InlineData(3, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void A_payee_name_has_3_to_100_characters(int length, bool valid)
    {
        // Both ends are inclusive. ShopeePay is checked as well as DANA because its name rule is a
        // different one and must keep the same limits.
        var name = new string('a', length);
        Assert.Equal(valid, PaymentValidationRules.Get(PaymentMethodType.DANA).IsValidPayeeName(name));
        Assert.Equal(valid, PaymentValidationRules.Get(PaymentMethodType.ShopeePay).IsValidPayeeName(name));
    }

    [Theory]
    [InlineData("081234567", "Budi Santoso", true, true)]
    [InlineData("08123456", "O'Neil", false, false)]      // the apostrophe is ShopeePay's alone
    [InlineData("+6281234567", "Al", false, false)]
    public void A_wallet_missing_from_the_table_gets_the_base_rule(string account, string name, bool accountValid, bool nameValid)
    {
        // The value 9 has no rule in the table. Get must still return a usable rule, with the
        // usual 08 prefix and no apostrophe.
        var rule = PaymentValidationRules.Get((PaymentMethodType)9);
        Assert.Equal((accountValid, nameValid), (rule.IsValidAccount(account), rule.IsValidPayeeName(name)));
    }
}
