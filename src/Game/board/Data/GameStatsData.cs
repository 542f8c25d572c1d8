using Service.Save;

namespace GameMain;

/// <summary>
/// Counters of the current level, play-time milestones and the reward being shown. Changes are marked
/// dirty and written by the holder's periodic flush and on pause and quit.
/// </summary>
public sealed class GameStatsData : SaveData
{
    public override int CurrentVersion => 1;

    public override int DataType => 3;

    public override bool LocalData => true;

    /// <summary>Coins dropped in the current level.</summary>
    public int CurrentLevelClickCount { get; set; }

    /// <summary>Merges in the current level.</summary>
    public int CurrentLevelMergeCount { get; set; }

    /// <summary>Unix milliseconds at which the current level began.</summary>
    public long CurrentLevelStartTime { get; set; }

    /// <summary>Play time in milliseconds accumulated within 24 hours of <see cref="LastPlayTimeUpdateDate"/>.</summary>
    public long TotalPlayTimeIn24Hours { get; set; }

    /// <summary>Unix milliseconds at which the play-time accumulation started.</summary>
    public long LastPlayTimeUpdateDate { get; set; }

    public bool HasReportedPlay3Mins { get; set; }

    public bool HasReportedPlay5Mins { get; set; }

    public bool HasReportedPlay8Mins { get; set; }

    public bool HasReportedPlay12Mins { get; set; }

    /// <summary>Coins of a level-up reward that is being shown.</summary>
    public float PendingRewardCoins { get; set; }

    /// <summary>Cash of that reward.</summary>
    public float PendingRewardCash { get; set; }

    public bool HasShownLevelUpReward { get; set; }

    public override void CreateNew()
    {
        CurrentLevelClickCount = 0;
        CurrentLevelMergeCount = 0;
        CurrentLevelStartTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        TotalPlayTimeIn24Hours = 0;
        LastPlayTimeUpdateDate = 0;
        HasReportedPlay3Mins = false;
        HasReportedPlay5Mins = false;
        HasReportedPlay8Mins = false;
        HasReportedPlay12Mins = false;
        PendingRewardCoins = 0;
        PendingRewardCash = 0;
        HasShownLevelUpReward = false;
    }

    /// <summary>Copies every field of <paramref name="other"/> over this record.</summary>
    public void CopyFrom(GameStatsData other)
    {
        CurrentLevelClickCount = other.CurrentLevelClickCount;
        CurrentLevelMergeCount = other.CurrentLevelMergeCount;
        CurrentLevelStartTime = other.CurrentLevelStartTime;
        TotalPlayTimeIn24Hours = other.TotalPlayTimeIn24Hours;
        LastPlayTimeUpdateDate = other.LastPlayTimeUpdateDate;
        HasReportedPlay3Mins = other.HasReportedPlay3Mins;
        HasReportedPlay5Mins = other.HasReportedPlay5Mins;
        HasReportedPlay8Mins = other.HasReportedPlay8Mins;
        HasReportedPlay12Mins = other.HasReportedPlay12Mins;
        PendingRewardCoins = other.PendingRewardCoins;
        PendingRewardCash = other.PendingRewardCash;
        HasShownLevelUpReward = other.HasShownLevelUpReward;
    }

    public override void WriteToBytes(ByteWriter writer)
    {
        writer.Write(CurrentLevelClickCount);
        writer.Write(CurrentLevelMergeCount);
        writer.Write(CurrentLevelStartTime);
        writer.Write(TotalPlayTimeIn24Hours);
        writer.Write(LastPlayTimeUpdateDate);
        writer.Write(HasReportedPlay3Mins);
        writer.Write(HasReportedPlay5Mins);
        writer.Write(HasReportedPlay8Mins);
        writer.Write(HasReportedPlay12Mins);
        writer.Write(PendingRewardCoins);
        writer.Write(PendingRewardCash);
        writer.Write(HasShownLevelUpReward);
    }

    /// <summary>There is one layout; it is read the same way whatever the stored version.</summary>
    public override void CreateByBytes(int version, ByteReader reader)
    {
        CurrentLevelClickCount = reader.ReadInt();
        CurrentLevelMergeCount = reader.ReadInt();
        CurrentLevelStartTime = reader.ReadLong();
        TotalPlayTimeIn24Hours = reader.ReadLong();
        LastPlayTimeUpdateDate = reader.ReadLong();
        HasReportedPlay3Mins = reader.ReadBool();
        HasReportedPlay5Mins = reader.ReadBool();
        HasReportedPlay8Mins = reader.ReadBool();
        HasReportedPlay12Mins = reader.ReadBool();
        PendingRewardCoins = reader.ReadSingle();
        PendingRewardCash = reader.ReadSingle();
        HasShownLevelUpReward = reader.ReadBool();
    }

    public override void VersionUpgrade(int version) { }
}
