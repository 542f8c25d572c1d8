using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Config;
using GameMain.UI;
using GameMain.Utils;
using Service.Localization;
using Service.UI;

namespace GameMain;

/// <summary>
/// What the level-up and double-reward popups share: their texts (with English fallbacks while the term
/// table is not loaded), the amount formats, the lock time of the double button, the pop-in of a button
/// a guarded request for a rewarded ad, the count-up of the amounts, the ticking of the lock and the
/// small bookkeeping of routines, the busy overlay and the balance hold. Main thread only.
/// </summary>
internal static class RewardPopupParts
{
    public const string CoinsKey = "GameMain/Coins";
    public const string RewardFailKey = "Toast/RewardFail";
    public const string CountdownFormat = "{0}s";

    /// <summary>The lock of the double button when the configuration gives none.</summary>
    public const float DefaultCountdownSeconds = 5f;

    /// <summary>Seconds between the end of the count and the start of the auto-close timer.</summary>
    public const float AutoCloseLead = 0.6f;

    private static readonly Dictionary<string, string> fallbacks = new(StringComparer.Ordinal)
    {
        [CoinsKey] = "{0} coins",
        [RewardFailKey] = "Could not claim the reward. Please try again later.",
        ["LevelUpPop/AmountText"] = "{0}{1}",
        ["LevelUpPop/ButtonText"] = "Open",
        ["LevelUpPop/DoubleBtnText"] = "Double reward",
        ["LevelUpPop/TakeitBtnText"] = "Take it",
        ["BoostRewards/BtnDouble"] = "Double it",
        ["BoostRewards/BtnTakeit"] = "Take it",
    };

    /// <summary>The term's text in the current language, formatted with the arguments; the English text while the term is missing.</summary>
    public static string Tr(string key, params object[] args)
    {
        var text = args.Length == 0 ? LocalizationUtils.GetTranslation(key) : LocalizationUtils.GetTranslation(key, args);
        if (text.Length > 0 || !fallbacks.TryGetValue(key, out var fallback)) return text;
        if (args.Length == 0) return fallback;
        try { return string.Format(CultureInfo.InvariantCulture, fallback, args); }
        catch (FormatException) { return fallback; }
    }

    /// <summary>The coin amount: "+12.345 coins"; its count-up writes the same text with <see cref="AmountTexts.TryPlusCoins"/>.</summary>
    public static string CoinText(double coin) => AmountTexts.PlusCoins(coin);

    /// <summary>The cash amount: "Rp1.234" (two decimals when the amount has cents).</summary>
    public static string CashText(double cash) => CurrencyHelper.FormatCash(cash);

    /// <summary>The text of the reward toast: the coins and the cash credited, "+12.345 coins" and "+Rp1.500".</summary>
    public static string ToastText(int coin, double cash) => AmountTexts.Reward(coin, cash);

