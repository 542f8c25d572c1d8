using Service.Save;

namespace GameMain;

/// <summary>
/// The player record: balances, level and level progress, tutorial flags, floating-box and bank
/// bookkeeping and the server's user id. A record that is only constructed holds zero, false and null
/// everywhere; <see cref="CreateNew"/> sets the values of a fresh install.
/// </summary>
public sealed class GameData : SaveData
{
    public const string DefaultBankPeriod = "deposit";

    public override int CurrentVersion => 6;

    public override int DataType => 1;

    public override bool LocalData => true;

    /// <summary>Coin balance; credited by reward flows, replaced by the server's user info.</summary>
    public float Coins { get; set; }

    /// <summary>Withdrawable cash balance; replaced by the server's user info.</summary>
    public float Cash { get; set; }

    /// <summary>Player level, from 1.</summary>
    public int CurrentLevel { get; set; }

    public int WithdrawCount { get; set; }

    /// <summary>Merges of all time.</summary>
    public int TotalMergeCount { get; set; }

    /// <summary>The server's user id, handed to analytics as the account id.</summary>
    public string? UserId { get; set; }

    /// <summary>Today's maximum of floating boxes from the server; -1 until the server has answered.</summary>
    public int FloatingBoxMaxTimes { get; set; }

    /// <summary>Floating boxes so far today, from the server.</summary>
    public int FloatingBoxCurrentTimes { get; set; }

    /// <summary>The server's box interval in seconds; -1 = none. Not saved.</summary>
    public int FloatingBoxIntervalSeconds { get; set; }

    /// <summary>Whether a level-up opens the reward popup (true) or only the level-up toast.</summary>
    public bool ShowLevelUpClaim { get; set; }

    public int FloatingBoxTriggeredCount { get; set; }

    /// <summary>Unix milliseconds at which the last floating box ended.</summary>
    public long LastFloatingBoxEndTime { get; set; }

    /// <summary>Unix milliseconds of the first floating-box check; 0 = not yet.</summary>
    public long GameFirstOpenTime { get; set; }

    public int FloatingBoxDailyCount { get; set; }

    public int LastDailyResetDate { get; set; }

    /// <summary>Player level at the last floating-box click.</summary>
    public int LastFloatingBoxCalculationLevel { get; set; }

    /// <summary>Floating-box clicks in a row at that same level.</summary>
    public int FloatingBoxSameCalculationLevelCount { get; set; }

    /// <summary>The 4-step tutorial is finished.</summary>
    public bool HasShownGuide { get; set; }

    /// <summary>Last completed tutorial step, 0 to 4.</summary>
    public int CurrentGuideStep { get; set; }

    public bool HasCompletedGuideStep1 { get; set; }

    public bool HasCompletedGuideStep2 { get; set; }

    public bool HasCompletedGuideStep3 { get; set; }

    public bool HasCompletedGuideStep4 { get; set; }

    /// <summary>Experience toward the current level (experience conditions).</summary>
    public int CurrentExp { get; set; }

    /// <summary>Merges into the target coin toward the current level (target-coin conditions).</summary>
    public int CurrentMergeTargetCount { get; set; }

    /// <summary>Level-ups today (local date).</summary>
    public int DailyUpgradeCount { get; set; }

    /// <summary>Local date of the last daily reset as the number yyyyMMdd.</summary>
    public int LastUpgradeResetDate { get; set; }

    /// <summary>Today's experience requirement reached the configured cap.</summary>
    public bool HasReachedExpCap { get; set; }

    /// <summary>Coins held in the bank.</summary>
    public int BankBalance { get; set; }

    /// <summary>Cash held in the bank.</summary>
    public double BankCash { get; set; }

    public bool HasClaimedBankToday { get; set; }

    /// <summary>"deposit", or "withdrawal" during the bank's claim window.</summary>
    public string? BankPeriod { get; set; }

    /// <summary>Bank capacity shown as full.</summary>
    public int BankDailyLimit { get; set; }

    /// <summary>The bank's countdown as the server's user info gives it.</summary>
    public int BankCountdown { get; set; }

    /// <summary>Start of the claim window as text, from the server's game configuration.</summary>
    public string? BankStartTime { get; set; }

