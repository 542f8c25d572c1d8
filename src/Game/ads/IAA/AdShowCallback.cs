using Engine.Tweens;

namespace Service.IAA;

/// <summary>
/// A set of per-show actions the service offers to callers that want the SDK's show events one by one.
/// Every action starts as a do-nothing action; the event methods run the matching action 0.1 s later in
/// unscaled time, except the banner refresh, which runs at once.
/// </summary>
public sealed class AdShowCallback
{
    public const float Delay = 0.1f;

    public Action<string> OnAdLoadedAction { get; set; } = _ => { };
    public Action<string, string> OnAdLoadFailAction { get; set; } = (_, _) => { };
    public Action<string> OnAdShowAction { get; set; } = _ => { };
    public Action<string, string> OnAdShowFailAction { get; set; } = (_, _) => { };
    public Action<string> OnAdRewardAction { get; set; } = _ => { };
    public Action<string, bool> OnAdClosedAction { get; set; } = (_, _) => { };
    public Action<string> OnAdClickAction { get; set; } = _ => { };
    public Action<string> OnBannerAutoRefreshedAction { get; set; } = _ => { };

    public void OnAdLoaded(string pid) => Later(OnAdLoadedAction, a => a(pid));
    public void OnAdLoadFail(string pid, string error) => Later(OnAdLoadFailAction, a => a(pid, error));
    public void OnAdShow(string pid) => Later(OnAdShowAction, a => a(pid));
    public void OnAdShowFail(string pid, string error) => Later(OnAdShowFailAction, a => a(pid, error));
    public void OnAdReward(string pid) => Later(OnAdRewardAction, a => a(pid));
    public void OnAdClosed(string pid, bool isReward) => Later(OnAdClosedAction, a => a(pid, isReward));
    public void OnAdClick(string pid) => Later(OnAdClickAction, a => a(pid));
    public void OnBannerAutoRefreshed(string pid) => OnBannerAutoRefreshedAction?.Invoke(pid);

    private static void Later<T>(T? action, Action<T> call) where T : Delegate
    {
        if (action == null) return;
        Tweens.DelayedCall(Delay, () => call(action), ignoreTimeScale: true);
    }
}
