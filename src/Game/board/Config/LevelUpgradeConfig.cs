namespace GameMain.Config;

/// <summary>
/// Tuning of the level conditions. Levels up to <see cref="fixedLevelThreshold"/> take their condition
/// from <see cref="levelConfigs"/> as written; higher levels cycle through the table window
/// <see cref="loopTemplateStart"/>..<see cref="loopTemplateEnd"/>, with experience requirements scaled by
/// the daily and level multipliers up to <see cref="maxExpandedExp"/>. A new record holds the built-in
/// defaults; fields missing from configuration data keep them.
/// </summary>
public sealed class LevelUpgradeConfig
{
    /// <summary>Levels up to and including this one use the table as written.</summary>
    public int fixedLevelThreshold = 100;

    /// <summary>First table level of the window that higher levels cycle through.</summary>
    public int loopTemplateStart = 30;

    /// <summary>Last table level of that window.</summary>
    public int loopTemplateEnd = 60;

    /// <summary>Cap of the experience requirement above the threshold; 0 or less = no cap.</summary>
    public int maxExpandedExp;

    public MergeExpConfig[]? mergeExpConfigs = DefaultMergeExpConfigs();

    public LevelConfig[]? levelConfigs;

    /// <summary>Multiplier bands of today's level-up count.</summary>
    public Base1Config[]? base1Configs = DefaultBase1Configs();

    /// <summary>Multiplier bands of the player level.</summary>
    public Base2Config[]? base2Configs = DefaultBase2Configs();

    private static MergeExpConfig[] DefaultMergeExpConfigs()
    {
        var rows = new MergeExpConfig[10];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = new MergeExpConfig { coinValue = 4 << i, expValue = 2 << i };
        return rows;
    }

    private static Base1Config[] DefaultBase1Configs() =>
    [
        new Base1Config { minCount = 0, maxCount = 10, coefficient = 1.0f },
        new Base1Config { minCount = 10, maxCount = 20, coefficient = 1.1f },
        new Base1Config { minCount = 20, maxCount = 30, coefficient = 1.2f },
        new Base1Config { minCount = 30, maxCount = 40, coefficient = 1.3f },
        new Base1Config { minCount = 40, maxCount = int.MaxValue, coefficient = 1.4f },
    ];

    private static Base2Config[] DefaultBase2Configs() =>
    [
        new Base2Config { minLevel = 50, maxLevel = 100, coefficient = 1.0f },
        new Base2Config { minLevel = 100, maxLevel = 150, coefficient = 1.1f },
        new Base2Config { minLevel = 150, maxLevel = 200, coefficient = 1.2f },
        new Base2Config { minLevel = 200, maxLevel = int.MaxValue, coefficient = 1.3f },
    ];
}

/// <summary>Experience that a merge gives, by the value of the coin it produces.</summary>
public sealed class MergeExpConfig
{
    public int coinValue;
    public int expValue;
}

/// <summary>The condition of one level of the table.</summary>
public sealed class LevelConfig
{
    public const int ConditionExp = 1;
    public const int ConditionMergeTarget = 2;

    public int level;

    /// <summary>1 = collect experience, 2 = merge into a target coin a number of times.</summary>
    public int conditionType;

    /// <summary>Experience needed (type 1) or merges needed (type 2).</summary>
    public int requiredValue;

    /// <summary>Type 2 only: the value of the coin to produce, such as 32.</summary>
    public int targetCoinValue;
}

/// <summary>A band of today's level-up count, both ends inclusive, and its multiplier.</summary>
public sealed class Base1Config
{
    public int minCount;
    public int maxCount;
    public float coefficient;
}

/// <summary>A band of the player level, both ends inclusive, and its multiplier.</summary>
public sealed class Base2Config
{
    public int minLevel;
    public int maxLevel;
    public float coefficient;
}
