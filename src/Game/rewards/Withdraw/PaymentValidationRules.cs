using System.Text.RegularExpressions;

namespace GameMain;

/// <summary>The account and payee-name expressions of one e-wallet.</summary>
public sealed class PaymentRule
{
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(250);

    private Regex? account, payee;

    public PaymentRule(string accountRegex, string payeeRegex)
    {
        AccountRegex = accountRegex;
        PayeeRegex = payeeRegex;
    }

    public string AccountRegex { get; }
    public string PayeeRegex { get; }

    public bool IsValidAccount(string? text) => IsWholeMatch(account ??= Compile(AccountRegex), text);

    public bool IsValidPayeeName(string? text) => IsWholeMatch(payee ??= Compile(PayeeRegex), text);

    private static Regex Compile(string pattern) => new(pattern, RegexOptions.CultureInvariant, MatchTimeout);

    // "$" would also accept a text ending in a line break; the whole text must match.
    private static bool IsWholeMatch(Regex regex, string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            var match = regex.Match(text);
            return match.Success && match.Index == 0 && match.Length == text.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}

/// <summary>
/// The fixed rule per e-wallet: an account is 08 followed by 7 to 12 digits; a payee name is 3 to 100
/// Latin letters, spaces, full stops, commas and hyphens, for ShopeePay also apostrophes. Digits and
/// spaces are ASCII only: a look-alike digit or space from another script would pass here and be
/// refused by the server, or worse, reach the payment provider. The server stays the real check.
/// </summary>
public static class PaymentValidationRules
{
    public const string AccountPattern = "^08[0-9]{7,12}$";
    public const string PayeeBasePattern = "^[A-Za-z \t.,\\-]{3,100}$";
    public const string PayeeWithQuotePattern = "^[A-Za-z \t.,\\-']{3,100}$";

    public static readonly IReadOnlyDictionary<PaymentMethodType, PaymentRule> Rules = new Dictionary<PaymentMethodType, PaymentRule>
    {
        [PaymentMethodType.DANA] = new(AccountPattern, PayeeBasePattern),
        [PaymentMethodType.OVO] = new(AccountPattern, PayeeBasePattern),
        [PaymentMethodType.GoPay] = new(AccountPattern, PayeeBasePattern),
        [PaymentMethodType.ShopeePay] = new(AccountPattern, PayeeWithQuotePattern),
    };

    /// <summary>The rule of the e-wallet; the base rule for a type not in the table.</summary>
    public static PaymentRule Get(PaymentMethodType type)
        => Rules.TryGetValue(type, out var rule) ? rule : new PaymentRule(AccountPattern, PayeeBasePattern);
}
