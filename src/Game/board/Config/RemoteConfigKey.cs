/*
 * Names the parts of the game configuration that remote values can replace and maps each one,
 * through an extension method that switches over the enum, to the string it is looked up by.
 */
namespace GameMain.Config;

/// <summary>The remote values that overlay the game configuration, applied in this order.</summary>
public enum RemoteConfigKey
{
    FloatingBoxConfig = 0,
    FloatingBoxTriggers = 1,
    LevelUpgradeConfig = 2,
    LevelUpgradeLevelList = 3,
    LevelUpgradeDailyMultiplier = 4,
    LevelUpgradeTierMultiplier = 5,
    DoubleButtonCountdown = 6,
    ShowAppUnavailablePopup = 7,
}

/// <summary>
/// The strings are written out by hand, so renaming an enum member leaves its key unchanged. A
/// member added without its own arm still compiles, but converting it throws
/// ArgumentOutOfRangeException, as (RemoteConfigKey)8 does now.
/// </summary>
public static class RemoteConfigKeyExtensions
{
    /// <summary>The key under which the remote configuration holds the value.</summary>
    public static string ToConfigKey(this RemoteConfigKey key) => key switch
    {
        RemoteConfigKey.FloatingBoxConfig => "floating_box_config",
        RemoteConfigKey.FloatingBoxTriggers => "floating_box_triggers",
        RemoteConfigKey.LevelUpgradeConfig => "level_upgrade_config",
        RemoteConfigKey.LevelUpgradeLevelList => "level_upgrade_level_list",
        RemoteConfigKey.LevelUpgradeDailyMultiplier => "level_upgrade_daily_multiplier",
        RemoteConfigKey.LevelUpgradeTierMultiplier => "level_upgrade_tier_multiplier",
        RemoteConfigKey.DoubleButtonCountdown => "double_button_countdown",
        RemoteConfigKey.ShowAppUnavailablePopup => "show_app_unavailable_popup",
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };
}
