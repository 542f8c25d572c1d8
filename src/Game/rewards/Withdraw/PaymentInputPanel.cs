/*
 * Runs the withdraw page's payment form, with a base class for the remember-me toggle and small
 * views for tabs and tier chips. Initialize builds the tabs and hooks the inputs; LoadSavedInfo
 * then picks the last used tab and fills the fields, which needs the tabs to exist already. Nearly
 * all per-wallet work goes through currentIndex and tabMethodIndices to a config entry, whose pay
 * type names the storage keys and whose method type picks the validation rule. ValidateAll marks
 * fields and GetSubmitData only reads them, so callers validate first. Cleanup undoes the
 * listeners.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Utils;
using Service.Localization;
using Service.Network.Api;
using Service.Save;

namespace GameMain;

/// <summary>What the withdraw page sends: the selected e-wallet's pay type and the trimmed field texts.</summary>
public sealed class PaymentSubmitData
{
    public string PaymentMethod = "";
    public string Account = "";
    public string PayeeName = "";
}

/// <summary>The remember-me toggle shared by payment forms; the form itself is a subclass.</summary>
public abstract class BasePaymentInputPanel : Behaviour
{
    public const string TAG = "PaymentInputPanel";

    public Toggle? rememberMeToggle;
    public Image? rememberMeCheckImage;

    /// <summary>
    /// False when the toggle is missing or destroyed, so a form without one counts as not
    /// remembered.
    /// </summary>
    public bool IsRememberMe => rememberMeToggle.IsAlive() && rememberMeToggle!.IsOn;

    public abstract string PaymentMethod { get; }

    public virtual void Initialize()
    {
        if (!rememberMeToggle.IsAlive()) return;
        // Removing before adding keeps a single subscription when Initialize runs again; otherwise
        // one click would be reported twice.
        rememberMeToggle!.OnValueChanged.RemoveListener(OnRememberMeChanged);
        rememberMeToggle.OnValueChanged.AddListener(OnRememberMeChanged);
    }

    public abstract bool ValidateAll();
    public abstract PaymentSubmitData GetSubmitData();
    public abstract void LoadSavedInfo();
    public abstract void SaveInfo();
    public abstract void ClearSavedInfo();
    public abstract void ClearInputFields();
    public abstract void ResetValidationState();

    /// <summary>
    /// The listener is a virtual method, so a toggle click runs the subclass override, which calls
    /// this for the check image and the analytics event.
    /// </summary>
    public virtual void OnRememberMeChanged(bool isOn)
    {
        UpdateRememberMeVisual(isOn);
        EventTracker.RememberMeClick(isOn);
    }

    public virtual void Cleanup()
    {
        if (rememberMeToggle.IsAlive()) rememberMeToggle!.OnValueChanged.RemoveListener(OnRememberMeChanged);
    }

    public void UpdateRememberMeVisual(bool isOn)
    {
        if (rememberMeCheckImage.IsAlive()) rememberMeCheckImage!.Enabled = isOn;
    }

    /// <summary>
    /// Sets the toggle without notifying, so restoring a stored state neither reports a click nor
    /// writes the store. The check image normally follows the notification, hence the explicit
    /// update.
    /// </summary>
    public void SetRememberMeState(bool isOn)
    {
        if (rememberMeToggle.IsAlive()) rememberMeToggle!.SetIsOnWithoutNotify(isOn);
        UpdateRememberMeVisual(isOn);
    }
}

/// <summary>One e-wallet tab: its icon, and the selected look shown over the normal one.</summary>
public sealed class PaymentMethodTabItem : Behaviour
{
    public Node? selectedState;
    public Image? payTypeIcon;

    public void SetData(PaymentMethodEntry? entry, bool isSelected)
    {
        // Without an entry or icon the texture already on the tab stays; the selected look is
        // still applied.
        if (entry?.icon != null && payTypeIcon.IsAlive()) payTypeIcon!.Texture = entry.icon;
        SetSelected(isSelected);
    }

    public void SetSelected(bool isSelected)
    {
        if (selectedState.IsAlive()) selectedState!.SetActive(isSelected);
    }
}

/// <summary>One withdraw tier chip: the amount, and either the selected or the locked look.</summary>
public sealed class WithdrawTierItem : Behaviour
{
    public Text? tierText;
    public Node? selectedObj;
    public Node? lockObj;
    public Color selectedColor = Color.White;
    public Color lockedColor = new(0.5f, 0.5f, 0.5f, 1f);

    public void SetData(WithdrawTierData? tier)
    {
        if (tier == null) return;
        // Status 1 is the open tier; any other value shows the lock and the locked colour.
        var open = tier.status == 1;
        if (tierText.IsAlive())
        {
            tierText!.Value = LocalizationUtils.GetTranslation("GameMain/Cash", CurrencyHelper.GetCurrencySymbol(),
                CurrencyHelper.FormatCashNumber(tier.withdraw_cash));
            tierText.Color = open ? selectedColor : lockedColor;
        }
        if (selectedObj.IsAlive()) selectedObj!.SetActive(open);
        if (lockObj.IsAlive()) lockObj!.SetActive(!open);
    }
}

/// <summary>
/// The payment form of the withdraw page: a tab per offered e-wallet, the account and payee-name fields
/// with their rule lines, the remember-me toggle and the chips of the server's withdraw tiers. It checks
/// what the player typed against the e-wallet's rule, marks a bad field (error background, a short
/// shake, the rule line in red, the rules list scrolled to it) and keeps the account and payee of each
/// e-wallet in the key-value store when the player asks to be remembered. Main thread only.
/// </summary>
public sealed class PaymentInputPanel : BasePaymentInputPanel
{
    public const string KEY_ACCOUNT_PREFIX = "withdraw_account_";
    public const string KEY_PAYEE_PREFIX = "withdraw_payee_";
    public const string KEY_REMEMBER_ME = "withdraw_remember_me";

    private const string PayeePlaceholderKey = "Withdraw/PayeeNamePlaceholder";
    private const float ShakeSeconds = 0.5f;

    public PaymentMethodConfig? paymentConfig;
    public PaymentMethodType[]? supportedMethods;
    public RectTransform? methodContainer;
    public Template? methodTabPrefab;
    public InputField? accountInput, payeeNameInput;
    public Image? accountBgImage, payeeNameBgImage;
    public Texture? inputNormalSprite, inputErrorSprite;
    public Text? accountRuleText, payeeNameRuleText;
    public Color ruleNormalColor = new(0.4f, 0.4f, 0.4f, 1f);
    public Color ruleErrorColor = new(1f, 0f, 0f, 1f);
    public ScrollRect? rulesScrollRect;
    public Node? tierSection;
    public RectTransform? tierContainer;
    public Template? tierItemPrefab;

    /// <summary>
    /// A position among the shown tabs, not an index into supportedMethods; tabMethodIndices
    /// translates between the two.
    /// </summary>
    public int currentIndex;
    /// <summary>
    /// True means the field is not marked as bad, not that its text passed a check: an untouched or
    /// emptied field is also true.
    /// </summary>
    public bool isAccountValid = true, isPayeeNameValid = true;
    public readonly List<(Button Button, PaymentMethodTabItem Item)> tabItems = new();
    /// <summary>
    /// For each shown tab, its index in supportedMethods. With DANA, OVO and GoPay supported and
    /// OVO disabled it holds 0 and 2, so tab 1 is GoPay.
    /// </summary>
    public readonly List<int> tabMethodIndices = new();

    /// <summary>
    /// Keeps each click delegate with its button, because removing a listener needs the delegate
    /// that was added and these lambdas differ per tab.
    /// </summary>
    private readonly List<(Button Button, Action Action)> tabClicks = new();
    /// <summary>
    /// Resting position of each shaken node, recorded at its first shake and reused by later ones.
    /// </summary>
    private readonly Dictionary<Node, Vector2> shakeHome = new();

    public override string PaymentMethod => GetCurrentEntry()?.payTypeValue ?? "";

    public override void Initialize()
    {
        base.Initialize();
        BuildTabs();
        Bind(accountInput, OnAccountChanged, OnAccountEndEdit);
        Bind(payeeNameInput, OnPayeeNameChanged, OnPayeeNameEndEdit);
    }

    /// <summary>
    /// Drops the listeners but leaves the tab nodes and their lists in place; a later Initialize
    /// rebuilds the tabs and binds again.
    /// </summary>
    public override void Cleanup()
    {
        base.Cleanup();
        foreach (var (button, action) in tabClicks)
            if (button.IsAlive()) button.OnClick.RemoveListener(action);
        tabClicks.Clear();
        Unbind(accountInput, OnAccountChanged, OnAccountEndEdit);
        Unbind(payeeNameInput, OnPayeeNameChanged, OnPayeeNameEndEdit);
    }

    // ----- tabs -----

    public void BuildTabs()
    {
        // Returns before anything is torn down, so a missing container, prefab or method list
        // leaves the existing tabs as they are.
        if (!methodContainer.IsAlive() || methodTabPrefab == null || supportedMethods == null) return;
        foreach (var (button, action) in tabClicks)
            if (button.IsAlive()) button.OnClick.RemoveListener(action);
        tabClicks.Clear();
        foreach (var (button, _) in tabItems)
            if (button.IsAlive()) EngineObject.DestroyImmediate(button.Node);
        tabItems.Clear();
        tabMethodIndices.Clear();
        var container = methodContainer!.Node;
        // Clears whatever else sits in the container, such as children placed there beforehand.
        // Going from last to first keeps the remaining indices valid while children disappear.
        for (var c = container.ChildCount - 1; c >= 0; c--) EngineObject.DestroyImmediate(container.GetChild(c));

        var shown = new List<string>();
        for (var i = 0; i < supportedMethods.Length; i++)
        {
            var entry = paymentConfig?.GetEntry(supportedMethods[i]);
            // Methods without an entry or with a disabled one get no tab, which is why tab
            // positions and supportedMethods indices can drift apart.
            if (entry is not { enabled: true }) continue;
            var node = methodTabPrefab.Instantiate(container, true);
            // Declared inside the loop so each click lambda captures its own tab position. It is
            // read before the tab is added, so the first tab gets 0.
            var number = tabItems.Count;
            var item = node.GetComponent<PaymentMethodTabItem>() ?? node.AddComponent<PaymentMethodTabItem>();
            var button = node.GetComponent<Button>() ?? node.AddComponent<Button>();
            item.SetData(entry, number == currentIndex);
            Action click = () => OnTabSelected(number);
            button.OnClick.AddListener(click);
            tabClicks.Add((button, click));
            tabItems.Add((button, item));
            tabMethodIndices.Add(i);
            shown.Add(entry.payTypeValue);
        }
        // One event per build, listing the pay types in tab order, for example "DANA,GoPay";
        // nothing is sent when no tab was made.
        if (shown.Count > 0) EventTracker.WithdrawMethodShow(string.Join(",", shown));
        RebuildLayout(methodContainer);
    }

    public PaymentMethodEntry? GetCurrentEntry()
    {
        if (paymentConfig == null || supportedMethods == null) return null;
        // Covers both an empty tab list and an index outside it, so callers get null instead of an
        // exception.
        if (currentIndex < 0 || currentIndex >= tabMethodIndices.Count) return null;
        return paymentConfig.GetEntry(supportedMethods[tabMethodIndices[currentIndex]]);
    }

    /// <summary>
    /// Same lookup as GetCurrentEntry, but falls back to DANA when no tab matches, so validation
    /// still has a rule set to ask for.
    /// </summary>
    public PaymentMethodType GetCurrentMethodType()
    {
        if (paymentConfig == null || supportedMethods == null) return PaymentMethodType.DANA;
        if (currentIndex < 0 || currentIndex >= tabMethodIndices.Count) return PaymentMethodType.DANA;
        return supportedMethods[tabMethodIndices[currentIndex]];
    }

    public void OnTabSelected(int index)
    {
        // Clicking the tab already open does nothing; going on would wipe the text being typed.
        if (index == currentIndex) return;
        if (supportedMethods != null && index >= 0 && index < tabMethodIndices.Count
            && paymentConfig?.GetEntry(supportedMethods[tabMethodIndices[index]]) is { } entry)
            EventTracker.WithdrawMethodClick(entry.payTypeValue);
        SelectTab(index, true);
    }

    public void SelectTab(int index, bool loadSavedInfo)
    {
        currentIndex = index;
        for (var n = 0; n < tabItems.Count; n++)
            if (tabItems[n].Item.IsAlive()) tabItems[n].Item.SetSelected(n == currentIndex);
        // Must come before the saved info is loaded: loading only writes non-empty values, so
        // without this the previous e-wallet's account would remain under a tab that has nothing
        // saved.
        ClearInputFields();
        RefreshTexts();
        if (loadSavedInfo) LoadSavedInfoForCurrent();
    }

    /// <summary>
    /// Takes the placeholders and rule lines from the current entry; only the payee placeholder
    /// uses one key for all e-wallets. Without an entry the old texts stay.
    /// </summary>
    public void RefreshTexts()
    {
        var entry = GetCurrentEntry();
        if (entry == null) return;
        if (accountInput.IsAlive() && accountInput!.Placeholder is Text accountPlaceholder)
            accountPlaceholder.Value = LocalizationUtils.GetTranslation(entry.accountPlaceholderKey);
        if (payeeNameInput.IsAlive() && payeeNameInput!.Placeholder is Text payeePlaceholder)
            payeePlaceholder.Value = LocalizationUtils.GetTranslation(PayeePlaceholderKey);
        if (accountRuleText.IsAlive()) accountRuleText!.Value = LocalizationUtils.GetTranslation(entry.ruleKey1);
        if (payeeNameRuleText.IsAlive()) payeeNameRuleText!.Value = LocalizationUtils.GetTranslation(entry.ruleKey2);
    }

    /// <summary>
    /// Answers a tab position, so BuildTabs has to run first. With tabs DANA and GoPay a stored
    /// "gopay" gives 1; nothing stored, or an e-wallet that has no tab, gives 0.
    /// </summary>
    public int GetLastUsedIndex()
    {
        var stored = KVStoreManager.GetString(PaymentMethodConfig.KEY_LAST_PAY_TYPE, "", "");
        if (string.IsNullOrEmpty(stored) || paymentConfig == null || supportedMethods == null) return 0;
        for (var n = 0; n < tabMethodIndices.Count; n++)
        {
            var entry = paymentConfig.GetEntry(supportedMethods[tabMethodIndices[n]]);
            if (entry != null && string.Equals(entry.payTypeValue, stored, StringComparison.OrdinalIgnoreCase)) return n;
        }
        return 0;
    }

    // ----- saved accounts -----

    private string CurrentSuffix() => (GetCurrentEntry()?.payTypeValue ?? "").ToLowerInvariant();

    public void LoadSavedInfoForCurrent()
    {
        // The lower-cased pay type completes the keys, so ShopeePay is read from
        // "withdraw_account_shopeepay". SaveInfo and ClearSavedInfo form the suffix the same way,
        // and all three must stay in step.
        var suffix = CurrentSuffix();
        var account = KVStoreManager.GetString(KEY_ACCOUNT_PREFIX + suffix, "", "");
        var payee = KVStoreManager.GetString(KEY_PAYEE_PREFIX + suffix, "", "");
        if (!string.IsNullOrEmpty(account) && accountInput.IsAlive()) accountInput!.SetTextWithoutNotify(account);
        if (!string.IsNullOrEmpty(payee) && payeeNameInput.IsAlive()) payeeNameInput!.SetTextWithoutNotify(payee);
    }

    public override void LoadSavedInfo()
    {
        // Passes false because the next line loads the saved fields itself. The tab has to be
        // chosen first, since the keys depend on it.
        SelectTab(GetLastUsedIndex(), false);
        LoadSavedInfoForCurrent();
        SetRememberMeState(KVStoreManager.GetInt(KEY_REMEMBER_ME, 0, "") == 1);
    }

    /// <summary>
    /// Stores the current texts without validating them or looking at the remember-me toggle; both
    /// decisions belong to the caller. It also makes this e-wallet the one GetLastUsedIndex finds
    /// next time.
    /// </summary>
    public override void SaveInfo()
    {
        var payType = GetCurrentEntry()?.payTypeValue ?? "";
        var suffix = payType.ToLowerInvariant();
        KVStoreManager.SetString(KEY_ACCOUNT_PREFIX + suffix, FieldText(accountInput), "");
        KVStoreManager.SetString(KEY_PAYEE_PREFIX + suffix, FieldText(payeeNameInput), "");
        PaymentMethodConfig.SaveLastUsedPaymentMethod(payType);
        KVStoreManager.Save("");
    }

    /// <summary>
    /// Forgets the current e-wallet only, by writing empty strings, which loading treats as nothing
    /// saved. The last used pay type, the remember-me flag and the visible fields are untouched.
    /// </summary>
    public override void ClearSavedInfo()
    {
        var suffix = CurrentSuffix();
        KVStoreManager.SetString(KEY_ACCOUNT_PREFIX + suffix, "", "");
        KVStoreManager.SetString(KEY_PAYEE_PREFIX + suffix, "", "");
        KVStoreManager.Save("");
    }

    public override void ClearInputFields()
    {
        if (accountInput.IsAlive()) accountInput!.SetTextWithoutNotify("");
        if (payeeNameInput.IsAlive()) payeeNameInput!.SetTextWithoutNotify("");
        // The texts were set without notifying, so the change handlers that would lift an error
        // mark do not run; it is reset here.
        ResetValidationState();
    }

    public override void ResetValidationState()
    {
        SetAccountValidState(true);
        SetPayeeNameValidState(true);
    }

    public override void OnRememberMeChanged(bool isOn)
    {
        base.OnRememberMeChanged(isOn);
        // Stores the choice at once, as 1 or 0, and LoadSavedInfo turns it back into the toggle
        // state. Accounts are neither saved nor cleared here.
        KVStoreManager.SetInt(KEY_REMEMBER_ME, isOn ? 1 : 0, "");
        KVStoreManager.Save("");
    }

    // ----- validation -----

    public void OnAccountChanged(string text)
    {
        // Typing lifts an error mark but does not check the text; checking waits for the end of
        // the edit or ValidateAll.
        if (!isAccountValid) SetAccountValidState(true);
    }

    public void OnAccountEndEdit(string text)
    {
        // Leaving a blank field, spaces included, clears its mark instead of flagging it.
        // ValidateAll has no such exception and puts the empty text to the rule.
        if ((text ?? "").Trim().Length == 0) SetAccountValidState(true);
        else ValidateAccount();
    }

    public void OnPayeeNameChanged(string text)
    {
        if (!isPayeeNameValid) SetPayeeNameValidState(true);
    }

    public void OnPayeeNameEndEdit(string text)
    {
        if ((text ?? "").Trim().Length == 0) SetPayeeNameValidState(true);
        else ValidatePayeeName();
    }

    public bool ValidateAccount()
    {
        // The rule follows the selected tab, and the text is trimmed just as in GetSubmitData, so
        // what was checked is what is sent.
        var valid = PaymentValidationRules.Get(GetCurrentMethodType()).IsValidAccount(FieldText(accountInput));
        SetAccountValidState(valid);
        return valid;
    }

    public bool ValidatePayeeName()
    {
        var valid = PaymentValidationRules.Get(GetCurrentMethodType()).IsValidPayeeName(FieldText(payeeNameInput));
        SetPayeeNameValidState(valid);
        return valid;
    }

    /// <summary>The account first; the payee name only when the account is valid.</summary>
    public override bool ValidateAll() => ValidateAccount() && ValidatePayeeName();

    public override PaymentSubmitData GetSubmitData() => new()
    {
        PaymentMethod = PaymentMethod,
        Account = FieldText(accountInput),
        PayeeName = FieldText(payeeNameInput),
    };

    public void SetAccountValidState(bool valid)
    {
        isAccountValid = valid;
        MarkField(valid, accountBgImage, accountRuleText);
    }

    public void SetPayeeNameValidState(bool valid)
    {
        isPayeeNameValid = valid;
        MarkField(valid, payeeNameBgImage, payeeNameRuleText);
    }

    /// <summary>
    /// Shared by both fields. The shake and the scroll run only for a bad field, so resetting to
    /// valid never moves anything; a missing sprite keeps the old background but the shake still
    /// plays.
    /// </summary>
    private void MarkField(bool valid, Image? background, Text? rule)
    {
        if (background.IsAlive())
        {
            var sprite = valid ? inputNormalSprite : inputErrorSprite;
            if (sprite != null) background!.Texture = sprite;
            if (!valid) PlayShakeAnimation(background!.Node);
        }
        if (rule.IsAlive())
        {
            rule!.Color = valid ? ruleNormalColor : ruleErrorColor;
            if (!valid) ScrollToTarget(rule.RectTransform);
        }
    }

    /// <summary>A 0.5 s horizontal shake that always ends where the field stood before the first shake.</summary>
    public void PlayShakeAnimation(Node target)
    {
        if (!target.IsAlive()) return;
        // Stops a running shake first, so two tweens do not drive the same position.
        Tweens.Kill(target);
        // Reading the position only once matters when shakes overlap: with a field resting at x
        // 100 and caught at 107 mid-shake, the second shake still starts from and returns to 100.
        if (!shakeHome.TryGetValue(target, out var home))
        {
            home = target.LocalPosition;
            shakeHome[target] = home;
        }
        target.LocalPosition = home;
        target.ShakePosition(ShakeSeconds, new Vector2(10f, 0f), 10, 90f, false, true)
            .SetEase(Ease.Linear)
            .OnComplete(() => { if (target.IsAlive()) target.LocalPosition = home; });
    }

    public void ScrollToTarget(RectTransform? target)
    {
        // Skipped while the panel is inactive, since the scroll runs as a routine on it.
        if (!rulesScrollRect.IsAlive() || !target.IsAlive() || !Node.ActiveInHierarchy) return;
        StartRoutine(ScrollToTargetNextFrame(target!));
    }

    private IEnumerator ScrollToTargetNextFrame(RectTransform target)
    {
        // Measures one frame later. Objects may be destroyed in between, so the checks are made
        // again after the wait.
        yield return null;
        var scroll = rulesScrollRect;
        if (!scroll.IsAlive() || !target.IsAlive()) yield break;
        var content = scroll!.Content;
        var viewport = scroll.Viewport;
        if (!content.IsAlive() || !viewport.IsAlive()) yield break;
        var range = content!.Height - viewport!.Height;
        // Content no taller than the viewport has nothing to scroll, and a zero range would break
        // the division below.
        if (range <= 0) yield break;
        var local = new Vector2(0f, target.Height * target.Pivot.Y);
        var world = Vector2.Transform(local, target.Node.LocalToWorld);
        var inContent = Vector2.Transform(world, content.Node.WorldToLocal);
        // Turns the depth inside the content into a scroll fraction, where 1 is the top. Content
        // 300 and viewport 100 give a range of 200; a Y of -50 gives 0.25, so the position becomes
        // 0.75. Clamping holds targets near the end at 0.
        var n = -inContent.Y / range;
        scroll.VerticalNormalizedPosition = 1f - Math.Clamp(n, 0f, 1f);
    }

    // ----- tiers -----

    /// <summary>The most tier chips shown: as many as fit the page's row.</summary>
    public const int MaxShownTiers = 4;

    /// <summary>
    /// The tiers the row shows, in list order: all of them when they fit, else <see cref="MaxShownTiers"/>
    /// starting at the open tier (or as close before it as fills the row), the first ones when none is open.
    /// </summary>
    public static List<WithdrawTierData> ShownTiers(IReadOnlyList<WithdrawTierData?>? tiers)
    {
        // Null tiers are dropped first, so the counts and positions below refer to real ones; a
        // null list gives an empty result.
        var all = tiers?.Where(t => t != null).Select(t => t!).ToList() ?? new List<WithdrawTierData>();
        if (all.Count <= MaxShownTiers) return all;
        // FindIndex gives -1 when no tier is open, and Max turns that into 0.
        var open = Math.Max(0, all.FindIndex(t => t.status == 1));
        // With six tiers and the open one at index 1, start is 1 and tiers 1 to 4 show. With it at
        // index 5, start is held at 2, so 2 to 5 show and the row stays full.
        var start = Math.Min(open, all.Count - MaxShownTiers);
        return all.GetRange(start, MaxShownTiers);
    }

    /// <summary>
    /// Rebuilds the chips from the current user data on each call. With no tiers the section is
    /// hidden and its old chips are left inside.
    /// </summary>
    public void RefreshTierDisplay()
    {
        var tiers = ShownTiers(UserDataManager.Instance.GetWithdrawTiers());
        var any = tiers.Count > 0;
        if (tierSection.IsAlive()) tierSection!.SetActive(any);
        if (any && tierContainer.IsAlive() && tierItemPrefab != null)
        {
            var container = tierContainer!.Node;
            for (var c = container.ChildCount - 1; c >= 0; c--) EngineObject.DestroyImmediate(container.GetChild(c));
            foreach (var tier in tiers)
            {
                var chip = tierItemPrefab.Instantiate(container, true);
                chip.GetComponent<WithdrawTierItem>()?.SetData(tier);
            }
        }
        // Lays out the section's parent, because showing or hiding the section changes the room
        // its neighbours get.
        if (tierSection.IsAlive()) RebuildLayout(tierSection!.Parent?.GetComponent<RectTransform>());
    }

    public void RebuildLayout(RectTransform? rect)
    {
        if (rect.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate(rect!);
    }

    // ----- helpers -----

    private static string FieldText(InputField? field) => field.IsAlive() ? (field!.Text ?? "").Trim() : "";

    private static void Bind(InputField? field, Action<string> changed, Action<string> endEdit)
    {
        if (!field.IsAlive()) return;
        // Unbinding first keeps one subscription per handler across repeated Initialize calls.
        // Unlike the tab lambdas, these are methods of the same panel, so their delegates compare
        // equal and need not be stored.
        Unbind(field, changed, endEdit);
        field!.OnValueChanged.AddListener(changed);
        field.OnEndEdit.AddListener(endEdit);
    }

    private static void Unbind(InputField? field, Action<string> changed, Action<string> endEdit)
    {
        if (!field.IsAlive()) return;
        field!.OnValueChanged.RemoveListener(changed);
        field.OnEndEdit.RemoveListener(endEdit);
    }
}
