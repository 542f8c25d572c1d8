/*
 * Drives the payment form of the withdraw popup: its wallet tabs, saved accounts, field checks,
 * typed input and the row of tier chips. Tests that need a page build a WithdrawFixture, set up
 * config, stored keys or tiers, and only then call OpenWithdraw, because the form takes its
 * starting state from them. They then act through buttons, typed keys or the panel's own methods
 * and step the host so that focus, text, layout and shakes move on. Results are read from the
 * panel's fields, the key-value store and the events and submissions the fixture records.
 */
using Engine;
using GameMain;
using Service.Save;

namespace Game.Tests.Rewards;

public sealed class PaymentInputPanelTests
{
    private static PaymentInputPanel Form(Withdraw page) => page.paymentInputPanel!;

    private static string CurrentPayType(PaymentInputPanel form) => form.GetCurrentEntry()!.payTypeValue;

    [Fact]
    public void A_disabled_wallet_makes_no_tab_and_the_tabs_after_it_move_up()
    {
        using var f = new WithdrawFixture();
        // The entry has to be switched off before the page opens, since the tabs are made from the
        // enabled entries at that point.
        PaymentMethodConfig.Instance!.GetEntry(PaymentMethodType.OVO)!.enabled = false;
        var form = Form(f.OpenWithdraw());

        Assert.Equal(3, form.tabItems.Count);
        Assert.Contains("WithdrawMethodShow(withdraw_method=DANA,GoPay,ShopeePay)", f.Events);

        // With OVO out, index 1 stands for GoPay, so a click must resolve through the list of
        // offered wallets and not through a fixed wallet number.
        form.tabItems[1].Button.OnClick.Invoke();
        Assert.Equal((PaymentMethodType.GoPay, "GoPay"), (form.GetCurrentMethodType(), form.PaymentMethod));
        Assert.Contains("WithdrawMethodClick(withdraw_method=GoPay)", f.Events);
        Assert.True(form.tabItems[1].Item.selectedState!.ActiveSelf);
        Assert.False(form.tabItems[0].Item.selectedState!.ActiveSelf);

        // FillValid types into whichever wallet is selected, here GoPay, so SaveInfo writes under
        // the gopay keys. The key suffix is lower case, while the last pay type keeps the spelling
        // "GoPay".
        f.FillValid(f.Manager.GetPopupOpened<Withdraw>()!);
        form.SaveInfo();
        Assert.Equal("081234567890", KVStoreManager.GetString("withdraw_account_gopay", "", ""));
        Assert.Equal("Budi Santoso", KVStoreManager.GetString("withdraw_payee_gopay", "", ""));
        Assert.Equal("GoPay", KVStoreManager.GetString("withdraw_last_pay_type", "", ""));
    }

    /// <summary>
    /// A stored name is matched without regard to case, so "gopay" selects GoPay. A missing, empty
    /// or unknown name such as "LinkAja" falls back to the first tab, DANA.
    /// </summary>
    [Theory]
    [InlineData(null, "DANA")]
    [InlineData("", "DANA")]
    [InlineData("Dana", "DANA")]
    [InlineData("gopay", "GoPay")]
    [InlineData("SHOPEEPAY", "ShopeePay")]
    [InlineData("LinkAja", "DANA")]
    public void The_last_used_wallet_chooses_the_tab_whatever_its_letter_case(string? stored, string expected)
    {
        using var f = new WithdrawFixture();
        // Null leaves the key unwritten, which keeps the case of no stored value apart from that
        // of a stored empty string.
        if (stored != null) KVStoreManager.SetString(PaymentMethodConfig.KEY_LAST_PAY_TYPE, stored, "");
        Assert.Equal(expected, CurrentPayType(Form(f.OpenWithdraw())));
    }

    [Fact]
    public void The_account_bar_icon_is_the_last_used_wallet_when_offered_else_the_first_offered_one()
    {
        using var f = new WithdrawFixture();
        var config = PaymentMethodConfig.Instance!;
        Assert.Same(config.GetEntry(PaymentMethodType.DANA)!.icon, PaymentMethodConfig.GetLastUsedPaymentIcon());
        // Saved in lower case on purpose: the icon lookup has to find OVO all the same.
        PaymentMethodConfig.SaveLastUsedPaymentMethod("ovo");
        Assert.Same(config.GetEntry(PaymentMethodType.OVO)!.icon, PaymentMethodConfig.GetLastUsedPaymentIcon());
        // "ovo" is still stored, but a wallet that is no longer offered counts as no choice. With
        // DANA off as well, the first enabled entry is GoPay.
        config.GetEntry(PaymentMethodType.OVO)!.enabled = false;
        config.GetEntry(PaymentMethodType.DANA)!.enabled = false;
        Assert.Same(config.GetEntry(PaymentMethodType.GoPay)!.icon, PaymentMethodConfig.GetLastUsedPaymentIcon());
    }

