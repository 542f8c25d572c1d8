using System.Collections;
using Engine;
using GameMain;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// Looks at the home screen and its popups: whether it is clear, whether a popup is shown in full and
/// takes taps. Clearing it is <see cref="Rewards.SettleHome"/>.
/// </summary>
public static class Settling
{
    /// <summary>The full-window overlay up now (an ad or a page of the stand-ins), or null.</summary>
    public static IScreenOverlay? FullWindow(Driver d) => d.Host.Overlays.Items.FirstOrDefault(o => o.CoversScreen);

    /// <summary>True when the home screen shows no popup and no full-window overlay.</summary>
    public static bool AtHome(Driver d) => Driver.OpenPopups().Count == 0 && FullWindow(d) == null;

    public static bool Usable(Engine.UI.Button? button)
        => button.IsAlive() && button!.Node.ActiveInHierarchy && button.Enabled && button.Interactable;

    /// <summary>A popup shown in full and taking taps: stacked, on top, interactable, its opening animation over.</summary>
    public static bool Ready(Popup? popup)
        => popup.IsAlive() && popup!.Node.ActiveInHierarchy && ReferenceEquals(UIManager.instance?.GetTopPopup(includeTutorial: false), popup)
           && popup.Group?.Interactable != false && popup.GetComponent<PopupAnimator>() is not { IsAnimating: true };

    /// <summary>Waits until a popup of type T is open and ready for taps; answers it through <paramref name="found"/>.</summary>
    public static IEnumerator Opened<T>(Driver d, string what, Action<T> found, double timeout = 15) where T : Popup
    {
        yield return d.Until(() => Ready(Driver.Popup<T>()), what, timeout);
        found(Driver.Popup<T>()!);
    }
}
