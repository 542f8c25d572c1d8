using Network;
using Service.IAA;
using Service.Network.Api;
using Service.Tools;

namespace GameMain;

/// <summary>
/// What the reward popups ask of the monetisation service: the rewarded ad of a multiplier step and
/// the current ad eCPM sent with each claim.
/// </summary>
public interface IRewardAdService
{
    /// <summary>
    /// A rewarded ad for the multiplier step (0 opens a level-up reward, 1 double, 2 triple, more
    /// quadruple): <paramref name="onAdLoadFail"/> when none can be shown, else
    /// <paramref name="onAdClose"/> with whether the reward was earned.
    /// </summary>
    void ShowDoubleRewardAd(int doubleCount, Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose);

    /// <summary>The current ad eCPM; 0 while no price is known.</summary>
    double GetAdEcpm();
}

/// <summary>The reward popups' ads through <see cref="IAAManager"/>.</summary>
public sealed class IAARewardAdService : IRewardAdService
{
    public void ShowDoubleRewardAd(int doubleCount, Action? onAdLoadFail, Action? onAdStartShow, Action<bool>? onAdClose) =>
        IAAManager.Instance.ShowDoubleRewardAd(doubleCount, onAdLoadFail ?? (() => { }), onAdStartShow ?? (() => { }), onAdClose ?? (_ => { }));

    /// <summary>The service's eCPM, 0 while the service does not exist.</summary>
    public double GetAdEcpm() => IAAManager.HasInstance ? IAAManager.Instance.GetAdEcpm() : 0;
}

/// <summary>
/// The ad service and the two server claims the reward popups use; each is replaceable so that the
/// popups can run without ads or a server.
/// </summary>
public static class RewardServices
{
    public static IRewardAdService Ads { get => S.Ads; set => S.Ads = value; }

    /// <summary>The level-up claim ("/tillwright/level/up/claim") for an eCPM, network check on.</summary>
    internal static Func<double, Task<Result<LevelUpRewardData>>> ClaimLevelUp { get => S.ClaimLevelUp; set => S.ClaimLevelUp = value; }

    /// <summary>The doubling claim ("/tillwright/double") for an eCPM, network check on.</summary>
    internal static Func<double, Task<Result<DoubleRewardData>>> ClaimDouble { get => S.ClaimDouble; set => S.ClaimDouble = value; }

    // The services in force for this run.
    private sealed class State
    {
        public IRewardAdService Ads = new IAARewardAdService();
        public Func<double, Task<Result<LevelUpRewardData>>> ClaimLevelUp = ecpm => RewardApi.ClaimLevelUpReward(ecpm, true);
        public Func<double, Task<Result<DoubleRewardData>>> ClaimDouble = ecpm => RewardApi.ClaimDoubleReward(ecpm, true);
    }

    private static State S => GameRun.Current.Get<State>();
}
