using GameMain;
using Network;
using Service.Network.Api;

namespace Game.Tests.Support;

/// <summary>Server answers for the account sync that need no server.</summary>
public static class AccountFakes
{
    /// <summary>A successful envelope carrying <paramref name="data"/>.</summary>
    public static Result<T> Ok<T>(T? data) => new() { result_code = Result.SuccessCode, data = data };

    /// <summary>A failed envelope with the local failure code.</summary>
    public static Result<T> Failed<T>() => new() { result_code = -1, msg = "failed" };

    /// <summary>
    /// A successful user-info answer that repeats what the player record holds, so a refresh leaves the
    /// record as it was (no bank, box or level-up groups).
    /// </summary>
    public static Result<UserInfoData> EchoOfRecord()
    {
        var data = GameDataManager.GameData;
        return Ok(data == null ? new UserInfoData() : new UserInfoData
        {
            level = data.CurrentLevel,
            coin = (int)data.Coins,
            user_id = data.UserId,
            account_balance = data.Cash,
            withdraw_count = data.WithdrawCount,
        });
    }
}