    [Fact]
    public void Without_remember_me_a_success_clears_only_the_selected_wallets_saved_account()
    {
        using var f = new WithdrawFixture();
        // Two wallets have saved accounts, so clearing the selected one can be told apart from
        // clearing them all.
        KVStoreManager.SetString("withdraw_account_dana", "081111111111", "");
        KVStoreManager.SetString("withdraw_payee_dana", "Dana Owner", "");
        KVStoreManager.SetString("withdraw_account_ovo", "082222222222", "");
        KVStoreManager.SetString("withdraw_payee_ovo", "Ovo Owner", "");
        // Makes the page open on OVO with OVO's saved account already in the fields, so the press
        // below needs no typing.
        KVStoreManager.SetString(PaymentMethodConfig.KEY_LAST_PAY_TYPE, "OVO", "");
        var page = f.OpenWithdraw();
        var form = Form(page);
        Assert.Equal(("082222222222", "Ovo Owner"), (form.accountInput!.Text, form.payeeNameInput!.Text));
        Assert.False(form.IsRememberMe);

        f.PressWithdraw(page);

        Assert.Single(f.Submissions);
        Assert.Equal("", KVStoreManager.GetString("withdraw_account_ovo", null, ""));
        Assert.Equal("", KVStoreManager.GetString("withdraw_payee_ovo", null, ""));
        Assert.Equal(("", ""), (form.accountInput.Text, form.payeeNameInput.Text));
        // The success empties OVO's account and payee but keeps OVO as the last used wallet, so
        // the next opening still starts there.
        Assert.Equal("OVO", KVStoreManager.GetString(PaymentMethodConfig.KEY_LAST_PAY_TYPE, "", ""));
        // Switching tabs loads the fields from that wallet's own keys, which shows that DANA's
        // values survived.
        form.tabItems[0].Button.OnClick.Invoke();
        Assert.Equal(("081111111111", "Dana Owner"), (form.accountInput.Text, form.payeeNameInput.Text));
    }

    [Fact]
    public void Remember_me_is_kept_and_a_success_stores_the_account_for_the_next_opening()
    {
        using (var f = new WithdrawFixture())
        {
            var page = f.OpenWithdraw();
            var form = Form(page);
            // Setting the toggle is enough to store the choice and report it; neither waits for a
            // save or a withdrawal.
            form.rememberMeToggle!.IsOn = true;
            Assert.Equal(1, KVStoreManager.GetInt(PaymentInputPanel.KEY_REMEMBER_ME, 0, ""));
            Assert.Contains("RememberMeClick(status=checked)", f.Events);
            // Tab 3 is ShopeePay, whose rule alone accepts the apostrophe in "Ni'mah Sari". On
            // another tab the name would fail and nothing would be submitted.
            form.tabItems[3].Button.OnClick.Invoke();
            f.FillValid(page, "085555555555", "Ni'mah Sari");
            f.PressWithdraw(page);
            Assert.Equal(("085555555555", "Ni'mah Sari", "ShopeePay"), (f.Submissions[0].Account, f.Submissions[0].Payee, f.Submissions[0].PayType));
            page.Close();
            f.Steps(3);

            // Both variables are taken afresh, so the checks read the form as filled from the
            // store on reopening.
            page = f.OpenWithdraw();
            form = Form(page);
            Assert.True(form.IsRememberMe);
            Assert.True(form.rememberMeCheckImage!.Enabled);
            Assert.Equal(("ShopeePay", "085555555555", "Ni'mah Sari"), (CurrentPayType(form), form.accountInput!.Text, form.payeeNameInput!.Text));
        }
    }

