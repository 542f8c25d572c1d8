/*
 * Checks what the popup manager does when a popup calls Close from its own OnEnable, so that it is
 * already closed when ShowPopup returns. Three test popups cover a plain one, one with a
 * PopupAnimator and one that asks to be cached; the static constructor registers a template for
 * each under its Path. The ClosesLeft counters are static: a test sets them before ShowPopup, and
 * Dispose puts them back to zero for the next test.
 */
using Engine;
using Engine.UI;
using Service.UI;

namespace Game.Tests.Popups;

/// <summary>A popup that finds in its enable step that it has nothing to show, and closes.</summary>
[PopupPath(Path)]
public sealed class Vanishing : Popup
{
    public const string Path = "Prefabs/Popups/Test/Vanishing";
    /// <summary>
    /// How many more enables will close themselves; at zero the popup stays open. It is static
    /// because the instance is made inside ShowPopup, where a test cannot set a field on it first.
    /// </summary>
    public static int ClosesLeft;

    protected override void OnEnable()
    {
        if (ClosesLeft <= 0) return;
        ClosesLeft--;
        Close();
    }
}

[PopupPath(Path)]
public sealed class VanishingAnimated : Popup
{
    public const string Path = "Prefabs/Popups/Test/VanishingAnimated";

    /// <summary>
    /// There is no counter here, so each enable closes and this popup can never stay open.
    /// </summary>
    protected override void OnEnable() => Close();
}

[PopupPath(Path)]
public sealed class VanishingCached : Popup
{
    public const string Path = "Prefabs/Popups/Test/VanishingCached";
    public static int ClosesLeft;

    public override bool NeedCache() => true;

    protected override void OnEnable()
    {
        if (ClosesLeft <= 0) return;
        ClosesLeft--;
        Close();
    }
}

public sealed class SelfClosingPopupTests : IDisposable
{
    private readonly PopupFixture f = new();

    static SelfClosingPopupTests()
    {
        Templates.Register(Vanishing.Path, root => { root.AddComponent<RectTransform>(); root.AddComponent<Vanishing>(); });
        Templates.Register(VanishingAnimated.Path, root =>
        {
            root.AddComponent<RectTransform>();
            root.AddComponent<VanishingAnimated>();
            root.AddComponent<PopupAnimator>();
        });
        Templates.Register(VanishingCached.Path, root => { root.AddComponent<RectTransform>(); root.AddComponent<VanishingCached>(); });
    }

    public void Dispose()
    {
        Vanishing.ClosesLeft = 0;
        VanishingCached.ClosesLeft = 0;
        f.Dispose();
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("animated")]
    [InlineData("cached")]
    public void A_popup_that_closes_in_its_enable_step_is_never_stacked_and_the_top_keeps_its_taps(string which)
    {
        var under = f.Manager.ShowPopup<PlainA>()!;
        f.Host.Step();
        // Drops the events of opening PlainA, which would otherwise break the OnPopupOpened check
        // below.
        f.Trace.Clear();
        Vanishing.ClosesLeft = 1;
        VanishingCached.ClosesLeft = 1;

        Popup? opened = which switch
        {
            "plain" => f.Manager.ShowPopup<Vanishing>(),
            "animated" => f.Manager.ShowPopup<VanishingAnimated>(),
            _ => f.Manager.ShowPopup<VanishingCached>(),
        };
        // Gives a delayed open, close or animation time to show itself before the checks.
        f.Host.Step(30);

        Assert.Null(opened);
        Assert.Equal(new Popup[] { under }, f.Manager.popupStack);
        Assert.True(under.Group!.Interactable);
        Assert.DoesNotContain("OnPopupOpened", f.Trace);
        Assert.DoesNotContain("OnPopupClosed", f.Trace);
        // The back key reaches the popup that is really open.
        f.PressBack();
        f.Host.Step(30);
        Assert.Empty(f.Manager.popupStack);
    }

    [Fact]
    public void A_kept_popup_that_closed_itself_once_opens_and_stacks_the_next_time()
    {
        VanishingCached.ClosesLeft = 1;
        // The enable uses up the one close, so the counter is 0 and the next show of the same
        // popup stays open.
        Assert.Null(f.Manager.ShowPopup<VanishingCached>());
        f.Host.Step();

        var again = f.Manager.ShowPopup<VanishingCached>();

        Assert.NotNull(again);
        Assert.Equal(new Popup[] { again! }, f.Manager.popupStack);
    }
}
