/*
 * Checks that GameStartup.ApplySettings leaves in place what a caller has already put into the
 * static hooks it connects. The test fills the request ids, the no-network page and the two
 * withdraw hooks with doubles, applies the settings, then uses each hook and looks for the
 * double's answer. The hooks are static, so the test does this inside a TestRun that is disposed
 * when it ends.
 */
using Game.Tests.Support;
using GameMain;
using Service.Network;
using Service.UI;

namespace Game.Tests.Shell;

public sealed class LayerWiringTests
{
    private sealed class FixedIds : IRequestIds
    {
        public string GetZemraId() => "u.fixed";
        public string GetGAId() => "gaid-fixed";
        public string GetReleaseChannel() => "channel-fixed";
        public int GetAppVersionCode() => 41;
        public string GetAcToken() => "token-fixed";
    }

    private sealed class NoPage : INoNetworkPage
    {
        public void Show(Action? onRetry, bool allowCloseWithoutNetwork) { }
        public bool IsOpen => false;
    }

    /// <summary>The settings are given again when the root starts: a double plugged in before that must stay.</summary>
    [Fact]
    public void Connecting_again_keeps_what_a_caller_plugged_in()
    {
        using var run = TestRun.Enter();
        var page = new NoPage();
        var scenes = new List<string>();
        CommonParams.Ids = new FixedIds();
        NoNetworkPage.Page = page;
        WithdrawServices.CanShowPromotion = static () => true;
        WithdrawServices.OpenPromotion = scenes.Add;

        GameStartup.ApplySettings();

        var sent = CommonParams.Get();
        // The version code 41 is expected twice: as the text "41" under app_version and as the
        // number 41 under risk_version. Changing either type fails the comparison.
        Assert.Equal(
            new object?[] { "u.fixed", "41", "token-fixed", 41, "channel-fixed", "gaid-fixed" },
            new[] { "zemra_id", "app_version", "anti_token", "risk_version", "release_channel", "gaid" }.Select(k => sent[k]));
        Assert.Same(page, NoNetworkPage.Page);
        Assert.True(WithdrawServices.CanShowPromotion());
        WithdrawServices.OpenPromotion("withdraw");
        Assert.Equal(new[] { "withdraw" }, scenes);
    }
}
