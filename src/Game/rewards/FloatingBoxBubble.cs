using Engine;
using Engine.UI;
using GameMain.Config;
using GameMain.Utils;
using Service.Localization;

namespace GameMain;

/// <summary>
/// The speech bubble on the floating box. When it starts it shows a teaser amount drawn at random from
/// the configured range, both ends included. The amount is decoration: the reward is whatever the server
/// grants after the ad.
/// </summary>
public sealed class FloatingBoxBubble : Behaviour
{
    public const string TextKey = "GameMain/FloatingBoxBubble";

    public Text? amountText;

    /// <summary>Draws the amount; replaceable for tests.</summary>
    internal static Random Draw { get; set; } = new();

    /// <summary>The amount shown.</summary>
    public int Amount { get; private set; }

    protected override void Start()
    {
        var (min, max) = NumericStrategyManager.Instance?.GetFloatingBoxBubbleAmountRange() ?? (100f, 500f);
        var low = (int)MathF.Ceiling(Math.Min(min, max));
        var high = (int)MathF.Floor(Math.Max(min, max));
        Amount = high <= low ? low : Draw.Next(low, high + 1);
        if (!amountText.IsAlive()) return;
        var symbol = CurrencyHelper.GetCurrencySymbol();
        var number = CurrencyHelper.FormatCashNumber(Amount);
        var text = LocalizationUtils.GetTranslation(TextKey, symbol, number);
        amountText!.Value = text.Length > 0 ? text : symbol + number;
    }
}
