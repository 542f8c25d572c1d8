using Service.Event;

namespace GameMain;

/// <summary>
/// Names and senders of the reward display's events. The bus keys channels by payload type, so the
/// amounts always travel as floats: an int payload would reach a channel nobody listens to.
/// </summary>
public static class RewardEvents
{
    /// <summary>Coins for the account and bank coins of a reward about to be shown (<c>EventData&lt;float, float&gt;</c>).</summary>
    public const string REWARD_DISTRIBUTED = "OnRewardDistributed";

    /// <summary>A coin flight reached its end (no payload).</summary>
    public const string COIN_FLY_EFFECT_COMPLETE = "OnCoinFlyEffectComplete";

    /// <summary>The final coins of a floating treasure box reward (float).</summary>
    public const string TREASURE_BOX_REWARD_GRANTED = "OnTreasureBoxRewardGranted";

    /// <summary>
    /// A reward screen asks the tutorial for a step (int): the bank icon once the bank can be claimed, the
    /// end of a reward's display at the tutorial's level. The tutorial decides whether the step shows; with
    /// no tutorial in the scene nothing hears it.
    /// </summary>
    public const string GUIDE_STEP_WANTED = "OnGuideStepWanted";

    public static void DispatchRewardDistributed(float accountCoins, float bankCoins) =>
        EventManager.DispatchEvent(REWARD_DISTRIBUTED, new EventData<float, float>(accountCoins, bankCoins));

    public static void DispatchTreasureBoxRewardGranted(float coins) =>
        EventManager.DispatchEvent(TREASURE_BOX_REWARD_GRANTED, coins);

    public static void AskGuideStep(int step) => EventManager.DispatchEvent(GUIDE_STEP_WANTED, step);
}
