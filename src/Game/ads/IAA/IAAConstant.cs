using GameMain.Platform;

namespace Service.IAA;

/// <summary>
/// The ad SDK's key and the game's built-in placement ids. They live in the build settings
/// ("Assets/BuildSettings.json") and are read from there on each use; none of them is ever written to a log.
/// </summary>
public static class IAAConstant
{
    public const string MaxKeySetting = "ad_sdk_key";
    public const string SplashPidSetting = "ad_splash_pid";
    public const string RewardPidSetting = "ad_reward_main_pid";
    public const string InterPidSetting = "ad_inter_main_pid";
    public const string MixInterPidSetting = "ad_mix_inter_pid";
    public const string BannerPidSetting = "ad_banner_pid";
    /// <summary>The one placement of the interstitial pool until the remote configuration names others.</summary>
    public const string InterCachePidSetting = "ad_inter_pid";
    /// <summary>The one placement of the reward pool while the game server has sent none.</summary>
    public const string RewardCachePidSetting = "ad_reward_pid";

    /// <summary>The ad SDK's initialisation key.</summary>
    public static string MaxKey => BuildSettings.Get(MaxKeySetting);

    /// <summary>The splash placement.</summary>
    public static string SplashPid => BuildSettings.Get(SplashPidSetting);

    /// <summary>The reward placement when the game server sent none.</summary>
    public static string RewardPid => BuildSettings.Get(RewardPidSetting);

    /// <summary>The interstitial placement.</summary>
    public static string InterPid => BuildSettings.Get(InterPidSetting);

    /// <summary>The interstitial mixed into the splash slot, and the reward slot's mix when the server sent none.</summary>
    public static string MixInterPid => BuildSettings.Get(MixInterPidSetting);

    /// <summary>The banner placement.</summary>
    public static string BannerPid => BuildSettings.Get(BannerPidSetting);
}
