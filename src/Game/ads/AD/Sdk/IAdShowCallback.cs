namespace AD.Runtime;

/// <summary>What the ad facade reports of one show, on the main thread. A failure to show arrives as <see cref="OnAdLoadFail"/>.</summary>
public interface IAdShowCallback
{
    void OnAdLoaded(string pid);
    void OnAdLoadFail(string pid, string errorMsg);
    void OnAdShow(string pid);
    void OnAdClosed(string pid, bool isReward);
    void OnAdClick(string pid);
    void OnAdReward(string pid);
    void OnBannerAutoRefreshed(string pid);
}

/// <summary>A show callback with one settable action per event; every action starts as a shared do-nothing action.</summary>
public sealed class AdShowCallback : IAdShowCallback
{
    private static readonly Action<string> NoPid = _ => { };
    private static readonly Action<string, string> NoPidText = (_, _) => { };
    private static readonly Action<string, bool> NoPidFlag = (_, _) => { };

    public Action<string>? OnAdLoadedAction { get; set; } = NoPid;
    public Action<string, string>? OnAdLoadFailAction { get; set; } = NoPidText;
    public Action<string>? OnAdShowAction { get; set; } = NoPid;
    public Action<string>? OnAdRewardAction { get; set; } = NoPid;
    public Action<string, bool>? OnAdClosedAction { get; set; } = NoPidFlag;
    public Action<string>? OnAdClickAction { get; set; } = NoPid;
    public Action<string>? OnBannerAutoRefreshedAction { get; set; } = NoPid;

    public void OnAdLoaded(string pid) => OnAdLoadedAction?.Invoke(pid);
    public void OnAdLoadFail(string pid, string errorMsg) => OnAdLoadFailAction?.Invoke(pid, errorMsg);
    public void OnAdShow(string pid) => OnAdShowAction?.Invoke(pid);
    public void OnAdClosed(string pid, bool isReward) => OnAdClosedAction?.Invoke(pid, isReward);
    public void OnAdClick(string pid) => OnAdClickAction?.Invoke(pid);
    public void OnAdReward(string pid) => OnAdRewardAction?.Invoke(pid);
    public void OnBannerAutoRefreshed(string pid) => OnBannerAutoRefreshedAction?.Invoke(pid);
}
