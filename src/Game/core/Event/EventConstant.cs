namespace Service.Event;

/// <summary>Names of the events that several parts of the game raise or hear.</summary>
public static class EventConstant
{
    public const string EVENT_LANGUAGE_CHANGE = "event_language_change";
    public const string EVENT_AD_SHOW = "EVENT_AD_SHOW";
    public const string EVENT_AD_CLOSE = "EVENT_AD_CLOSE";
    public const string EVENT_ENTER_GAME = "event_enter_game";
    public const string EVENT_SHOW_LOADING = "event_show_loading";
    public const string EVENT_CLOSE_LOADING = "event_close_loading";
    public const string EVENT_USER_INFO_UPDATED = "event_user_info_updated";
    public const string EVENT_REWARD_GRANTED = "event_reward_granted";
    public const string EVENT_ON_LEVEL_UP = "OnLevelUp";
    public const string EVENT_WITHDRAW_TIERS_UPDATED = "event_withdraw_tiers_updated";
}

/// <summary>Where a granted reward comes from (<see cref="RewardGrantedEvent.Source"/>).</summary>
public static class RewardSource
{
    public const string LevelUp = "levelup";
    public const string BankClaim = "bank_claim";
    public const string FloatingBox = "floating_box";
    public const string Task = "task";
}

/// <summary>
/// Payload of "event_reward_granted". The dispatcher makes a fresh one for every dispatch; listeners
/// only read it.
/// </summary>
public class RewardGrantedEvent
{
    /// <summary>One of the <see cref="RewardSource"/> values.</summary>
    public string? Source;
    public float CashReward;
    public float CoinReward;
    public int BankCoinReward;
    public bool ShowFlyAnimation;
    public bool ShowToast;
}

/// <summary>Payload of "event_user_info_updated": what a refresh of the user data replaced.</summary>
public class UserInfoUpdateEvent
{
    /// <summary>What caused the refresh, for example "app_focus".</summary>
    public string? Source;
    public bool BalanceChanged;
    public bool BankDataChanged;
    public bool LevelChanged;
    public bool ConfigChanged;
}
