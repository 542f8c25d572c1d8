/*
 * Turns typed calls into posts to the game server, grouped into classes by subject. A call passes
 * its path, its fields and the checkNetwork flag to ApiManager.Post, whose type argument fixes the
 * data type the answer is read as. The task from Post is handed back without being awaited, so
 * nothing here inspects an answer, retries or keeps state between calls. Arguments are not
 * validated either, which leaves range and null checks to the caller.
 */
using Network;

namespace Service.Network.Api;

// One static operation per game-server endpoint. Each builds its business fields in order, posts
// them through the API manager and returns the envelope unchanged.

public static class BankApi
{
    public const string DepositPath = "/tillwright/bank/deposit";
    public const string ClaimPath = "/tillwright/claim/bank";

    /// <summary>
    /// The coin amount travels as a float, which holds whole numbers exactly only up to 16,777,216;
    /// 16,777,217 would be sent as 16,777,216.
    /// </summary>
    public static Task<Result<BankDepositData>> DepositToBank(string taskType, float coinAmount, bool checkNetwork = true)
        => ApiManager.Post<BankDepositData>(DepositPath, new OrderedDictionary<string, object?>
        {
            ["task_type"] = taskType,
            ["coin_amount"] = coinAmount,
        }, checkNetwork);

    /// <summary>
    /// No amount is sent, so the caller cannot choose how much to claim; coin and cash are read
    /// from the answer.
    /// </summary>
    public static Task<Result<BankClaimData>> ClaimFromBank(bool checkNetwork = true)
        => ApiManager.Post<BankClaimData>(ClaimPath, null, checkNetwork);
}

public static class ProgressApi
{
    /// <summary>
    /// Reporting a level-up and claiming its reward are separate posts: the claim goes through
    /// RewardApi.ClaimLevelUpReward on its own path.
    /// </summary>
    public const string LevelUpPath = "/tillwright/level/up";

    /// <summary>Reports the level-up; the answer says whether the reward needs an ad. Always checks the network.</summary>
    public static Task<Result<LevelUpData>> ReportLevelUp(double ecpm = 0)
        => ApiManager.Post<LevelUpData>(LevelUpPath, Ecpm(ecpm), true);

    /// <summary>
    /// Builds the one-field body shared by the level-up, reward, user-info and ecpm calls, so
    /// renaming the key here changes all of them. Each call gets a new dictionary, so no two
    /// requests share one. The field is present even when the caller gives no value: the default
    /// goes out as ecpm = 0 rather than being left out.
    /// </summary>
    internal static OrderedDictionary<string, object?> Ecpm(double ecpm) => new() { ["ecpm"] = ecpm };
}

/// <summary>
/// The three claims send the same single field and differ only in path and answer type, so a wrong
/// path constant would still compile. The level-up and floating-box answers carry bank_coin and
/// bank beside coin and cash, while the double reward has increment_coin instead.
/// </summary>
public static class RewardApi
{
    public const string DoublePath = "/tillwright/double";
    public const string LevelUpClaimPath = "/tillwright/level/up/claim";
    public const string FloatingBoxPath = "/tillwright/float/box/rewards";

    public static Task<Result<DoubleRewardData>> ClaimDoubleReward(double ecpm = 0, bool checkNetwork = true)
        => ApiManager.Post<DoubleRewardData>(DoublePath, ProgressApi.Ecpm(ecpm), checkNetwork);

    public static Task<Result<LevelUpRewardData>> ClaimLevelUpReward(double ecpm = 0, bool checkNetwork = true)
        => ApiManager.Post<LevelUpRewardData>(LevelUpClaimPath, ProgressApi.Ecpm(ecpm), checkNetwork);

    public static Task<Result<FloatingBoxRewardData>> ClaimFloatingBoxReward(double ecpm = 0, bool checkNetwork = true)
        => ApiManager.Post<FloatingBoxRewardData>(FloatingBoxPath, ProgressApi.Ecpm(ecpm), checkNetwork);
}

public static class ServerConfigApi
{
    public const string ConfigPath = "/tillwright/config";

    /// <summary>
    /// Text settings such as pay_type and currency become null in AnswerRanges.Apply when they
    /// exceed 64 characters or hold control characters, so readers must allow for null.
    /// </summary>
    public static Task<Result<ServerGameConfigData>> GetGameConfig(bool checkNetwork = true)
        => ApiManager.Post<ServerGameConfigData>(ConfigPath, null, checkNetwork);
}

public static class TaskApi
{
    public const string ListPath = "/tillwright/list/task/config";
    public const string ReportPath = "/tillwright/task/report";
    public const string CheckInPath = "/tillwright/sign/7/deal";
    public const string CheckInNodePath = "/tillwright/sign/7/node/claim";

