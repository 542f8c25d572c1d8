using Engine;
using Service.Save;
using Service.Tools;

namespace GameMain;

/// <summary>The e-wallets a withdrawal can be paid to.</summary>
public enum PaymentMethodType
{
    DANA = 0,
    OVO = 1,
    GoPay = 2,
    ShopeePay = 3,
}

/// <summary>One e-wallet of <see cref="PaymentMethodConfig"/>.</summary>
public sealed class PaymentMethodEntry
{
    public PaymentMethodType methodType;

    /// <summary>The server's pay-type text of the e-wallet, sent as "pay_type".</summary>
    public string payTypeValue = "";

    /// <summary>The tab and history icon.</summary>
    public Texture? icon;

    /// <summary>Text key of the account field's placeholder.</summary>
    public string accountPlaceholderKey = "";

    /// <summary>Text key of the account rule line.</summary>
    public string ruleKey1 = "";

    /// <summary>Text key of the payee-name rule line.</summary>
    public string ruleKey2 = "";

    /// <summary>Shown at all.</summary>
    public bool enabled = true;
}

/// <summary>
/// The e-wallet asset read by the withdraw form, the withdraw history and the account bar: per e-wallet
/// its type, the server's pay-type text, its icon, its text keys and whether it is offered. Loaded from
/// the resource "PaymentMethodConfig" on first use and kept. The last e-wallet used for a successful
/// withdrawal is kept in the default key-value store.
/// </summary>
public sealed class PaymentMethodConfig
{
    public const string RESOURCE_PATH = "PaymentMethodConfig";
    public const string KEY_LAST_PAY_TYPE = "withdraw_last_pay_type";

    /// <summary>What <see cref="GetLastUsedPaymentMethod"/> answers when nothing is stored.</summary>
    public const string DefaultPayType = "Dana";

    public List<PaymentMethodEntry> methods = new();

    /// <summary>The asset, loaded on first use in a run; null when the resource is missing. Setting it
    /// replaces the kept asset (null: load it again on next use).</summary>
    public static PaymentMethodConfig? Instance
    {
        get
        {
            var s = S;
            if (!s.Loaded)
            {
                s.Instance = Resources.Load<PaymentMethodConfig>(RESOURCE_PATH);
                s.Loaded = s.Instance != null;
            }
            return s.Instance;
        }
        internal set
        {
            var s = S;
            s.Instance = value;
            s.Loaded = value != null;
        }
    }

    private sealed class State
    {
        public PaymentMethodConfig? Instance;
        public bool Loaded;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The first entry of that type, or null.</summary>
    public PaymentMethodEntry? GetEntry(PaymentMethodType type)
    {
        foreach (var entry in methods)
            if (entry != null && entry.methodType == type) return entry;
        return null;
    }

    /// <summary>The first entry whose pay-type text matches, trimmed and ignoring case; null for an empty text.</summary>
    public PaymentMethodEntry? GetEntry(string? payTypeValue)
    {
        if (string.IsNullOrEmpty(payTypeValue)) return null;
        var wanted = payTypeValue.Trim();
        foreach (var entry in methods)
            if (entry != null && string.Equals((entry.payTypeValue ?? "").Trim(), wanted, StringComparison.OrdinalIgnoreCase)) return entry;
        return null;
    }

    public Texture? GetIcon(string? payTypeValue) => GetEntry(payTypeValue)?.icon;

    /// <summary>The stored last pay type, or "Dana" when none is stored.</summary>
    public static string GetLastUsedPaymentMethod()
    {
        var stored = KVStoreManager.GetString(KEY_LAST_PAY_TYPE, "", "");
        return string.IsNullOrEmpty(stored) ? DefaultPayType : stored;
    }

    public static void SaveLastUsedPaymentMethod(string? payTypeValue)
    {
        KVStoreManager.SetString(KEY_LAST_PAY_TYPE, payTypeValue ?? "", "");
        KVStoreManager.Save("");
    }

    /// <summary>
    /// The icon of the last used e-wallet when it is offered, else of the first offered one; null without
    /// the asset or an offered e-wallet. The account bar shows it.
    /// </summary>
    public static Texture? GetLastUsedPaymentIcon()
    {
        var config = Instance;
        if (config == null) return null;
        var last = config.GetEntry(GetLastUsedPaymentMethod());
        if (last is { enabled: true }) return last.icon;
        foreach (var entry in config.methods)
            if (entry is { enabled: true }) return entry.icon;
        return null;
    }

    /// <summary>The game's e-wallets, all offered, with the icons drawn by <see cref="PaymentMethodIcons"/>.</summary>
    public static PaymentMethodConfig CreateDefault()
    {
        var config = new PaymentMethodConfig();
        foreach (var (type, payType, placeholder, payeeRule) in new[]
                 {
                     (PaymentMethodType.DANA, "DANA", "Withdraw/AccountPlaceholderDana", "Withdraw/PayeeRule"),
                     (PaymentMethodType.OVO, "OVO", "Withdraw/AccountPlaceholderOvo", "Withdraw/PayeeRule"),
                     (PaymentMethodType.GoPay, "GoPay", "Withdraw/AccountPlaceholderGoPay", "Withdraw/PayeeRule"),
                     (PaymentMethodType.ShopeePay, "ShopeePay", "Withdraw/AccountPlaceholderShopeePay", "Withdraw/PayeeRuleApostrophe"),
                 })
        {
            config.methods.Add(new PaymentMethodEntry
            {
                methodType = type,
                payTypeValue = payType,
                icon = PaymentMethodIcons.Get(type),
                accountPlaceholderKey = placeholder,
                ruleKey1 = "Withdraw/AccountRule",
                ruleKey2 = payeeRule,
                enabled = true,
            });
        }
        return config;
    }
}