    /// <summary>"3s": the seconds left, rounded up.</summary>
    public static string CountdownText(float remaining) =>
        string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)MathF.Ceiling(remaining));

    /// <summary>The longest text of <see cref="CountdownText"/>.</summary>
    public const int CountdownTextLength = 12;

    /// <summary><see cref="CountdownText"/> written into <paramref name="into"/> without making a string;
    /// false when it does not fit.</summary>
    public static bool TryCountdownText(float remaining, Span<char> into, out int written)
    {
        written = 0;
        if (!((int)MathF.Ceiling(remaining)).TryFormat(into, out var n, default, CultureInfo.InvariantCulture) || n == into.Length) return false;
        into[n] = 's';
        written = n + 1;
        return true;
    }

    /// <summary>The configured lock of the double button; 5 s without a configuration or when reading it fails.</summary>
    public static float CountdownSeconds()
    {
        try
        {
            var app = (ConfigManager.Instance is { } manager && manager.IsAlive() ? manager : null)?.GetAppConfig();
            return app?.doubleButtonCountdownSeconds ?? DefaultCountdownSeconds;
        }
        catch (Exception e)
        {
            Log.Warning("Double button lock not read: " + e.Message, "RewardPopup");
            return DefaultCountdownSeconds;
        }
    }

    /// <summary>The player's level for the reports: 1 without a board or a player record.</summary>
    public static int ReportLevel() =>
        MergeSystem.Instance != null && GameDataManager.GameData is { } data ? data.CurrentLevel : 1;

    /// <summary>Shows the reward-failure toast.</summary>
    public static void ShowFailToast() => ToastManager.Show(Tr(RewardFailKey));

    public static void SetActive(Node? node, bool active)
    {
        if (node.IsAlive() && node!.ActiveSelf != active) node.SetActive(active);
    }

    public static void SetActive(Component? component, bool active)
    {
        if (component.IsAlive()) SetActive(component!.Node, active);
    }

    public static void SetText(Text? text, string value)
    {
        if (text.IsAlive()) text!.Value = value;
    }

    /// <summary>Shows the node at scale 0 and grows it to 1 over 0.3 s (overshooting) after the delay.</summary>
    public static Tween? PopIn(Node? node, float delay, Action? onComplete = null)
    {
        if (!node.IsAlive())
        {
            onComplete?.Invoke();
            return null;
        }
        SetActive(node, true);
        Tweens.Kill(node!);
        node!.LocalScale = Vector2.Zero;
        return node.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetDelay(delay).OnComplete(onComplete);
    }

    public static void KillTweens(Node? node)
    {
        if (node.IsAlive()) Tweens.Kill(node!);
    }

    public static void KillTweens(Component? component)
    {
        if (component.IsAlive()) KillTweens(component!.Node);
    }

    /// <summary>
    /// Asks for the rewarded ad of the step. Exactly one of the two outcomes is delivered, once, and only
    /// while <paramref name="owner"/> is alive; a service that throws counts as an ad that cannot load.
    /// </summary>
    public static void ShowRewardAd(Behaviour owner, int step, Action onLoadFail, Action<bool> onClose, string tag)
    {
        var answered = false;
        bool First()
        {
            if (answered) return false;
            answered = true;
            return owner.IsAlive();
        }
        try
        {
            RewardServices.Ads.ShowDoubleRewardAd(step,
                () => { if (First()) onLoadFail(); },
                null,
                rewarded => { if (First()) onClose(rewarded); });
        }
        catch (Exception e)
        {
            Log.Warning("Reward ad request failed: " + e.Message, tag);
            if (First()) onLoadFail();
        }
    }

    /// <summary>The eCPM sent with a claim: 0 when the service cannot tell.</summary>
    public static double Ecpm(string tag)
    {
        try { return RewardServices.Ads.GetAdEcpm(); }
        catch (Exception e)
        {
            Log.Warning("Ad eCPM not known: " + e.Message, tag);
            return 0;
        }
    }

    /// <summary>Opens the busy overlay (the one open when there is one); null without a popup manager.</summary>
    public static LoadingOverlay? OpenOverlay() => UIManager.instance?.ShowPopup<LoadingOverlay>();

    /// <summary>The count-up on the text's node, added when missing; null without the text.</summary>
    public static CountUpAnimation? CounterOn(Text? text) =>
        text.IsAlive() ? text!.Node.GetOrAddComponent<CountUpAnimation>() : null;

    /// <summary>
    /// Counts the coins and the cash up from the amounts shown before; each text then shows its final
    /// amount. <paramref name="onComplete"/> runs once both have ended (at once for a missing text or counter).
    /// </summary>
    public static void CountAmounts(Text? coinText, CountUpAnimation? coinCounter, int fromCoin, int coin,
        Text? cashText, CountUpAnimation? cashCounter, double fromCash, double cash, Action onComplete)
    {
        var waiting = 2;
        void OneDone()
        {
            if (--waiting == 0) onComplete();
        }
        if (coinText.IsAlive() && coinCounter.IsAlive())
            coinCounter!.PlayCountUp(fromCoin, coin, AmountTexts.TryPlusCoins, OneDone);
        else OneDone();
        if (cashText.IsAlive() && cashCounter.IsAlive())
        {
            // One number of decimals for the whole count, so its frames and its end look alike.
            var decimals = CurrencyHelper.CashDecimals(fromCash, cash);
            cashCounter!.PlayCountUp(fromCash, cash, (double value, Span<char> into, out int written) => CurrencyHelper.TryFormatCash(value, decimals, into, out written), OneDone);
        }
        else OneDone();
    }

    /// <summary>Shows the seconds left of the double button's lock, one tick a second, until none are left.</summary>
    public static IEnumerator TickLock(Text? countdownText, Node? countdown, float remaining)
    {
        var second = new WaitSeconds(1f);
        while (remaining > 0f)
        {
            ShowCountdown(countdownText, remaining);
            SetActive(countdown, true);
            yield return second;
            remaining -= 1f;
        }
    }

    private static void ShowCountdown(Text? countdownText, float remaining)
    {
        if (!countdownText.IsAlive()) return;
        // A text that changes every second is drawn glyph by glyph from its first second on.
        countdownText!.DrawsGlyphs = true;
        Span<char> text = stackalloc char[CountdownTextLength];
        TryCountdownText(remaining, text, out var written);
        countdownText!.SetValue(text[..written]);
    }

    /// <summary>Forgets the routine and stops it while its owner is alive.</summary>
    public static void StopRoutine(Behaviour owner, ref Routine? routine)
    {
        var running = routine;
        routine = null;
        if (running != null && owner.IsAlive()) owner.StopRoutine(running);
    }

    /// <summary>Forgets the busy overlay and closes it while it is open.</summary>
    public static void CloseOverlay(ref LoadingOverlay? overlay)
    {
        var open = overlay;
        overlay = null;
        if (open.IsAlive()) open!.Close();
    }

    /// <summary>Lowers the balance hold of the account sync when the caller still owns it.</summary>
    public static void LowerBalanceHold(ref bool holdsBalance)
    {
        if (!holdsBalance) return;
        holdsBalance = false;
        UserDataManager.SuppressBalanceRefresh = false;
    }

    /// <summary>
    /// A claim that failed or was dropped: the hold the caller still owns is lowered and the account is
    /// fetched again at once, so the bar shows the server's balances.
    /// </summary>
    public static void ReleaseBalanceHoldAndRefresh(ref bool holdsBalance)
    {
        if (!holdsBalance) return;
        holdsBalance = false;
        UserDataManager.ReleaseHoldAndRefresh();
    }
}
