using Service.Tools;

namespace GameMain;

/// <summary>
/// The server's game configuration as last fetched, and the time of the last successful sync with the
/// server. Filled by <see cref="UserDataManager"/>; read on the main thread.
/// </summary>
public static class ServerConfigCache
{
    public static int DailyMaxWithdrawCount { get => S.DailyMaxWithdrawCount; set => S.DailyMaxWithdrawCount = value; }

    public static double DailyMaxWithdrawAmount { get => S.DailyMaxWithdrawAmount; set => S.DailyMaxWithdrawAmount = value; }

    public static int MaxAccountsPerDevicePerMethod { get => S.MaxAccountsPerDevicePerMethod; set => S.MaxAccountsPerDevicePerMethod = value; }

    public static int MaxDevicesPerAccount { get => S.MaxDevicesPerAccount; set => S.MaxDevicesPerAccount = value; }

    public static double MinSystemBalance { get => S.MinSystemBalance; set => S.MinSystemBalance = value; }

    /// <summary>Not filled: the configuration's threshold list is not kept.</summary>
    public static string WithdrawThresholdsJson { get => S.WithdrawThresholdsJson; set => S.WithdrawThresholdsJson = value; }

    public static string PayType { get => S.PayType; set => S.PayType = value; }

    public static string Currency { get => S.Currency; set => S.Currency = value; }

    public static string BizCode { get => S.BizCode; set => S.BizCode = value; }

    /// <summary>Unix seconds of the last successful user-info or game-config refresh; 0 before.</summary>
    public static long LastServerSyncTime { get => S.LastServerSyncTime; set => S.LastServerSyncTime = value; }

    // What this run last fetched.
    private sealed class State
    {
        public int DailyMaxWithdrawCount;
        public double DailyMaxWithdrawAmount;
        public int MaxAccountsPerDevicePerMethod;
        public int MaxDevicesPerAccount;
        public double MinSystemBalance;
        public string WithdrawThresholdsJson = "";
        public string PayType = "";
        public string Currency = "";
        public string BizCode = "";
        public long LastServerSyncTime;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>True once a user-info or game-config refresh of this run has succeeded.</summary>
    public static bool HasSynced => LastServerSyncTime > 0;
}
