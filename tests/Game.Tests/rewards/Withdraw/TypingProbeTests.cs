/*
 * Types through the fixture's input path and checks that the account field keeps the digits and
 * drops the letter.
 */
namespace Game.Tests.Rewards;

public sealed class TypingProbeTests
{
    [Fact]
    public void Typing_reaches_the_account_field()
    {
        using var f = new WithdrawFixture();
        var page = f.OpenWithdraw();
        f.Type(page.paymentInputPanel!.accountInput!, "08x12");
        Assert.Equal("0812", page.paymentInputPanel.accountInput!.Text);
    }
}
