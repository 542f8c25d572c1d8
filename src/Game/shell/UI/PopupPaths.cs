namespace GameMain;

/// <summary>
/// The resource paths of the game's own popups, one per popup class: each class declares its path with
/// <c>[PopupPath(...)]</c> and its template is registered under it. The comment gives whether the
/// popup allows a banner ad while it is open.
/// </summary>
public static class PopupPaths
{
    public const string LoadingOverlay = "Prefabs/Popups/LoadingOverlay";            // no banner
    public const string NoNetwork = "Prefabs/Popups/NoNetwork";                      // banner
    public const string Settings = "Prefabs/Popups/Settings";                        // banner
    public const string Loading = "Prefabs/Popups/Loading";                          // no banner
    public const string AppUnavailablePopup = "Prefabs/Popups/AppUnavailablePopup";  // no banner
    public const string AppUpgradePopup = "Prefabs/Popups/AppUpgradePopup";          // no banner
    public const string TestConsolePopup = "Prefabs/Popups/TestConsolePopup";        // no banner
    public const string ShowNewGamePopup = "Prefabs/Popups/ShowNewGamePopup";        // no banner
    public const string TimeBoxPopup = "Prefabs/Popups/TimeBoxPopup";                // banner
    public const string ExitRetentionPopup = "Prefabs/Popups/ExitRetention";         // banner
    public const string GuidePopup = "Prefabs/Popups/Guide";                         // no banner
    public const string DoubleReward = "Prefabs/Popups/DoubleReward";                // banner
    public const string BankPopup = "Prefabs/Popups/BankPopup";                      // banner
    public const string LevelUpReward = "Prefabs/Popups/LevelUpReward";              // banner
    public const string Withdraw = "Prefabs/Popups/Withdraw/Withdraw";               // banner
    public const string WithdrawHistory = "Prefabs/Popups/Withdraw/WithdrawHistory"; // banner
    public const string WithdrawRules = "Prefabs/Popups/Withdraw/WithdrawRules";     // banner
    public const string TaskPopup = "Task/TaskPopup";                                // no banner
}
