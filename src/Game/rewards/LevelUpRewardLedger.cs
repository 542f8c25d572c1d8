using Engine;
using Service.Save;

namespace GameMain;

/// <summary>
/// The level-up rewards this device still owes the player, kept in the key-value store and written at
/// once, so that a reward survives the game being killed, the server being unreachable or a claim
/// that got no answer, and is offered again. A reward is owed from the level-up that offered it until
/// the server answers its claim (paid or refused) or the player lets it go (the close control, an ad
/// skipped or not available); a claim that never got an answer leaves it owed. Level-ups whose report
/// got no answer are counted too: their reports are sent again before the next claim, because the
/// server pays only the level-ups it was told of. Main thread only.
/// </summary>
public static class LevelUpRewardLedger
{
    public const string TAG = "LevelUpRewardLedger";
    public const string OwedKey = "levelup_reward_owed";
    public const string UnreportedKey = "levelup_reward_unreported";
    public const string NeedAdKey = "levelup_reward_need_ad";

    /// <summary>At most this many rewards are kept owed; more would only ever be offered one by one.</summary>
    public const int MaxOwed = 20;

    private const string Store = "";

    /// <summary>Level-up rewards offered and not yet settled.</summary>
    public static int Owed => Math.Clamp(Read(OwedKey), 0, MaxOwed);

    /// <summary>Level-ups whose report to the server got no answer.</summary>
    public static int Unreported => Math.Clamp(Read(UnreportedKey), 0, MaxOwed);

    /// <summary>Whether the last owed reward asked for an ad before it.</summary>
    public static bool NeedAd => Read(NeedAdKey) != 0;

    /// <summary>A level-up offers its reward: one more owed, and one more unreported when its report got no answer.</summary>
    public static void Owe(bool reported, bool needAd)
    {
        Write(OwedKey, Math.Min(Owed + 1, MaxOwed));
        if (!reported) Write(UnreportedKey, Math.Min(Unreported + 1, MaxOwed));
        Write(NeedAdKey, needAd ? 1 : 0);
        Save();
    }

    /// <summary>The server answered a claim, or the player let the reward go: one fewer owed.</summary>
    public static void Settle()
    {
        var owed = Owed;
        if (owed == 0) return;
        Write(OwedKey, owed - 1);
        if (owed - 1 == 0) Write(UnreportedKey, 0);
        Save();
    }

    /// <summary>A level-up report sent again was answered: one fewer unreported.</summary>
    public static void Reported()
    {
        var unreported = Unreported;
        if (unreported == 0) return;
        Write(UnreportedKey, unreported - 1);
        Save();
    }

    /// <summary>
    /// Sends the level-up reports that got no answer before, one by one, with the ad eCPM; true once every
    /// one of them has been answered, false at the first that gets no answer again.
    /// </summary>
    public static async Task<bool> SendMissingReports(double ecpm)
    {
        while (Unreported > 0)
        {
            Network.Result<Service.Network.Api.LevelUpData>? answer;
            try { answer = await MergeSystem.LevelUpReporter(ecpm); }
            catch (Exception e)
            {
                Log.Warning("Level-up report not sent again: " + e.Message, TAG);
                return false;
            }
            if (answer is not { Success: true }) return false;
            Reported();
        }
        return true;
    }

    private static int Read(string key)
    {
        try { return KVStoreManager.GetInt(key, 0, Store); }
        catch (Exception e)
        {
            Log.Warning($"{key} not read: {e.Message}", TAG);
            return 0;
        }
    }

    private static void Write(string key, int value)
    {
        try { KVStoreManager.SetInt(key, value, Store); }
        catch (Exception e) { Log.Warning($"{key} not set: {e.Message}", TAG); }
    }

    private static void Save()
    {
        try { KVStoreManager.Save(Store); }
        catch (Exception e) { Log.Error("Owed level-up rewards not saved: " + e.Message, TAG); }
    }
}