    [Fact]
    public void A_bad_field_shows_its_error_look_shakes_back_home_and_clears_when_the_player_types()
    {
        using var f = new WithdrawFixture();
        var page = f.OpenWithdraw();
        var form = Form(page);
        var background = form.accountBgImage!;
        // Taken before any typing, because the shake moves this node and must bring it back to
        // exactly this place.
        var home = background.Node.LocalPosition;
        // Type also ends the editing, and that is when the field is checked. "0812" has only 2
        // digits after 08 where 7 are needed, and "X1" is too short and holds a digit.
        f.Type(form.accountInput!, "0812");
        f.Type(form.payeeNameInput!, "X1");

        Assert.False(form.isAccountValid);
        Assert.Same(form.inputErrorSprite, background.Texture);
        Assert.Equal(form.ruleErrorColor, form.accountRuleText!.Color);
        // At 0.2 s the shake is still running; after 0.5 s more it must be over.
        f.Seconds(0.2f);
        Assert.NotEqual(home, background.Node.LocalPosition);
        f.Seconds(0.5f);
        Assert.Equal(home, background.Node.LocalPosition);

        // The withdraw press checks the account first and leaves the payee name alone while it is bad.
        form.ResetValidationState();
        // The field still holds "X1", so the payee flag can stay true after the reset only if the
        // check stops at the bad account.
        Assert.False(form.ValidateAll());
        Assert.True(form.isPayeeNameValid);
        Assert.Same(form.inputNormalSprite, form.payeeNameBgImage!.Texture);

        // The field is focused by hand because Type would end the editing and check again. The
        // number is still too short after one more digit, so it is the change of text that clears
        // the error.
        form.accountInput!.ActivateInputField();
        f.Host.Step();
        f.Input.TypeText("5");
        f.Host.Step();
        Assert.True(form.isAccountValid);
        Assert.Same(form.inputNormalSprite, background.Texture);
        Assert.Equal(form.ruleNormalColor, form.accountRuleText.Color);
    }

    [Fact]
    public void A_bad_field_scrolls_the_rules_list_to_its_rule_line()
    {
        using var f = new WithdrawFixture();
        var form = Form(f.OpenWithdraw());
        var scroll = form.rulesScrollRect!;
        // A short list, so the rule lines do not all fit.
        scroll.Node.GetComponent<Engine.UI.RectTransform>()!.SizeDelta = new System.Numerics.Vector2(940f, 260f);
        f.Steps(2);
        // Guards the setup: if all the rules fitted in the viewport, there would be nothing to
        // scroll and the positions below would prove nothing.
        Assert.True(scroll.Content!.Height > scroll.Viewport!.Height);
        // Position 1 is the top of the list and 0 the bottom. The payee rule lies below the
        // account rule, so the first error scrolls down and the second must come back up.
        scroll.VerticalNormalizedPosition = 1f;

        form.SetPayeeNameValidState(false);
        f.Steps(2);
        var atPayee = scroll.VerticalNormalizedPosition;
        Assert.InRange(atPayee, 0f, 0.6f);

        form.SetAccountValidState(false);
        f.Steps(2);
        Assert.True(scroll.VerticalNormalizedPosition > atPayee + 0.2f, $"{scroll.VerticalNormalizedPosition} after {atPayee}");
    }

    [Fact]
    public void An_emptied_field_shows_no_error_until_the_withdraw_press()
    {
        using var f = new WithdrawFixture();
        var form = Form(f.OpenWithdraw());
        // The field drops the spaces, so editing ends on an empty text. The account rule refuses
        // an empty text, yet the panel shows no error for it at this stage.
        f.Type(form.accountInput!, "   ");
        Assert.True(form.isAccountValid);
    }

