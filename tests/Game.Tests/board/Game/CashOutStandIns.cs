using Engine;
using Engine.UI;
using Service.UI;

namespace Game.Tests.Controller.CashOut;

// Named as the game's cash-out pages: the level-up chest knows them by their class names.
[PopupPath(P)] public sealed class Withdraw : Popup { public const string P = "Tests/Controller/Withdraw"; }
[PopupPath(P)] public sealed class WithdrawHistory : Popup { public const string P = "Tests/Controller/WithdrawHistory"; }

internal static class Pages
{
    public static void Register()
    {
        Templates.Register(Withdraw.P, root => { root.AddComponent<RectTransform>(); root.AddComponent<Withdraw>(); });
        Templates.Register(WithdrawHistory.P, root => { root.AddComponent<RectTransform>(); root.AddComponent<WithdrawHistory>(); });
    }
}
