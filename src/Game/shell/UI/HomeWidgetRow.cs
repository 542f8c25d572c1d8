using System.Numerics;
using Engine;
using Engine.UI;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// Puts the bank icon into its cell of the home screen's action area, with the bank's claim service beside
/// it. When nothing else has given the reward toast's coin flight a bank target, the icon becomes it, with
/// its "+N" toast below it.
/// </summary>
public static class HomeWidgetRow
{
    public const string Name = "HomeWidgetRow";

    public static BankIcon AddToScene(RectTransform cell, RewardToastManager? rewardToast)
    {
        var row = UIB.CreateNode(Name, cell.Node).Stretch();
        var bank = BankTemplates.AddIcon(row.Node, new Vector2(0.5f, 0.5f), Vector2.Zero);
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