    [Fact]
    public void The_account_field_takes_digits_only_with_backspace_paste_and_the_caret_as_typed()
    {
        using var f = new WithdrawFixture();
        var field = Form(f.OpenWithdraw()).accountInput!;
        field.ActivateInputField();
        f.Host.Step();
        // The letter, the hyphen and the space are dropped, leaving 08123 with the caret after its
        // fifth digit.
        f.Input.TypeText("08a1-2 3");
        f.Host.Step();
        Assert.Equal("08123", field.Text);
        Assert.Equal(5, field.CaretPosition);

        Press(f, Key.Backspace);
        Assert.Equal("0812", field.Text);
        // Two steps left from the end of 0812 put the caret between 8 and 1, so the 9 lands there
        // and the caret stays behind it.
        Press(f, Key.Left);
        Press(f, Key.Left);
        f.Input.TypeText("9");
        f.Host.Step();
        Assert.Equal("08912", field.Text);

        // The paste is filtered like typing: "345 678x9" becomes 3456789 and goes in at the caret,
        // giving 089 + 3456789 + 12.
        f.Input.Clipboard = "345 678x9";
        f.Input.KeyDown(Key.LeftControl);
        Press(f, Key.V);
        f.Input.KeyUp(Key.LeftControl);
        f.Host.Step();
        Assert.Equal("089345678912", field.Text);

        var payee = Form(f.Manager.GetPopupOpened<Withdraw>()!).payeeNameInput!;
        // Focusing the payee field takes the focus from the account field, and letters and spaces
        // are accepted here.
        payee.ActivateInputField();
        f.Host.Step();
        f.Input.TypeText("Budi Santoso");
        f.Host.Step();
        Assert.Equal("Budi Santoso", payee.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Tier_chips_show_their_amount_and_lock_every_tier_that_is_not_open()
    {
        using var f = new WithdrawFixture();
        // Both tiers have status 0, so neither is open and no chip may look selected.
        f.Tiers = WithdrawFixture.TiersOf(2, (20_000, 0), (50_000, 0));
        var form = Form(f.OpenWithdraw());
        var chips = form.tierContainer!.Node.Children.Select(c => c.GetComponent<WithdrawTierItem>()!).ToList();
        Assert.Equal(new[] { "Rp20.000", "Rp50.000" }, chips.Select(c => c.tierText!.Value));
        Assert.All(chips, c => Assert.True(c.lockObj!.ActiveSelf && !c.selectedObj!.ActiveSelf));
        Assert.All(chips, c => Assert.Equal(c.lockedColor, c.tierText!.Color));

        // With no tiers given the answer is an empty list. The open page learns of it through the
        // refresh below and hides the whole section.
        f.Tiers = WithdrawFixture.TiersOf(2);
        _ = UserDataManager.Instance.RefreshWithdrawTiers(1);
        f.Steps(2);
        Assert.False(form.tierSection!.ActiveSelf);
    }

    /// <summary>
    /// The row starts at the open tier, or at the first when none is open, and is pulled back near
    /// the end to stay full. With 9 tiers and tier 8 open, starting at 8 would show only two, so it
    /// starts at 6.
    /// </summary>
    [Theory]
    // tiers in the answer, the open one (0 = none), the tiers shown
    [InlineData(3, 2, new[] { 1, 2, 3 })]
    [InlineData(4, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(9, 0, new[] { 1, 2, 3, 4 })]
    [InlineData(9, 1, new[] { 1, 2, 3, 4 })]
    [InlineData(9, 5, new[] { 5, 6, 7, 8 })]
    [InlineData(9, 8, new[] { 6, 7, 8, 9 })]
    [InlineData(5000, 4999, new[] { 4997, 4998, 4999, 5000 })]
    public void The_row_shows_at_most_four_tiers_from_the_open_one(int count, int open, int[] shown)
    {
        var tiers = Enumerable.Range(1, count).Select(i => new Service.Network.Api.WithdrawTierData { seq = i, status = i == open ? 1 : 0 }).ToList();
        Assert.Equal(shown, PaymentInputPanel.ShownTiers(tiers).Select(t => t.seq));
    }

    [Fact]
    public void A_long_tier_list_builds_one_row_of_chips()
    {
        using var f = new WithdrawFixture();
        // Of forty tiers the second is open, so the chips start at Rp20.000. Reading the
        // container's children also proves that no chips are built for the other tiers.
        f.Tiers = WithdrawFixture.TiersOf(2, Enumerable.Range(1, 40).Select(i => (i * 10_000d, i == 2 ? 1 : 0)).ToArray());
        var form = Form(f.OpenWithdraw());
        var chips = form.tierContainer!.Node.Children.Select(c => c.GetComponent<WithdrawTierItem>()!).ToList();
        Assert.Equal(new[] { "Rp20.000", "Rp30.000", "Rp40.000", "Rp50.000" }, chips.Select(c => c.tierText!.Value));
    }

    /// <summary>
    /// Steps the host after both the press and the release, so that pressing the same key twice
    /// counts as two presses. A modifier such as Ctrl is held down by the caller around this call.
    /// </summary>
    private static void Press(WithdrawFixture f, Key key)
    {
        f.Input.KeyDown(key);
        f.Host.Step();
        f.Input.KeyUp(key);
        f.Host.Step();
    }
}
