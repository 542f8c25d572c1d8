using Engine;
using Game.Tests.Ads.IAA;
using GameMain;
using Service.IAA;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>
/// The game's no-network answer to the monetisation service: true only when it opened its own page with
/// the request's close action; otherwise false, and the service's page or the request's failure takes
/// over, so the ad request is always called back.
/// </summary>
public sealed class IAADelegateTests : IDisposable
{
    private readonly IAATestKit kit = new();
    private readonly UIManager popups;
    private readonly List<string> calls = new();

    static IAADelegateTests()
    {
        IAAPopupTemplates.Register();
        SystemPopupTemplates.Register();
    }

    public IAADelegateTests()
    {
        popups = kit.AddPopupManager();
        kit.Manager.Delegate = new IAADelegate();
    }

    public void Dispose() => kit.Dispose();

    [Fact]
    public void A_second_offline_request_while_the_page_is_open_is_answered_false_and_its_failure_runs_when_the_services_page_closes()
    {
        var game = new IAADelegate();
        Assert.True(game.ShowNoNetPage(() => calls.Add("first")));
        kit.Play(0.5);
        var page = popups.GetPopupOpened<NoNetwork>()!;
        Assert.NotNull(page);
        Assert.False(game.ShowNoNetPage(() => calls.Add("kept by nobody")));

        // The ad module's second request goes through the service, which shows its own page.
        new AdDelegate().ShowNoNetPage(() => calls.Add("second"));
        kit.Play(0.5);
        var servicePage = popups.GetPopupOpened<NetworkPopup>();
        Assert.NotNull(servicePage);
        servicePage!.Close();
        page.Close();
        kit.Play(0.5);

        Assert.Equal(new[] { "second", "first" }, calls);
    }

    [Fact]
    public void A_page_the_eligibility_gate_refuses_is_answered_false_and_the_requests_failure_runs_at_once()
    {
        popups.ForbiddenShowPopup = () => true;
        Assert.False(new IAADelegate().ShowNoNetPage(() => calls.Add("kept by nobody")));

        new AdDelegate().ShowNoNetPage(() => calls.Add("failed"));

        Assert.Equal(new[] { "failed" }, calls);
        Assert.Null(popups.GetPopupOpened<NoNetwork>());
    }
}
