namespace GameMain;

/// <summary>The piggy picture of the bank: its fill, or the looping animation of a bank ready to claim.</summary>
public enum BankPicture
{
    Empty,
    Half,
    Full,
    Animated,
}

/// <summary>
/// The bank's rules as the device reads them from the player record (the server decides them and the
/// user info brings them): the period, whether the bank can be claimed, its analytics status, which
/// piggy picture the home icon and the popup show, and the countdown text.
/// </summary>
public static class BankState
{
    /// <summary>The server's name of the claim period; any other value is the deposit period.</summary>
    public const string WithdrawalPeriod = "withdrawal";

    public const string StatusClaimed = "claimed";
    public const string StatusUnclaimed = "unclaimed";
    public const string StatusDeposit = "deposit";

    public static bool IsWithdrawalPeriod(GameData data) => data.BankPeriod == WithdrawalPeriod;

    /// <summary>
    /// A shown countdown ran out: the period has changed on the server, so its state is fetched again (the
    /// refresh is shared by the widget and the popup when both run out together).
    /// </summary>
    public static void PeriodEnded()
    {
        if (MergeSystem.Instance == null || GameDataManager.GameData == null || !UserDataManager.HasInstance) return;
        try { _ = UserDataManager.Instance.RefreshUserInfo(3); }
        catch (Exception e) { Engine.Log.Warning("Bank state not fetched at the end of its period: " + e.Message, "BankState"); }
    }

    /// <summary>The claim period, coins in the bank, and today's claim not made yet. Bank cash alone does not count.</summary>
    public static bool IsClaimable(GameData? data) =>
        data != null && IsWithdrawalPeriod(data) && data.BankBalance > 0 && !data.HasClaimedBankToday;

    /// <summary>
    /// "claimed" or "unclaimed" in the claim period, "deposit" otherwise; "deposit" also while the board or
    /// the player record is missing.
    /// </summary>
    public static string Status(GameData? data)
    {
        if (data == null || MergeSystem.Instance == null) return StatusDeposit;
        if (!IsWithdrawalPeriod(data)) return StatusDeposit;
        return data.HasClaimedBankToday ? StatusClaimed : StatusUnclaimed;
    }

    /// <summary>
    /// The home icon's picture: in the claim period the animation when claimable, else empty; in the
    /// deposit period full at the daily limit (never with a limit of 0 or less), half with any coins, else empty.
    /// </summary>
    public static BankPicture IconPicture(GameData data)
    {
        if (IsWithdrawalPeriod(data)) return IsClaimable(data) ? BankPicture.Animated : BankPicture.Empty;
        if (data.BankBalance <= 0) return BankPicture.Empty;
        return data.BankDailyLimit > 0 && (double)data.BankBalance / data.BankDailyLimit * 100 >= 100 ? BankPicture.Full : BankPicture.Half;
    }

    /// <summary>The popup's picture, by coins whatever the period: empty, full at the daily limit, else half.</summary>
    public static BankPicture PopupPicture(GameData data)
    {
        if (data.BankBalance <= 0) return BankPicture.Empty;
        return data.BankDailyLimit > 0 && data.BankBalance >= data.BankDailyLimit ? BankPicture.Full : BankPicture.Half;
    }

    /// <summary>Hours, minutes and seconds of a countdown; below 0 counts as 0.</summary>
    public static (int Hours, int Minutes, int Seconds) Split(int seconds)
    {
        var s = Math.Max(0, seconds);
        return (s / 3600, s % 3600 / 60, s % 60);
    }

    /// <summary>"HH:MM:SS"; hours beyond 99 keep all their digits.</summary>
    public static string FormatCountdown(int seconds)
    {
        Span<char> text = stackalloc char[CountdownLength];
        TryFormatCountdown(seconds, text, out var written);
        return new string(text[..written]);
    }

    /// <summary>The longest text of <see cref="FormatCountdown"/>.</summary>
    public const int CountdownLength = 16;

    /// <summary><see cref="FormatCountdown"/> written into <paramref name="into"/> without making a string;
    /// false when it does not fit.</summary>
    public static bool TryFormatCountdown(int seconds, Span<char> into, out int written)
    {
        var (h, m, s) = Split(seconds);
        // Each part written by the int itself: the interpolated form boxed its parts until the runtime
        // had optimised it, 72 bytes a tick in the first minute.
        written = 0;
        if (!h.TryFormat(into, out var n, "D2")) return false;
        written = n;
        foreach (var part in (ReadOnlySpan<int>)[m, s])
        {
            if (written == into.Length || !part.TryFormat(into[(written + 1)..], out n, "D2")) { written = 0; return false; }
            into[written] = ':';
            written += 1 + n;
        }
        return true;
    }
}
