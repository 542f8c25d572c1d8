using Engine;
using Engine.UI;
using GameMain.Config;
using GameMain.Utils;
using Service.Localization;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The speech bubble on the floating box. When it starts it shows a teaser amount drawn at random from
/// the configured range, both ends included. The amount is decoration: the reward is whatever the server
/// grants after the ad. While the box flies near a side edge the bubble slides along it, so it is never
/// cut by the screen's sides; it is part of the box, and a tap on it is a tap on the box.
/// </summary>
public sealed class FloatingBoxBubble : Behaviour
{
    public const string TextKey = "GameMain/FloatingBoxBubble";

    public Text? amountText;

    /// <summary>Draws the amount; replaceable for tests.</summary>
    internal static Random Draw { get => S.Draw; set => S.Draw = value; }

    private sealed class State
    {
        public Random Draw = new();
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The amount shown.</summary>
    public int Amount { get; private set; }

    private RectTransform? rect;
    private float restX;

    protected override void Awake()
    {
        rect = Node.GetComponent<RectTransform>();
        if (rect != null) restX = rect.AnchoredPosition.X;
    }

    protected override void LateUpdate() => KeepInsideScreen();

    /// <summary>Slides the bubble from its place over the box just far enough to lie between the screen's sides.</summary>
    internal void KeepInsideScreen()
    {
        if (rect == null) return;
        var at = rect.AnchoredPosition;
        if (at.X != restX) rect.AnchoredPosition = at with { X = restX };
        var shown = rect.ScreenRect;
        if (shown.Width <= 0f) return;
        var shift = 0f;
        if (shown.X < 0f) shift = -shown.X;
        else if (shown.XMax > Screen.Width) shift = Screen.Width - shown.XMax;
        if (shift == 0f) return;
        // Screen pixels to the bubble's own units (the box may be scaled).
        rect.AnchoredPosition = at with { X = restX + shift * rect.Width / shown.Width };
    }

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
