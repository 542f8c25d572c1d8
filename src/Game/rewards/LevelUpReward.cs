using Service.UI;

namespace GameMain;

/// <summary>
/// The level-up reward popup. The board opens it after a level-up when the player may claim a reward
/// and tells it whether a rewarded ad must run before the reward.
/// </summary>
[PopupPath(PATH)]
public class LevelUpReward : Popup
{
    public const string PATH = "Prefabs/Popups/LevelUpReward";

    /// <summary>Whether opening the reward needs a rewarded ad first.</summary>
    public bool NeedAd { get; private set; }

    /// <summary>Prepares the popup for a new level-up reward.</summary>
    public virtual void Initialize(bool needAd)
    {
        NeedAd = needAd;
    }
}
