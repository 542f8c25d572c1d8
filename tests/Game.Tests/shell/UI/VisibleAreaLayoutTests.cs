/*
 * Opens the popup templates one after another in the real game scene, with a banner strip up, and
 * collects the buttons that reach outside the window area left above it. The constructor prepares
 * the remote values for the promotional popups, and the test then builds the board fixture for its
 * window shape, so that configuration is in place before the scene exists. ButtonsOutside measures
 * one open page; its findings are gathered over the whole run and asserted once at the end, so one
 * failure lists them together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Board;
using Game.Tests.Support;
using GameMain;
using GameMain.Platform;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>
/// Every popup and page opened in the real game scene, at each window shape the home screen is laid
/// out for, with the banner strip up: each of its buttons lies inside the window and above the banner.
/// </summary>
public sealed class VisibleAreaLayoutTests : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    /// <summary>A banner strip along the bottom edge as tall as the desktop ad SDK's test banner.</summary>
    private sealed class Banner : IScreenOverlay, IBottomStrip
    {
        public bool CoversScreen => false;
        public float CoveredHeight => BannerAdOverlay.DefaultHeight;
        /// <summary>
        /// Screen points count down from the top edge: the strip begins at the window height less
        /// its own height, which is where the visible area ends.
        /// </summary>
        public bool Contains(Vector2 screenPoint) => screenPoint.Y >= Screen.Height - CoveredHeight;
        public void Step(float realDeltaSeconds, OverlayInput input) { }
        public void Draw(IRenderer renderer) { }
    }

    /// <summary>
    /// Null until the test knows its window shape, so Dispose allows for a test that failed
    /// earlier.
    /// </summary>
    private BoardFixture? f;


    public VisibleAreaLayoutTests()
    {
        // The withdraw page's "More games" entry, the time box's popup and the exit offer show too.
        WithdrawServices.CanShowPromotion = () => true;
        var remote = new Game.Tests.Ads.IAA.RemoteValues();
        remote.Values[EntryCloudConfig.ConfigKey] = """
            {"exit_pop":{"title":"Tunggu","content":"Main lagi","open_url":"https://example.com/exit","icon_url":"","interval":60},
             "fixed_pendant":{"open_url":"https://example.com/pendant","icon_url":""},
             "time_box":{"time":60,"title":"Hadiah","content":"Main sekarang","open_url":"https://example.com/box","icon_url":""}}
            """;
        // The provider goes in first, as the two calls after it take up its values.
        ConfigPlugin.CloudConfigManager.CloudConfig = remote;
        Service.CloudConfig.CloudConfigUtils.Init();
        EntryCloudConfig.UpdateCloudConfig();
    }

    public void Dispose()
    {
        foreach (var page in DesktopPartnerPage.OpenPages) EngineObject.DestroyImmediate(page.Node);
        f?.Dispose();
        Service.Promotion.GameTrafficDiversionService.Instance.Dispose();
        run.Dispose();
    }

    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 1000, 700 }, { 540, 700 } };

    private static string PathOf(Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    /// <summary>
    /// Runs lazily; the callers pass it to AddRange, which measures at once, while the page is
    /// still open.
    /// </summary>
    private static IEnumerable<string> ButtonsOutside(Node page, RectF visible)
    {
        foreach (var button in page.GetComponentsInChildren<Button>())
        {
            if (!button.Node.ActiveInHierarchy || !button.Enabled) continue;
            var r = button.RectTransform.ScreenRect;
            // Half a unit of slack absorbs rounding: in a 540 wide window a right edge at 540.5
            // passes and one at 541 is reported.
            if (r.X < visible.X - 0.5f || r.Y < visible.Y - 0.5f || r.XMax > visible.XMax + 0.5f || r.YMax > visible.YMax + 0.5f)
                yield return $"{PathOf(button.Node)} at ({r.X:0},{r.Y:0})-({r.XMax:0},{r.YMax:0})";
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_button_of_every_popup_and_page_lies_inside_the_window_above_the_banner(int width, int height)
    {
        f = new BoardFixture(screen: new Vector2(width, height));
        // A partner game for the cross-promotion popup.
        Service.Promotion.GameTrafficDiversionService.Fetch = () => Task.FromResult(new Network.Result<Service.Network.Api.TrafficDiversionListData>
        {
            result_code = 200,
            data = new Service.Network.Api.TrafficDiversionListData
            {
                games = new Service.Network.Api.RedirectGamesData
                {
                    redirect_games = new[] { new Service.Network.Api.RedirectGameData { game_id = "gem", title = "Gem Cascade", desc = "Merge gems", jump_url = "https://example.com/gem" } },
                },
            },
        });
        Service.Promotion.GameTrafficDiversionService.LoadImage = _ => Task.FromResult<Network.ImageLoadResult?>(null);
        // Both delegates return finished tasks, so the handler must complete within this call; the
        // partner game is then known before a popup asks for it.
        Assert.True(Service.Promotion.GameTrafficDiversionService.Instance.HandleTrafficDiversionAsync().IsCompleted);
        f.Host.Overlays.Add(new Banner());
        f.Step(2);
        var manager = UIManager.instance!;
        var visible = new RectF(0, 0, width, height - BannerAdOverlay.DefaultHeight);

        var opened = new List<string>();
        var outside = new List<string>();
        foreach (var path in Templates.Paths.OrderBy(p => p, StringComparer.Ordinal))
        {
            var popup = manager.ShowPopupByPath(path);
            if (popup == null) continue;
            f.StepSeconds(1f);
            // A popup may have closed itself during that second; it is then neither counted nor
            // measured.
            if (popup.IsAlive() && popup.Node.ActiveInHierarchy)
            {
                opened.Add(popup.GetType().Name);
                // Popups that opt out of the visible area count as opened but aren't measured.
                if (popup.FitsVisibleArea) outside.AddRange(ButtonsOutside(popup.Node, visible));
            }
            manager.CloseAllPopups();
            f.StepSeconds(0.5f);
        }

        var partner = DesktopPartnerPage.Open("https://example.com/partner", () => { });
        f.Step(2);
        opened.Add(nameof(DesktopPartnerPage));
        outside.AddRange(ButtonsOutside(partner.Node, visible));

        // An empty list of outside buttons proves nothing if the popups failed to open. So the
        // ones that need prepared data are asked for by name, and at least 16 entries must have
        // been opened.
        Assert.Contains("Withdraw", opened);
        Assert.Contains("TimeBoxPopup", opened);
        Assert.Contains("ExitRetentionPopup", opened);
        Assert.Contains("ShowNewGamePopup", opened);
        Assert.True(opened.Count > 15, "opened only: " + string.Join(", ", opened));
        Assert.True(outside.Count == 0, string.Join(", ", opened) + "\n" + string.Join("\n", outside));
    }
}