    /// <summary>
    /// Passes an empty dictionary where calls such as GetGameConfig pass null. Post receives
    /// different arguments in the two cases, so check how it treats each before making them
    /// uniform.
    /// </summary>
    public static Task<Result<TaskListData>> GetTaskList(bool checkNetwork = true)
        => ApiManager.Post<TaskListData>(ListPath, new OrderedDictionary<string, object?>(), checkNetwork);

    /// <summary>
    /// The task code goes under a different key in each of these calls: task_code here,
    /// sign7_task_code in CheckIn7 and sign7_node_task_code in ClaimCheckInNode. Copying a body
    /// from one to another needs the key changed too.
    /// </summary>
    public static Task<Result<TaskReportData>> ReportTask(string taskCode, bool checkNetwork = true)
        => ApiManager.Post<TaskReportData>(ReportPath, new OrderedDictionary<string, object?> { ["task_code"] = taskCode }, checkNetwork);

    public static Task<Result<CheckIn7Data>> CheckIn7(string taskCode, bool checkNetwork = true)
        => ApiManager.Post<CheckIn7Data>(CheckInPath, new OrderedDictionary<string, object?> { ["sign7_task_code"] = taskCode }, checkNetwork);

    public static Task<Result<ClaimCheckInNodeData>> ClaimCheckInNode(int day, string nodeTaskCode, bool checkNetwork = true)
        => ApiManager.Post<ClaimCheckInNodeData>(CheckInNodePath, new OrderedDictionary<string, object?>
        {
            ["day"] = day,
            ["sign7_node_task_code"] = nodeTaskCode,
        }, checkNetwork);
}

public class TrafficDiversionApi
{
    public const string CrossPromotionPath = "/tillwright/game/cross/promotion";

    /// <summary>The games to promote with their switches. Always checks the network.</summary>
    public static Task<Result<TrafficDiversionListData>> GetTrafficDiversionAsync()
        => ApiManager.Post<TrafficDiversionListData>(CrossPromotionPath, new OrderedDictionary<string, object?>(), true);
}

public static class UserApi
{
    public const string UserInfoPath = "/tillwright/user/info";

    public static Task<Result<UserInfoData>> GetUserInfo(double ecpm = 0, bool checkNetwork = true)
        => ApiManager.Post<UserInfoData>(UserInfoPath, ProgressApi.Ecpm(ecpm), checkNetwork);
}

public static class UserValueApi
{
    public const string MatchPosPath = "/tillwright/match/pos";
    public const string ReportEcpmPath = "/tillwright/report/ecpm/match/pos";

    public static Task<Result<RewardAdData>> GetRewardPidData(bool checkNetwork = true)
        => ApiManager.Post<RewardAdData>(MatchPosPath, null, checkNetwork);

    /// <summary>
    /// Answers with the same type as GetRewardPidData, so a caller can handle placement ids from
    /// either call with the same code.
    /// </summary>
    public static Task<Result<RewardAdData>> ReportEcpm(double ecpm = 0, bool checkNetwork = true)
        => ApiManager.Post<RewardAdData>(ReportEcpmPath, ProgressApi.Ecpm(ecpm), checkNetwork);
}

/// <summary>
/// A submission names the account, its holder and the pay type but no tier or amount, so the caller
/// cannot pick one through this call. The first three parameters of SubmitWithdraw are all strings,
/// and swapping two of them compiles without complaint. Its s_v field is the text "2", not a
/// number.
/// </summary>
public static class WithdrawApi
{
    public const string RecordsPath = "/tillwright/withdraw/records";
    public const string TiersPath = "/tillwright/withdraw/tiers";
    public const string SubmitPath = "/tillwright/withdraw/submit";

    public static Task<Result<List<WithdrawRecordData>>> GetWithdrawRecords(bool checkNetwork = true)
        => ApiManager.Post<List<WithdrawRecordData>>(RecordsPath, null, checkNetwork);

    public static Task<Result<WithdrawTiersData>> GetWithdrawTiers(bool checkNetwork = true)
        => ApiManager.Post<WithdrawTiersData>(TiersPath, null, checkNetwork);

    /// <summary>Requests a withdrawal of the current tier; the caller reads only the result code.</summary>
    public static Task<Result<object>> SubmitWithdraw(string payAccount, string payAccountName, string payType, bool adTicket, bool checkNetwork = true)
        => ApiManager.Post(SubmitPath, new OrderedDictionary<string, object?>
        {
            ["pay_account"] = payAccount,
            ["pay_account_name"] = payAccountName,
            ["pay_type"] = payType,
            ["ad_ticket"] = adTicket,
            ["s_v"] = "2",
        }, checkNetwork);
}
