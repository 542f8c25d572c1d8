using Engine;
using Engine.Drawing;
using Engine.UI;
using Game.Tests.Shell;
using Service.UI;

namespace Game.Tests.Order
{
    /// <summary>
    /// Two surfaces meet: one is open, the other arrives (both orders). Whatever the screen's order puts
    /// on top is drawn there, takes a tap in the middle of the window and the back key; when it closes, the
    /// one beneath takes them again, and a tutorial step that waited behind a page comes back.
    /// </summary>
    public sealed class ScreenOrderTests : IDisposable
    {
        private readonly GuideFixture f = new(level: 2);

        public void Dispose()
        {
            f.Dispose();
        }

        public static TheoryData<string, string, string> Pairs => new()
        {
            // first open, then arriving, which one is on top
            { "popup", "loading", "loading" },
            { "loading", "popup", "loading" },
            { "popup", "no-network", "no-network" },
            { "no-network", "popup", "no-network" },
            // offline with a save: the no-network page comes during loading, above the bar
            { "loading", "no-network", "no-network" },
            { "no-network", "loading", "no-network" },
            // the cold-start splash fallback page above the loading bar
            { "loading", "web page", "web page" },
            { "web page", "loading", "web page" },
            // offline first start: the tutorial waits behind the no-network page, or hides under it
            { "tutorial", "no-network", "no-network" },
            { "no-network", "tutorial", "no-network" },
            { "tutorial", "block", "block" },
            { "block", "tutorial", "block" },
            // a rewarded fallback page during a tutorial step
            { "tutorial", "web page", "web page" },
            { "web page", "tutorial", "web page" },
            { "tutorial", "popup", "tutorial" },
            { "popup", "tutorial", "tutorial" },
            { "tutorial", "loading", "tutorial" },
            { "loading", "tutorial", "tutorial" },
            { "no-network", "web page", "web page" },
            { "web page", "no-network", "web page" },
            // two blocking pages: the later one
            { "block", "no-network", "no-network" },
            { "no-network", "block", "block" },
            { "tutorial", "partner page", "partner page" },
            { "partner page", "tutorial", "partner page" },
            { "popup", "partner page", "partner page" },
        };

        [Theory]
        [MemberData(nameof(Pairs))]
        public void The_surface_on_top_is_drawn_there_and_takes_the_tap_and_the_back_key(string first, string second, string top)
        {
            Open(first);
            Open(second);
            var under = top == first ? second : first;

            AssertOnTop(top, under);

            // The top one goes: the other one has the screen.
            CloseSurface(top);
            if (under == "tutorial") f.Step(2);
            Clear();
            AssertOnTop(under, null);
        }

        [Fact]
        public void A_popup_that_arrives_beneath_a_page_takes_no_taps_until_the_page_has_closed()
        {
            Open("no-network");
            Open("popup");
            var popup = Surface("popup");
            Assert.False(popup.Group!.Interactable);
            Assert.True(f.Manager.IsCovered(popup));

            CloseSurface("no-network");
            Assert.True(popup.Group!.Interactable);
            Assert.False(f.Manager.IsCovered(popup));
        }

        // ----- the surfaces -----

        private readonly Dictionary<string, Recorder> taps = new(), backs = new();

        private void Open(string what)
        {
            switch (what)
            {
                case "tutorial":
                    f.Guide.ShowGuideStep(2);
                    break;
                case "partner page":
                    GameMain.Platform.DesktopPartnerPage.Open("https://partner.example/", static () => { });
                    break;
                default:
                    var popup = what switch
                    {
                        "popup" => (OrderSurface?)f.Manager.ShowPopup<Stand.Plain>(),
                        "loading" => f.Manager.ShowPopup<Stand.Loading>(),
                        "no-network" => f.Manager.ShowPopup<Stand.NoNetwork>(),
                        "block" => f.Manager.ShowPopup<Stand.AppUnavailablePopup>(),
                        "web page" => f.Manager.ShowPopup<Stand.ADWebView>(),
                        _ => throw new ArgumentException(what),
                    };
                    Assert.NotNull(popup);
                    taps[what] = popup!.Taps;
                    backs[what] = popup.Backs;
                    break;
            }
            f.Step(2);
        }

        private OrderSurface Surface(string what) => what switch
        {
            "popup" => f.Manager.GetPopupOpened<Stand.Plain>()!,
            "loading" => f.Manager.GetPopupOpened<Stand.Loading>()!,
            "no-network" => f.Manager.GetPopupOpened<Stand.NoNetwork>()!,
            "block" => f.Manager.GetPopupOpened<Stand.AppUnavailablePopup>()!,
            "web page" => f.Manager.GetPopupOpened<Stand.ADWebView>()!,
            _ => throw new ArgumentException(what),
        };

        private void CloseSurface(string what)
        {
            switch (what)
            {
                case "tutorial": f.Overlay!.Close(); break;
                case "partner page":
                    // The back key closed it already, as a native web view closes.
                    if (GameMain.Platform.DesktopPartnerPage.OpenPages.Count > 0) GameMain.Platform.DesktopPartnerPage.OpenPages[^1].ClosePage();
                    break;
                default: Surface(what).Close(); break;
            }
            f.Step(2);
        }

