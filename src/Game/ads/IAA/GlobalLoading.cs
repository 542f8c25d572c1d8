using Service.UI;

namespace Service.IAA;

/// <summary>The service's own loading screen while an ad loads, when the game shows none; the back key is ignored.</summary>
[PopupPath(PATH)]
public sealed class GlobalLoading : Popup
{
    public const string PATH = "IAA/GlobalLoading";

    public override void OnBackPressed() { }
}
