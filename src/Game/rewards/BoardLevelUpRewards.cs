using Service.UI;

namespace GameMain;

/// <summary>
/// The rewards' answer to the board's level-up flow (<see cref="ILevelUpRewards"/>): the account refresh
/// of <see cref="UserDataManager"/>, the owed rewards of <see cref="LevelUpRewardLedger"/>, the
/// <see cref="LevelUpReward"/> popup and the <see cref="LevelUpToast"/>.
/// </summary>
public sealed class BoardLevelUpRewards : ILevelUpRewards
{
    public Task RefreshUserInfo(int tries) => UserDataManager.Instance.RefreshUserInfo(tries);

    public bool IsUserInfoReady => UserDataManager.HasInstance && UserDataManager.Instance.IsReady;

    public int Owed => LevelUpRewardLedger.Owed;

    public bool OwedNeedsAd => LevelUpRewardLedger.NeedAd;

    public void Owe(bool reported, bool needAd) => LevelUpRewardLedger.Owe(reported, needAd);

    public void OpenRewardPopup(UIManager popups, bool needAd) => popups.ShowPopup<LevelUpReward>()?.Initialize(needAd);

    public bool IsRewardPopup(Popup popup) => popup is LevelUpReward;

    public ILevelUpToast? OpenToast(UIManager popups) => popups.ShowPopup<LevelUpToast>();
}
