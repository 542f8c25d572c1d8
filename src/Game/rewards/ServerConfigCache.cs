namespace GameMain;

/// <summary>
/// The server's game configuration as last fetched, and the time of the last successful sync with the
/// server. Filled by <see cref="UserDataManager"/>; read on the main thread.
/// </summary>
public static class ServerConfigCache
{
    public static int DailyMaxWithdrawCount { get; set; }

    public static double DailyMaxWithdrawAmount { get; set; }

    public static int MaxAccountsPerDevicePerMethod { get; set; }

    public static int MaxDevicesPerAccount { get; set; }

    public static double MinSystemBalance { get; set; }

    /// <summary>Not filled: the configuration's threshold list is not kept.</summary>
    public static string WithdrawThresholdsJson { get; set; } = "";

    public static string PayType { get; set; } = "";

    public static string Currency { get; set; } = "";

    public static string BizCode { get; set; } = "";

    /// <summary>Unix seconds of the last successful user-info or game-config refresh; 0 before.</summary>
    public static long LastServerSyncTime { get; set; }

    /// <summary>True once a user-info or game-config refresh of this run has succeeded.</summary>
    public static bool HasSynced => LastServerSyncTime > 0;

    /// <summary>Every number back to 0 and every text to "".</summary>
    public static void Reset()
    {
        DailyMaxWithdrawCount = 0;
        DailyMaxWithdrawAmount = 0;
        MaxAccountsPerDevicePerMethod = 0;
        MaxDevicesPerAccount = 0;
        MinSystemBalance = 0;
        WithdrawThresholdsJson = "";
        PayType = "";
        Currency = "";
        BizCode = "";
        LastServerSyncTime = 0;
    }
}
