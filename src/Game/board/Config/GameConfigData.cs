namespace GameMain.Config;

/// <summary>The game's tunable numbers. A new one holds none of its three parts.</summary>
public sealed class GameConfigData
{
    public AppConfigData? appConfig;
    public RewardConfigData? rewardConfig;
    public LevelUpgradeConfig? levelUpgradeConfig;

    /// <summary>A deep copy, made through the JSON form.</summary>
    public GameConfigData Clone() => ConfigJson.Clone(this);
}

public sealed class AppConfigData
{
    public bool showAppUnavailablePopup;

    /// <summary>Seconds before the double-reward button's alternative appears.</summary>
    public float doubleButtonCountdownSeconds = 5f;
}

public sealed class RewardConfigData
{
    /// <summary>The floating-box schedule, stage by stage.</summary>
    public FloatingBoxTriggerConfig[]? floatingBoxTriggers;

    /// <summary>Seconds between floating-box checks.</summary>
    public float floatingBoxCheckInterval = 60f;

    /// <summary>Lower end of the amount shown in a box's bubble, in local currency.</summary>
    public float floatingBoxBubbleAmountMin = 168170f;

    /// <summary>Upper end of that amount.</summary>
    public float floatingBoxBubbleAmountMax = 500520f;
}

/// <summary>One stage of the floating-box schedule.</summary>
public sealed class FloatingBoxTriggerConfig
{
    /// <summary>Seconds between boxes in this stage.</summary>
    public float intervalSeconds;

    /// <summary>Boxes in this stage; -1 = unlimited.</summary>
    public int triggerCount;

    /// <summary>Seconds a box floats.</summary>
    public float floatingDuration;

    /// <summary>An authoring note.</summary>
    public string? description;
}