        private void Clear()
        {
            foreach (var r in taps.Values) r.Count = 0;
            foreach (var r in backs.Values) r.Count = 0;
        }

        private void AssertOnTop(string top, string? under)
        {
            var guide = f.Overlay;
            if (top == "tutorial")
            {
                Assert.NotNull(guide);
                Assert.Same(guide, f.Manager.GetTopPopup());
                Assert.False(guide!.IsHeldByPage);
                Assert.Equal(1f, guide.Group!.Alpha);
            }
            else if (top == "partner page")
            {
                Assert.NotEmpty(GameMain.Platform.DesktopPartnerPage.OpenPages);
            }
            else
            {
                Assert.Same(Surface(top), f.Manager.GetTopPopup());
            }
            if (under == "tutorial")
            {
                // Open and hidden under the page, or waiting to open once it has gone.
                Assert.True(guide == null ? f.Guide.PageWaitStep == 2 : guide.IsHeldByPage && guide.Group!.Alpha == 0f,
                    "the tutorial step neither waits nor hides behind the page");
            }

            f.Tap(new System.Numerics.Vector2(270f, 600f));
            f.PressBack();
            foreach (var (name, recorder) in taps)
                Assert.True(recorder.Count == (name == top ? 1 : 0), $"{name} took {recorder.Count} taps with {top} on top");
            foreach (var (name, recorder) in backs)
                Assert.True(recorder.Count == (name == top ? 1 : 0), $"{name} took {recorder.Count} back presses with {top} on top");
            Assert.Equal(0, f.WithdrawClicks);
            if (top == "partner page") Assert.Empty(GameMain.Platform.DesktopPartnerPage.OpenPages);
            Clear();
        }
    }

    /// <summary>Every tutorial step, the first included, waits behind a page and comes once it has closed.</summary>
    public sealed class TutorialBehindPagesTests
    {
        [Theory]
        [InlineData(1, 1)]
        [InlineData(2, 2)]
        [InlineData(3, 3)]
        [InlineData(4, 3)]
        public void A_step_asked_for_while_a_page_is_open_opens_when_the_page_has_closed(int step, int level)
        {
            using var f = new GuideFixture(level);
            if (step == 1) f.Guide.SetGuideTargets(f.Sprite.Node, null, null, null);
            var page = f.Manager.ShowPopup<Stand.NoNetwork>()!;
            f.Step(2);

            f.Guide.ShowGuideStep(step);
            f.Step(30);
            Assert.Null(f.Overlay);
            Assert.Equal(step, f.Guide.PageWaitStep);

            page.Close();
            f.Step(3);
            Assert.NotNull(f.Overlay);
            Assert.Equal(step, f.Overlay!.currentStep);
            Assert.Same(f.Overlay, f.Manager.GetTopPopup());
        }
    }

    internal static class GuideFixtureInput
    {
        public static void PressBack(this GuideFixture f)
        {
            f.Input.KeyDown(Key.Escape);
            f.Step();
            f.Input.KeyUp(Key.Escape);
            f.Step();
        }
    }

    /// <summary>A count, shared by reference with the test.</summary>
    public sealed class Recorder
    {
        public int Count;
    }

    /// <summary>A window-filling surface that counts the taps on it and the back presses it is given.</summary>
    public abstract class OrderSurface : Popup
    {
        public readonly Recorder Taps = new(), Backs = new();

        public override void OnBackPressed() => Backs.Count++;

        public static void Build<T>(Node root) where T : OrderSurface, new()
        {
            root.AddComponent<RectTransform>().Stretch();
            var popup = root.AddComponent<T>();
            var button = UIFactory.CreateButton("Everywhere", root, typeof(T).Name, Color.White);
            button.RectTransform.Stretch();
            button.OnClick.AddListener(() => popup.Taps.Count++);
        }
    }
}

namespace Game.Tests.Order.Stand
{
    // Named as the game's surfaces: the screen's order knows them by their class names.
    [PopupPath(P)] public sealed class Plain : OrderSurface { public const string P = "Tests/Order/Plain"; }
    [PopupPath(P)] public sealed class Loading : OrderSurface { public const string P = "Tests/Order/Loading"; }
    [PopupPath(P)] public sealed class NoNetwork : OrderSurface { public const string P = "Tests/Order/NoNetwork"; }
    [PopupPath(P)] public sealed class AppUnavailablePopup : OrderSurface { public const string P = "Tests/Order/AppUnavailablePopup"; }
    [PopupPath(P)] public sealed class ADWebView : OrderSurface { public const string P = "Tests/Order/ADWebView"; }

    internal static class Registration
    {
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Register()
        {
            Templates.Register(Plain.P, OrderSurface.Build<Plain>);
            Templates.Register(Loading.P, OrderSurface.Build<Loading>);
            Templates.Register(NoNetwork.P, OrderSurface.Build<NoNetwork>);
            Templates.Register(AppUnavailablePopup.P, OrderSurface.Build<AppUnavailablePopup>);
            Templates.Register(ADWebView.P, OrderSurface.Build<ADWebView>);
        }
    }
}
