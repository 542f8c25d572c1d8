using Network;
using Service.IAA;
using Service.Network.Api;
using Service.Promotion;

namespace GameMain;

/// <summary>
/// What the cash-out pages ask of the game server, the monetisation service and cross-promotion, in
/// one place so that each can be replaced (a test needs no server and no ad SDK). Every default goes
/// to the real service.
/// </summary>
public static class WithdrawServices
{
    /// <summary>The withdraw submission: account, payee name, pay type, ad ticket.</summary>
    public static Func<string, string, string, bool, Task<Result<object>>> Submit { get; set; } = DefaultSubmit;

    /// <summary>The player's withdraw records.</summary>
    public static Func<Task<Result<List<WithdrawRecordData>>>> FetchRecords { get; set; } = DefaultFetchRecords;

    /// <summary>The withdraw rewarded ad: load failure, start of show, close with the reward flag.</summary>
    public static Action<Action?, Action?, Action<bool>?> ShowRewardAd { get; set; } = DefaultShowRewardAd;

    /// <summary>Preloads the interstitials when the withdraw page opens.</summary>
    public static Action PreloadInterstitials { get; set; } = DefaultPreload;

    /// <summary>The close-popup interstitial at a placement.</summary>
    public static Action<string> ShowClosePopupInterAd { get; set; } = DefaultClosePopupInterAd;

    /// <summary>
    /// Whether cross-promotion has its entry on the withdraw page: the server's withdraw switch as the
    /// promotion service last fetched it.
    /// </summary>
    public static Func<bool> CanShowPromotion { get; set; } = DefaultCanShowPromotion;

    /// <summary>Opens the promotion page for a scene ("withdraw").</summary>
    public static Action<string> OpenPromotion { get; set; } = scene => GameTrafficDiversionService.Instance.OpenTrafficDiversionPage(scene);

    private static Task<Result<object>> DefaultSubmit(string account, string payee, string payType, bool adTicket)
        => WithdrawApi.SubmitWithdraw(account, payee, payType, adTicket, true);

    private static Task<Result<List<WithdrawRecordData>>> DefaultFetchRecords() => WithdrawApi.GetWithdrawRecords(true);

    private static void DefaultShowRewardAd(Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose)
        => IAAManager.Instance.ShowWithdrawRewardAd(onAdLoadFail, onAdStartShow, onAdClose);

    private static bool DefaultCanShowPromotion() => GameTrafficDiversionService.Instance.CanShowInWithdraw();

    private static void DefaultPreload() => IAAManager.Instance.PreLoadAllInterAd();

    private static void DefaultClosePopupInterAd(string portal) => IAAManager.Instance.ShowClosePopupInterAd(portal);

    /// <summary>Every operation back to the real service.</summary>
    internal static void ResetForTests()
    {
        Submit = DefaultSubmit;
        FetchRecords = DefaultFetchRecords;
        ShowRewardAd = DefaultShowRewardAd;
        PreloadInterstitials = DefaultPreload;
        ShowClosePopupInterAd = DefaultClosePopupInterAd;
        CanShowPromotion = DefaultCanShowPromotion;
        OpenPromotion = scene => GameTrafficDiversionService.Instance.OpenTrafficDiversionPage(scene);
    }
}