    /// <summary>End of the claim window as text, from the server's game configuration.</summary>
    public string? BankEndTime { get; set; }

    /// <summary>Statistics read from a player file of version 1 to 3, held until the holder moves them. Not saved.</summary>
    public GameStatsData? MigratedStatsData { get; set; }

    /// <summary>The first board is the tutorial's first step.</summary>
    public bool IsInGuideStep1() => CurrentLevel == 1;

    public bool HasTriggerGuideStep1() => HasCompletedGuideStep1;

    public override void CreateNew()
    {
        Coins = 0;
        Cash = 0;
        CurrentLevel = 1;
        WithdrawCount = 0;
        TotalMergeCount = 0;
        UserId = "";
        FloatingBoxMaxTimes = -1;
        FloatingBoxCurrentTimes = 0;
        FloatingBoxIntervalSeconds = -1;
        ShowLevelUpClaim = true;
        FloatingBoxTriggeredCount = 0;
        LastFloatingBoxEndTime = 0;
        GameFirstOpenTime = 0;
        FloatingBoxDailyCount = 0;
        LastDailyResetDate = 0;
        LastFloatingBoxCalculationLevel = 0;
        FloatingBoxSameCalculationLevelCount = 0;
        HasShownGuide = false;
        CurrentGuideStep = 0;
        HasCompletedGuideStep1 = false;
        HasCompletedGuideStep2 = false;
        HasCompletedGuideStep3 = false;
        HasCompletedGuideStep4 = false;
        CurrentExp = 0;
        CurrentMergeTargetCount = 0;
        DailyUpgradeCount = 0;
        LastUpgradeResetDate = 0;
        HasReachedExpCap = false;
        BankBalance = 0;
        BankCash = 0;
        HasClaimedBankToday = false;
        BankPeriod = DefaultBankPeriod;
        BankDailyLimit = 10000;
        BankCountdown = 0;
        BankStartTime = "";
        BankEndTime = "";
        MigratedStatsData = null;
    }

    /// <summary>Sets the values of a fresh install.</summary>
    public void Clear() => CreateNew();

    public void Reset() => CreateNew();

    public override void WriteToBytes(ByteWriter writer)
    {
        writer.Write(Coins);
        writer.Write(Cash);
        writer.Write(CurrentLevel);
        writer.Write(WithdrawCount);
        writer.Write(TotalMergeCount);
        writer.Write(FloatingBoxTriggeredCount);
        writer.Write(LastFloatingBoxEndTime);
        writer.Write(GameFirstOpenTime);
        writer.Write(FloatingBoxDailyCount);
        writer.Write(LastDailyResetDate);
        writer.Write(LastFloatingBoxCalculationLevel);
        writer.Write(FloatingBoxSameCalculationLevelCount);
        writer.Write(HasShownGuide);
        writer.Write(CurrentGuideStep);
        writer.Write(HasCompletedGuideStep1);
        writer.Write(HasCompletedGuideStep2);
        writer.Write(HasCompletedGuideStep3);
        writer.Write(CurrentExp);
        writer.Write(CurrentMergeTargetCount);
        writer.Write(DailyUpgradeCount);
        writer.Write(LastUpgradeResetDate);
        writer.Write(HasReachedExpCap);
        writer.Write(BankBalance);
        writer.Write(BankCash);
        writer.Write(HasClaimedBankToday);
        writer.Write(BankPeriod ?? DefaultBankPeriod);
        writer.Write(BankDailyLimit);
        writer.Write(BankCountdown);
        writer.Write(BankStartTime ?? "");
        writer.Write(BankEndTime ?? "");
        writer.Write(FloatingBoxMaxTimes);
        writer.Write(FloatingBoxCurrentTimes);
        writer.Write(ShowLevelUpClaim);
        writer.Write(HasCompletedGuideStep4);
        writer.Write(UserId ?? "");
    }

