/*
 * Holds the fixed vocabulary of the game server's protocol: the request paths, two collections
 * built from them, and the numeric result codes. The path constants feed both collections, one
 * listing them all and one holding the subset that moves money, so a path added as a constant
 * alone appears in neither. Nothing here changes at run time, and the codes stand apart from the
 * paths.
 */
namespace StandInServer;

/// <summary>The eighteen game-server paths.</summary>
public static class Paths
{
    /// <summary>
    /// Not concatenated into the constants below, which each spell it out; changing it alone would
    /// leave them on the old prefix.
    /// </summary>
    public const string Prefix = "/tillwright/";

    public const string BankDeposit = "/tillwright/bank/deposit";
    public const string ClaimBank = "/tillwright/claim/bank";
    /// <summary>
    /// Left out of MovesMoney, unlike LevelUpClaim: a report only adds a claimable reward, and the
    /// claim pays it.
    /// </summary>
    public const string LevelUp = "/tillwright/level/up";
    public const string Double = "/tillwright/double";
    public const string LevelUpClaim = "/tillwright/level/up/claim";
    public const string FloatBoxRewards = "/tillwright/float/box/rewards";
    public const string Config = "/tillwright/config";
    public const string TaskList = "/tillwright/list/task/config";
    public const string TaskReport = "/tillwright/task/report";
    public const string CheckIn = "/tillwright/sign/7/deal";
    public const string CheckInNodeClaim = "/tillwright/sign/7/node/claim";
    public const string CrossPromotion = "/tillwright/game/cross/promotion";
    public const string UserInfo = "/tillwright/user/info";
    public const string MatchPos = "/tillwright/match/pos";
    public const string ReportEcpm = "/tillwright/report/ecpm/match/pos";
    public const string WithdrawRecords = "/tillwright/withdraw/records";
    public const string WithdrawTiers = "/tillwright/withdraw/tiers";
    public const string WithdrawSubmit = "/tillwright/withdraw/submit";

    /// <summary>
    /// Kept by hand in the order of the constants above, so a new path must be added here too.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        BankDeposit, ClaimBank, LevelUp, Double, LevelUpClaim, FloatBoxRewards, Config, TaskList, TaskReport,
        CheckIn, CheckInNodeClaim, CrossPromotion, UserInfo, MatchPos, ReportEcpm, WithdrawRecords, WithdrawTiers,
        WithdrawSubmit,
    ];

    /// <summary>
    /// The paths that credit coins or cash, or pay out. A frame to one of them is handled at most once
    /// (its trace id is kept for the day), in every mode.
    /// </summary>
    public static readonly IReadOnlySet<string> MovesMoney = new HashSet<string>(StringComparer.Ordinal)
    {
        BankDeposit, ClaimBank, Double, LevelUpClaim, FloatBoxRewards, TaskReport, CheckIn, CheckInNodeClaim, WithdrawSubmit,
    };
}

/// <summary>Result codes this server answers besides 200.</summary>
public static class Codes
{
    /// <summary>
    /// Codes are grouped by number: 400 to 600 are general, 1001 to 1006 rewards, 1101 to 1103 the
    /// bank, 1201 tasks.
    /// </summary>
    public const int Success = 200;
    public const int BadRequest = 400;
    public const int NotFound = 404;
    public const int ServerError = 500;
    public const int EnvironmentInvalid = 600;

    public const int NoLevelUpReward = 1001;
    public const int NoRewardToDouble = 1002;
    public const int DoubleLimitReached = 1003;
    public const int FloatBoxLimitReached = 1004;
    public const int LevelUpRewardDailyLimit = 1005;
    public const int BadAmount = 1006;

    public const int BankNotInWithdrawalPeriod = 1101;
    public const int BankAlreadyClaimedToday = 1102;
    public const int BankEmpty = 1103;

    public const int UnknownTask = 1201;

    /// <summary>
    /// Sits outside the 30100 to 30105 run of the other withdrawal codes, so a range test on that
    /// run misses it.
    /// </summary>
    public const int WithdrawAccountInvalid = 2009;
    public const int WithdrawAmountLimit = 30100;
    public const int WithdrawCountLimit = 30101;
    public const int WithdrawBudget = 30102;
    public const int WithdrawDevice = 30103;
    public const int WithdrawAccountLimit = 30104;
    public const int WithdrawRisk = 30105;
}
