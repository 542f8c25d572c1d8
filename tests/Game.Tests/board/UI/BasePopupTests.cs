/*
 * Checks what a popup reports to analytics from showing to closing, and whether it asks for a
 * banner. The constructor points the popup clock at a hand-set one and the tracker at a list, so a
 * test shows a popup through the fixture's manager, steps the host frame by frame, closes the
 * popup and compares the recorded events as text. Durations come from the clock the test sets. The
 * clock and the tracker hook are static, so they are set again for each test.
 */
using Engine;
using Engine.UI;
using ManualClock = Game.Tests.EndToEnd.ManualClock;
using Game.Tests.Popups;
using Game.Tests.Support;
using GameMain;
using GameMain.Analytics;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>Not in the show map.</summary>
[PopupPath("Prefabs/Popups/Test/PlainPage")] public sealed class PlainPage : BasePopup { }

/// <summary>A name the show map holds; kept for reuse so each showing is a new activation of one instance.</summary>
[PopupPath("Prefabs/Popups/Test/WithdrawRules")]
public sealed class WithdrawRules : BasePopup
{
    public WithdrawRules() => shouldShowBanner = true;
    public override bool NeedCache() => true;
}

public sealed class BasePopupTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly TestRun run;
    private readonly PopupFixture f;
    private readonly ManualClock clock = new(Start);
    private readonly List<(string Name, Dictionary<string, string>? Map)> sent = new();

    /// <summary>
    /// Runs once, before the first test instance exists, so each template path is registered a
    /// single time however many tests run.
    /// </summary>
    static BasePopupTests()
    {
        Templates.Register("Prefabs/Popups/Test/PlainPage", root => { root.AddComponent<RectTransform>(); root.AddComponent<PlainPage>(); });
        Templates.Register("Prefabs/Popups/Test/WithdrawRules", root => { root.AddComponent<RectTransform>(); root.AddComponent<WithdrawRules>(); });
    }

    /// <summary>
    /// xUnit builds a new instance for each test. The run is entered before the fixture is made,
    /// and Dispose undoes them in reverse.
    /// </summary>
    public BasePopupTests()
    {
        run = TestRun.Enter();
        f = new PopupFixture();
        BasePopup.Clock = clock;
        EventTracker.Hub = (name, map) => sent.Add((name, map));
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Evaluated lazily over the sent list, so each read shows the events so far. An event without
    /// a map prints as its bare name; one with a map prints as
    /// PageOut(page=PlainPage,duration=2000).
    /// </summary>
    private IEnumerable<string> Trace => sent.Select(e => e.Map == null ? e.Name
        : e.Name + "(" + string.Join(",", e.Map.Select(p => $"{p.Key}={p.Value}")) + ")");

    [Fact]
    public void A_mapped_popup_reports_page_in_its_show_event_one_frame_later_and_page_out_with_its_duration()
    {
        var popup = f.Manager.ShowPopup<WithdrawRules>()!;
        Assert.Equal(new[] { "PageIn(page=WithdrawRules)" }, Trace);
        f.Host.Step();
        f.Host.Step(3, 1 / 60f);
        Assert.Equal(new[] { "PageIn(page=WithdrawRules)", "WithdrawRulesPopupShow" }, Trace);

        clock.Now = Start.AddMilliseconds(1500);
        popup.Close();
        Assert.Equal("PageOut(page=WithdrawRules,duration=1500)", Trace.Last());

        // Reused: the second showing is timed from its own activation.
        sent.Clear();
        clock.Now = Start.AddMinutes(10);
        Assert.Same(popup, f.Manager.ShowPopup<WithdrawRules>());
        f.Host.Step();
        // Only 250 ms after the second showing. Timed from the first showing, the duration would
        // come out as 600250.
        clock.Now = Start.AddMinutes(10).AddMilliseconds(250);
        popup.Close();
        Assert.Equal(new[] { "PageIn(page=WithdrawRules)", "WithdrawRulesPopupShow", "PageOut(page=WithdrawRules,duration=250)" }, Trace);
    }

    [Fact]
    public void Closed_in_its_first_frame_the_show_event_is_never_sent()
    {
        var popup = f.Manager.ShowPopup<WithdrawRules>()!;
        popup.Close();
        // The frames after closing give a show event that is still pending the chance to appear;
        // the trace must stay at the two page events.
        f.Host.Step(5, 1 / 60f);
        Assert.Equal(new[] { "PageIn(page=WithdrawRules)", "PageOut(page=WithdrawRules,duration=0)" }, Trace);
    }

    [Fact]
    public void An_unmapped_popup_sends_only_its_page_events_and_covering_it_sends_none()
    {
        var page = f.Manager.ShowPopup<PlainPage>()!;
        f.Host.Step();
        // PlainA opens on top while the page stays open. The page's duration still runs from its
        // own showing to its close, and the trace gains nothing from the covering popup.
        f.Manager.ShowPopup<PlainA>();
        f.Host.Step(3, 1 / 60f);
        clock.Now = Start.AddSeconds(2);
        page.Close();
        f.Host.Step();
        Assert.Equal(new[] { "PageIn(page=PlainPage)", "PageOut(page=PlainPage,duration=2000)" }, Trace);
    }

    [Fact]
    public void The_banner_flag_is_what_the_subclass_set()
    {
        Assert.False(f.Manager.ShowPopup<PlainPage>()!.ShouldShowBanner());
        Assert.True(f.Manager.ShowPopup<WithdrawRules>()!.ShouldShowBanner());
    }
}
