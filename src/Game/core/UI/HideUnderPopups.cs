using Engine;
using Engine.UI;

namespace Service.UI;

/// <summary>
/// Keeps a piece of the board or the home screen (rising experience texts, combo banners, the "+N"
/// toasts of a coin flight) out of sight while a popup that holds the board is open: the popups'
/// backdrops are see-through, and a text rising beneath one would seem to sit inside it. The node's
/// canvas group goes to alpha 0 then and back to 1 when the last such popup has closed; the texts
/// keep running meanwhile. Main thread only.
/// </summary>
[Requires(typeof(CanvasGroup))]
public sealed class HideUnderPopups : Behaviour
{
    private CanvasGroup? group;

    /// <summary>True while the node is kept out of sight.</summary>
    public bool Hidden { get; private set; }

    protected override void Awake() => group = GetComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        var covered = Covered();
        if (covered == Hidden) return;
        Hidden = covered;
        if (group.IsAlive()) group!.Alpha = covered ? 0f : 1f;
    }

    /// <summary>True while a stacked popup holds the board (the level-up toast and tutorial step 1 do not).</summary>
    public static bool Covered()
    {
        if (UIManager.instance is not { } manager) return false;
        foreach (var p in manager.popupStack)
            if (p.IsAlive() && p.ShouldBlockGameInput()) return true;
        return false;
    }
}
