using Engine;
using Engine.UI;
using GameMain.Utils;
using Service.Localization;
using Service.Network.Api;

namespace GameMain;

/// <summary>
/// Fills a copy of the withdraw page, built behind the loading screen and never active, with a tab of
/// each e-wallet, an open and a locked tier chip, the form's texts and made-up balances, and lays it
/// out, so that the page's first opening neither builds nor lays out these parts for the first time
/// and finds the tabs' badges uploaded. It touches none of the page's own steps: no request, event or
/// saved value comes from it, and nothing of it is shown or kept.
/// </summary>
public static class WithdrawWarmUp
{
    /// <summary>Fills <paramref name="copy"/> when it is a withdraw page; anything else is left alone.</summary>
    public static void Fill(Node copy)
    {
        if (copy.ActiveInHierarchy || copy.GetComponent<Withdraw>() is not { } page) return;
        if (page.coinsText.IsAlive()) page.coinsText!.Value = AmountTexts.Coins(0);
        if (page.cashText.IsAlive())
            page.cashText!.Value = LocalizationUtils.GetTranslation("GameMain/Cash", CurrencyHelper.GetCurrencySymbol(), CurrencyHelper.FormatCashNumber(0));
        if (page.paymentInputPanel is not { } form || !form.IsAlive()) return;

        if (form.methodContainer.IsAlive() && form.methodTabPrefab != null && form.supportedMethods != null)
        {
            var first = true;
            foreach (var type in form.supportedMethods)
            {
                if (form.paymentConfig?.GetEntry(type) is not { enabled: true } entry) continue;
                var tab = form.methodTabPrefab.Instantiate(form.methodContainer!.Node, true);
                tab.GetComponent<PaymentMethodTabItem>()?.SetData(entry, first);
                first = false;
                if (form.accountRuleText.IsAlive()) form.accountRuleText!.Value = LocalizationUtils.GetTranslation(entry.ruleKey1);
                if (form.payeeNameRuleText.IsAlive()) form.payeeNameRuleText!.Value = LocalizationUtils.GetTranslation(entry.ruleKey2);
                if (form.accountInput.IsAlive() && form.accountInput!.Placeholder is Text placeholder)
                    placeholder.Value = LocalizationUtils.GetTranslation(entry.accountPlaceholderKey);
            }
            form.RebuildLayout(form.methodContainer);
        }
        if (form.tierContainer.IsAlive() && form.tierItemPrefab != null)
        {
            foreach (var tier in SampleTiers())
                form.tierItemPrefab.Instantiate(form.tierContainer!.Node, true).GetComponent<WithdrawTierItem>()?.SetData(tier);
            if (form.tierSection.IsAlive()) form.RebuildLayout(form.tierSection!.Parent?.GetComponent<RectTransform>());
        }
    }

    /// <summary>An open tier and a locked one: both looks of a chip.</summary>
    internal static IEnumerable<WithdrawTierData> SampleTiers()
    {
        yield return new WithdrawTierData { seq = 1, withdraw_cash = 1, status = 1 };
        yield return new WithdrawTierData { seq = 2, withdraw_cash = 2, status = 0 };
    }
}
