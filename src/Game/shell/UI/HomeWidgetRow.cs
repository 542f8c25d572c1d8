using System.Numerics;
using Engine;
using Engine.UI;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// A plain row across the top of the home screen's action area that holds the home widgets built so far
/// (the bank icon at its left end; the coin preview sits at the right), with the bank's claim service beside it. The bank icon is also the
/// bank target of the reward toast's coin flight, with its "+N" toast below it.
/// </summary>
public static class HomeWidgetRow
{
    public const string Name = "HomeWidgetRow";

    public static BankIcon AddToScene(RectTransform actionArea, RewardToastManager? rewardToast)
    {
        var row = UIB.CreateNode(Name, actionArea.Node).Stretch();
        var bank = BankTemplates.AddIcon(row.Node, new Vector2(0f, 0.5f), new Vector2(150f, -20f));
        if (BankManager.instance == null) new Node("BankManager").AddComponent<BankManager>();

        var flight = rewardToast?.rewardToast?.coinFlyEffect;
        if (flight.IsAlive() && flight!.bankTarget == null)
        {
            flight.bankTarget = bank.piggyBankImage?.Node ?? bank.Node;
            flight.bankToast = RewardToastTemplate.AddCoinToastAt(row.Node, new Vector2(0f, 0.5f), new Vector2(200f, -220f));
        }
        return bank;
    }
}
