namespace GameMain;

/// <summary>What the player must do to leave a level; a fresh one per query.</summary>
public sealed class LevelCondition
{
    /// <summary>1 = collect experience, 2 = merge into a target coin a number of times.</summary>
    public int conditionType;

    /// <summary>Experience needed (type 1) or merges needed (type 2).</summary>
    public int requiredValue;

    /// <summary>Type 2: the value of the coin to produce; 0 for type 1.</summary>
    public int targetCoinValue;

    public LevelCondition() { }

    public LevelCondition(int conditionType, int requiredValue, int targetCoinValue)
    {
        this.conditionType = conditionType;
        this.requiredValue = requiredValue;
        this.targetCoinValue = targetCoinValue;
    }
}
