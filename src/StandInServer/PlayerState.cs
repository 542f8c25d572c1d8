namespace StandInServer;

/// <summary>What the server keeps for one device. Days are the server's local dates ("yyyy-MM-dd").</summary>
public sealed class PlayerState
{
    public string DeviceId { get; set; } = "";
    public string UserId { get; set; } = "";
    public int Level { get; set; } = 1;
    public int Coins { get; set; }
    public double Cash { get; set; }

    /// <summary>The day the daily counters below belong to.</summary>
    public string Day { get; set; } = "";

    // Level-up rewards: each report adds one, each claim takes one.
    public int UnclaimedLevelUps { get; set; }

    // The one unclaimed level that earlier state files kept (0 when none); read as one unclaimed reward.
    public int UnclaimedLevelUp { get; set; }
    public int LevelUpClaimsToday { get; set; }

    // The reward that the next doubling applies to.
    public RewardInProgress? DoubleTarget { get; set; }

    public int FloatBoxesToday { get; set; }

    // Bank.
    public int BankCoins { get; set; }
    public double BankCash { get; set; }
    public string BankClaimedDay { get; set; } = "";
    public string BankDepositDay { get; set; } = "";
    public int BankDepositsToday { get; set; }

    // Tasks.
    public int AdvertTimesToday { get; set; }
    public long AdvertNextAtMs { get; set; }
    public int PartnerTimesToday { get; set; }
    public long PartnerNextAtMs { get; set; }
    public int LevelTaskCycle { get; set; } = 1;
    public int LevelTaskStartLevel { get; set; } = 1;
    public int LevelTaskDoneToday { get; set; }

    // 7-day check-in.
    public int CheckInDays { get; set; }
    public string LastCheckInDay { get; set; } = "";
    public List<int> CheckInNodesClaimed { get; set; } = [];

    // Withdrawals.
    public int WithdrawCount { get; set; }
    public int WithdrawalsToday { get; set; }
    public double WithdrawnToday { get; set; }
    public List<WithdrawRecord> Withdrawals { get; set; } = [];

    /// <summary>The eCPM last reported with the rewarded-ad placement request.</summary>
    public double LastEcpm { get; set; }

    /// <summary>A device that the risk check refuses (set by tests or a maintainer).</summary>
    public bool RiskFlagged { get; set; }
}

public sealed class RewardInProgress
{
    public string Kind { get; set; } = "";
    public int BaseCoin { get; set; }
    public double BaseCash { get; set; }
    public int Doubles { get; set; }
}

public sealed class WithdrawRecord
{
    public string OrderId { get; set; } = "";
    public double Amount { get; set; }
    public string PayType { get; set; } = "";
    public string Account { get; set; } = "";
    public long CreatedMs { get; set; }
}

/// <summary>Everything the server persists: the players and the server-wide withdraw bookkeeping.</summary>
internal sealed class ServerState
{
    public Dictionary<string, PlayerState> Players { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Devices that have withdrawn to an account, keyed by "payType|account".</summary>
    public Dictionary<string, List<string>> AccountDevices { get; set; } = new(StringComparer.Ordinal);

    public string BudgetDay { get; set; } = "";
    public double BudgetUsed { get; set; }
    public long OrderCounter { get; set; }
}
