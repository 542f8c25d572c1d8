namespace Service.IAA;

// The records of the eight remote ad-policy keys. Field names are the keys' own (misspellings included);
// a field the JSON lacks keeps the default given here.

internal sealed class AdSwitchConfig
{
    public bool splash_switch = true;
    public bool inter_switch = true;
    public bool banner_switch = true;
}

internal sealed class AdSplashConfig
{
    public int splash_loading_time = 12;
    public int splash_backapp_interval = 30;
}

internal sealed class AdInterConfig
{
    // Absent stays null: only a present, non-empty ladder replaces the one in force.
    public int[]? interstital_interval;
}

internal sealed class AdMixConfig
{
    public int mix_splash = 1;
    public int mix_reward = 1;
}

internal sealed class H5AdBtmConfig
{
    public string? reward_fallback_url = "";
    public string? interstitial_fallback_url = "";
    public string? splash_fallback_url = "";
    public int reward_fallback_time = 2;
}

internal sealed class NewUserProctConfig
{
    public NewUserAdPeriodConfig? newuser_ad_period;
}

internal sealed class NewUserAdPeriodConfig
{
    public float splash = 1;
    public float interstitial = 1;
    public float banner = 0;
}

internal sealed class AdCacheConfig
{
    public string[]? inter_id = { IAAConstantDefaults.InterCachePid };
    public string[]? reward_id = { IAAConstantDefaults.RewardCachePid };
}

internal sealed class RewardVideoConfig
{
    public int withdraw_adnumber = 1;
}

internal static class IAAConstantDefaults
{
    public static string InterCachePid => GameMain.Platform.BuildSettings.Get(IAAConstant.InterCachePidSetting);
    public static string RewardCachePid => GameMain.Platform.BuildSettings.Get(IAAConstant.RewardCachePidSetting);
}
