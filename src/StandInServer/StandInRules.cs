namespace StandInServer;

/// <summary>
/// The amounts and limits of the stand-in economy. Cash is in rupiah; coins are the game's points.
/// Change them before <see cref="StandInGameServer.StartAsync"/> (or under
/// <see cref="StandInGameServer.UpdateRules"/> while it runs).
/// </summary>
public sealed class StandInRules
{
    /// <summary>The server's day and the bank's hours follow this offset from UTC (Western Indonesia, UTC+7).</summary>
    public TimeSpan UtcOffset { get; set; } = TimeSpan.FromHours(7);

    // Level-up rewards.
    public int LevelUpCoinMin { get; set; } = 150_000;
    public int LevelUpCoinMax { get; set; } = 500_000;
    public int LevelUpCashMin { get; set; } = 800;
    public int LevelUpCashMax { get; set; } = 2_500;

    /// <summary>From this level on, opening the level-up reward needs a rewarded ad.</summary>
    public int LevelUpAdFromLevel { get; set; } = 3;

    /// <summary>Level-up rewards a player may claim per day; past it a level-up only shows the toast.</summary>
    public int LevelUpClaimsPerDay { get; set; } = 60;

    /// <summary>Doublings allowed on one level-up or floating-box reward.</summary>
    public int MaxDoubles { get; set; } = 3;

    // Floating treasure boxes.
    public int FloatBoxPerDay { get; set; } = 30;

    /// <summary>Seconds between floating boxes sent to the client; 0 lets the client use its own interval.</summary>
    public int FloatBoxIntervalSeconds { get; set; }

    public int FloatBoxCoinMin { get; set; } = 100_000;
    public int FloatBoxCoinMax { get; set; } = 300_000;
    public int FloatBoxCashMin { get; set; } = 300;
    public int FloatBoxCashMax { get; set; } = 1_200;

    // Bank.
    /// <summary>Share of a reward's coins and cash that is paid into the bank during the deposit period.</summary>
    public double BankShare { get; set; } = 0.2;

    /// <summary>Coins at which the bank is full and takes no more.</summary>
    public int BankLimit { get; set; } = 1_000_000;

    /// <summary>The bank's withdrawal (claim) period, local "HH:mm" times; the rest of the day is the deposit period.</summary>
    public string BankStartTime { get; set; } = "19:00";
    public string BankEndTime { get; set; } = "23:00";

    // Daily tasks.
    public int AdvertTaskTimes { get; set; } = 5;
    public int AdvertTaskCooldownSeconds { get; set; } = 300;
    public int AdvertTaskCoins { get; set; } = 60_000;
    public int AdvertTaskCash { get; set; } = 500;

    /// <summary>
    /// The partner page of the partner-page task: "{gaid}" is the client's advertising id; "open=outer" in
    /// the address sends it to the system browser instead of the in-app page.
    /// </summary>
    public string PartnerTaskUrl { get; set; } = "https://example.com/tillwright/partner?gaid={gaid}";
    public int PartnerTaskSeconds { get; set; } = 10;
    public int PartnerTaskTimes { get; set; } = 3;
    public int PartnerTaskCooldownSeconds { get; set; } = 120;
    public int PartnerTaskCoins { get; set; } = 80_000;
    public int PartnerTaskCash { get; set; } = 600;

    public int LevelTaskLevels { get; set; } = 3;
    public int LevelTaskTimes { get; set; } = 5;
    public int LevelTaskCoins { get; set; } = 120_000;
    public int LevelTaskCash { get; set; } = 1_000;

    /// <summary>Coins and cash of check-in days 1 to 7.</summary>
    public int[] CheckInCoins { get; set; } = [20_000, 30_000, 40_000, 50_000, 60_000, 80_000, 150_000];
    public int[] CheckInCash { get; set; } = [100, 150, 200, 250, 300, 400, 800];

    /// <summary>Rewards for reaching a number of check-in days within one 7-day cycle.</summary>
    public CheckInNode[] CheckInNodes { get; set; } =
    [
        new(3, 100_000, 1_000),
        new(5, 150_000, 2_000),
        new(7, 300_000, 5_000),
    ];

    // Withdrawals.
    /// <summary>Cash of the withdraw tiers in order; the n-th withdrawal of a player uses tier n (the last one repeats).</summary>
    public double[] WithdrawTiers { get; set; } = [20_000, 50_000, 100_000, 200_000];

    public int WithdrawalsPerDay { get; set; } = 2;
    public double WithdrawAmountPerDay { get; set; } = 250_000;

    /// <summary>Cash all players together may withdraw per day.</summary>
    public double WithdrawBudgetPerDay { get; set; } = 10_000_000;

    public int MaxAccountsPerDevicePerMethod { get; set; } = 1;
    public int MaxDevicesPerAccount { get; set; } = 1;

    /// <summary>A withdrawal shows as in progress for this long, then as paid out.</summary>
    public TimeSpan PayoutDelay { get; set; } = TimeSpan.FromMinutes(10);

    public string[] PayTypes { get; set; } = ["DANA", "OVO", "GoPay", "ShopeePay"];

    // Ad placements.
    public string RewardedPlacement { get; set; } = "rv_tillwright_default";
    public string HighValueRewardedPlacement { get; set; } = "rv_tillwright_high";
    public string MixInterPlacement { get; set; } = "inter_tillwright_mix";

    /// <summary>A reported eCPM at or above this moves the player to the high-value placement.</summary>
    public double HighValueEcpm { get; set; } = 30;

    // Cross-promotion (off unless switched on).
    public bool CrossPromotionOnWithdraw { get; set; }
    public bool CrossPromotionOnExit { get; set; }
    public int CrossPromotionExitPerDay { get; set; } = 2;
    public List<PromotedGame> PromotedGames { get; set; } = [];
}

public sealed record CheckInNode(int Day, int Coins, int Cash);

public sealed record PromotedGame(string GameId, string Title, string Icon, string Desc, string JumpUrl, string? WithdrawUrl = null, string? ExitUrl = null);
