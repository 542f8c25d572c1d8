using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// What the board's level-up flow asks of the rewards: the refresh of the account after a level-up, the
/// ledger of level-up rewards still owed, the level-up reward popup and the level-up toast. The rewards
/// answer it; the shell plugs the answer in for the run (<see cref="LevelUpSeam.Rewards"/>).
/// </summary>
public interface ILevelUpRewards
{
    /// <summary>Starts a refresh of the player's account with up to <paramref name="tries"/> tries; the
    /// board does not await the task and only logs its failure.</summary>
    Task RefreshUserInfo(int tries);

    /// <summary>True when the account service exists and has synced with the server in this run.</summary>
    bool IsUserInfoReady { get; }

    /// <summary>Level-up rewards offered and not yet settled.</summary>
    int Owed { get; }

    /// <summary>Whether the last owed reward asked for an ad before it.</summary>
    bool OwedNeedsAd { get; }

    /// <summary>A level-up offers its reward: one more owed (and unreported when its report got no answer).</summary>
    void Owe(bool reported, bool needAd);

    /// <summary>Opens the level-up reward popup through <paramref name="popups"/> and, when it opened,
    /// gives it <paramref name="needAd"/>; nothing when the popup manager refuses it.</summary>
    void OpenRewardPopup(UIManager popups, bool needAd);

    /// <summary>True when <paramref name="popup"/> is a level-up reward popup.</summary>
    bool IsRewardPopup(Popup popup);

    /// <summary>Opens the level-up toast through <paramref name="popups"/>; null when it did not open.</summary>
    ILevelUpToast? OpenToast(UIManager popups);
}

/// <summary>The toast shown after a level-up that offers no reward popup.</summary>
public interface ILevelUpToast
{
    /// <summary>True once the toast's object has been destroyed.</summary>
    bool IsDestroyed { get; }

    /// <summary>Plays the toast from the start.</summary>
    void PlayShowAnimation();
}

/// <summary>
/// Where the level-up flow of the board (<see cref="MergeSystem"/>, <see cref="LevelUpgradeManager"/>)
/// finds what lies above the board, for the run: the rewards' answer and what follows the level-up toast
/// (the shell's cross-promotion after a finished level). Until they are plugged in, a level-up shows and
/// owes nothing beyond the board's own bookkeeping.
/// </summary>
public static class LevelUpSeam
{
    /// <summary>The rewards' answer to the level-up flow; null until the shell plugs it in.</summary>
    public static ILevelUpRewards? Rewards { get => S.Rewards; set => S.Rewards = value; }

    /// <summary>Runs after the level-up toast and its analytics event; null until the shell plugs it in.</summary>
    public static Action? AfterToast { get => S.AfterToast; set => S.AfterToast = value; }

    private sealed class State
    {
        public ILevelUpRewards? Rewards;
        public Action? AfterToast;
    }

    private static State S => GameRun.Current.Get<State>();
}
