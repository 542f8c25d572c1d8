using Network;
using Service.IAA;
using Service.Network.Api;
using Service.Tools;

namespace GameMain;

/// <summary>
/// What the cash-out pages ask of the game server, the monetisation service and cross-promotion, in
/// one place so that each can be replaced (a test needs no server and no ad SDK). Every default goes
/// to the real service; cross-promotion sits with the shell, which plugs it in
/// (<see cref="UsePromotion"/>), and until it does the page offers none.
/// </summary>
public static class WithdrawServices
{
    /// <summary>The withdraw submission: account, payee name, pay type, ad ticket.</summary>
    public static Func<string, string, string, bool, Task<Result<object>>> Submit { get => S.Submit; set => S.Submit = value; }

    /// <summary>The player's withdraw records.</summary>
    public static Func<Task<Result<List<WithdrawRecordData>>>> FetchRecords { get => S.FetchRecords; set => S.FetchRecords = value; }

    /// <summary>The withdraw rewarded ad: load failure, start of show, close with the reward flag.</summary>
    public static Action<Action?, Action?, Action<bool>?> ShowRewardAd { get => S.ShowRewardAd; set => S.ShowRewardAd = value; }

    /// <summary>Preloads the interstitials when the withdraw page opens.</summary>
    public static Action PreloadInterstitials { get => S.PreloadInterstitials; set => S.PreloadInterstitials = value; }

    /// <summary>The close-popup interstitial at a placement.</summary>
    public static Action<string> ShowClosePopupInterAd { get => S.ShowClosePopupInterAd; set => S.ShowClosePopupInterAd = value; }

    /// <summary>
    /// Whether cross-promotion has its entry on the withdraw page: the server's withdraw switch as the
    /// promotion service last fetched it.
    /// </summary>
    public static Func<bool> CanShowPromotion { get => S.CanShowPromotion ?? NoPromotion; set => S.CanShowPromotion = value; }

    /// <summary>Opens the promotion page for a scene ("withdraw").</summary>
    public static Action<string> OpenPromotion { get => S.OpenPromotion ?? OpenNothing; set => S.OpenPromotion = value; }

    /// <summary>The shell's cross-promotion, for those of the two promotion hooks that nothing has replaced.</summary>
    public static void UsePromotion(Func<bool> canShow, Action<string> open)
    {
        var state = S;
        state.CanShowPromotion ??= canShow;
        state.OpenPromotion ??= open;
    }

    // The operations in force for this run.
    private sealed class State
    {
        public Func<string, string, string, bool, Task<Result<object>>> Submit = DefaultSubmit;
        public Func<Task<Result<List<WithdrawRecordData>>>> FetchRecords = DefaultFetchRecords;
        public Action<Action?, Action?, Action<bool>?> ShowRewardAd = DefaultShowRewardAd;
        public Action PreloadInterstitials = DefaultPreload;
        public Action<string> ShowClosePopupInterAd = DefaultClosePopupInterAd;
        public Func<bool>? CanShowPromotion;
        public Action<string>? OpenPromotion;
    }

    private static State S => GameRun.Current.Get<State>();

    private static Task<Result<object>> DefaultSubmit(string account, string payee, string payType, bool adTicket)
        => WithdrawApi.SubmitWithdraw(account, payee, payType, adTicket, true);

    private static Task<Result<List<WithdrawRecordData>>> DefaultFetchRecords() => WithdrawApi.GetWithdrawRecords(true);

    private static void DefaultShowRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => IAAManager.Instance.ShowWithdrawRewardAd(onAdLoadFail, onAdStartShow, onAdClose);

    private static bool NoPromotion() => false;

    private static void OpenNothing(string scene) { }

    private static void DefaultPreload() => IAAManager.Instance.PreLoadAllInterAd();

    private static void DefaultClosePopupInterAd(string portal) => IAAManager.Instance.ShowClosePopupInterAd(portal);
}