    /// <summary>
    /// Fills the record from a body written under <paramref name="version"/>. Fields that the stored
    /// layout does not hold keep the values they had (zero, false and null on a record that is only
    /// constructed). Layouts 1 to 3 also carry the statistics, which end up in <see cref="MigratedStatsData"/>.
    /// </summary>
    public override void CreateByBytes(int version, ByteReader reader)
    {
        Coins = reader.ReadSingle();
        Cash = reader.ReadSingle();
        CurrentLevel = reader.ReadInt();
        WithdrawCount = reader.ReadInt();
        TotalMergeCount = reader.ReadInt();
        FloatingBoxTriggeredCount = reader.ReadInt();
        LastFloatingBoxEndTime = reader.ReadLong();
        GameFirstOpenTime = reader.ReadLong();
        FloatingBoxDailyCount = reader.ReadInt();
        LastDailyResetDate = reader.ReadInt();
        LastFloatingBoxCalculationLevel = reader.ReadInt();
        FloatingBoxSameCalculationLevelCount = reader.ReadInt();
        HasShownGuide = reader.ReadBool();
        CurrentGuideStep = reader.ReadInt();
        HasCompletedGuideStep1 = reader.ReadBool();
        HasCompletedGuideStep2 = reader.ReadBool();
        HasCompletedGuideStep3 = reader.ReadBool();
        CurrentExp = reader.ReadInt();
        CurrentMergeTargetCount = reader.ReadInt();
        DailyUpgradeCount = reader.ReadInt();
        LastUpgradeResetDate = reader.ReadInt();
        HasReachedExpCap = reader.ReadBool();

        if (version < 4)
        {
            ReadObsoleteLayout(version, reader);
            return;
        }

        BankBalance = reader.ReadInt();
        BankCash = reader.ReadDouble();
        HasClaimedBankToday = reader.ReadBool();
        BankPeriod = reader.ReadString();
        BankDailyLimit = reader.ReadInt();
        BankCountdown = reader.ReadInt();
        BankStartTime = reader.ReadString();
        BankEndTime = reader.ReadString();
        FloatingBoxMaxTimes = reader.ReadInt();
        FloatingBoxCurrentTimes = reader.ReadInt();
        ShowLevelUpClaim = reader.ReadBool();
        if (version >= 5) HasCompletedGuideStep4 = reader.ReadBool();
        if (version >= 6) UserId = reader.ReadString();
    }

    /// <summary>The tail of layouts 1 to 3: retired values, the statistics block, then the bank and box fields.</summary>
    private void ReadObsoleteLayout(int version, ByteReader reader)
    {
        reader.ReadInt();
        reader.ReadDouble();
        reader.ReadInt();
        reader.ReadInt();
        reader.ReadDouble();
        reader.ReadString();
        reader.ReadString();
        reader.ReadString();
        reader.ReadString();
        reader.ReadLong();

        var stats = new GameStatsData
        {
            CurrentLevelClickCount = reader.ReadInt(),
            CurrentLevelMergeCount = reader.ReadInt(),
            CurrentLevelStartTime = reader.ReadLong(),
            HasShownLevelUpReward = reader.ReadBool(),
            TotalPlayTimeIn24Hours = reader.ReadLong(),
            LastPlayTimeUpdateDate = reader.ReadLong(),
            HasReportedPlay3Mins = reader.ReadBool(),
            HasReportedPlay5Mins = reader.ReadBool(),
            HasReportedPlay8Mins = reader.ReadBool(),
            HasReportedPlay12Mins = reader.ReadBool(),
            PendingRewardCoins = reader.ReadSingle(),
            PendingRewardCash = reader.ReadSingle(),
        };

        BankBalance = reader.ReadInt();
        BankCash = reader.ReadDouble();
        HasClaimedBankToday = reader.ReadBool();
        BankPeriod = reader.ReadString();
        BankDailyLimit = reader.ReadInt();
        BankCountdown = reader.ReadInt();
        if (version >= 2)
        {
            BankStartTime = reader.ReadString();
            BankEndTime = reader.ReadString();
        }
        if (version >= 3)
        {
            FloatingBoxMaxTimes = reader.ReadInt();
            FloatingBoxCurrentTimes = reader.ReadInt();
            ShowLevelUpClaim = reader.ReadBool();
        }
        // Set last, so that a body cut short never leaves half-read statistics behind.
        MigratedStatsData = stats;
    }

    /// <summary>Layouts before 6 carry no user id; the server's next answer supplies it.</summary>
    public override void VersionUpgrade(int version)
    {
        if (version < 6) UserId = "";
    }
}
