using System.Collections;
using Engine;
using GameMain;
using Service.Save;

namespace PlayThrough.Steps;

/// <summary>
/// The program started again in the same data folder: first what the closing wrote (the player record,
/// the board snapshot, the audio switches), then the launcher and its loading (a start-up ad closed if
/// one shows), then the game as the player left it: the board's coins, the level, the balances on the
/// account bar, in the record and on the game server, the music still off (switched on again on the
/// settings page), and the remembered withdraw account in the withdraw page's field.
/// </summary>
public sealed class RestartRestores : Step
{
    public override string Name => "the restart restores the game";

    public override IEnumerator Run(Driver d)
    {
        var s = d.State;
        d.Check(s.Level >= 1, "the first run left nothing to restore (no level written down)");
        Driver.Note($"expected: level {s.Level}, {s.Coins:0.##} coins, {s.Cash:0.##} cash, board {Kept.Levels(s.BoardCoins)}");
        CheckSaves(d, s);

        yield return d.Until(() => SceneManager.ActiveSceneName == LauncherScene.Name, "the launcher scene", 30);
        yield return Interruptions.Until(d, () => MainClass.loadingPopup.IsAlive() && MainClass.loadingPopup!.Node.ActiveInHierarchy, "the loading bar", 30);
        d.Shot("loading");
        yield return Interruptions.Until(d, () => SceneManager.ActiveSceneName == GameMainScene.Name && MainClass.IsEnterGame,
            "the game scene after the loading steps", 90);
        yield return d.Until(() => MergeSystem.Instance.IsAlive() && GameDataManager.GameData != null && Player.Instance != null,
            "the board and the player record", 20);
        yield return Rewards.SettleHome(d);

        yield return BoardBack(d, s);
        yield return Rewards.SettleHome(d);
        LevelBack(d, s);
        // A level-up reward still owed at closing is offered again at the start and may have been
        // taken on the way here: what the server credited for it comes on top of the closing balances.
        var owed = Rewards.LevelUpCredited;
        if (owed.Coins != 0 || owed.Cash != 0)
            Driver.Note($"a level-up reward owed from the first run was paid at the restart: {owed.Coins} coins and {owed.Cash:0.##} cash");
        yield return Rewards.BalancesAgree(d, (s.Coins + owed.Coins, s.Cash + owed.Cash), 30);
        yield return MusicBack(d);
        yield return WithdrawAccountBack(d, s);
        d.Check(Settling.AtHome(d), "the home screen is not clear at the end");
    }

    /// <summary>What the closing left in the data folder, read before the game reads it.</summary>
    private static void CheckSaves(Driver d, PlayState s)
    {
        var record = SaveManager<GameData>.Load(GameDataManager.SAVE_KEY);
        d.Check(record.CurrentLevel == s.Level, $"the saved player record has level {record.CurrentLevel}, not {s.Level}");
        d.Check(Kept.Same(record.Coins, s.Coins, 0.5) && Kept.Same(record.Cash, s.Cash, 0.005),
            $"the saved player record has {record.Coins:0.##} coins and {record.Cash:0.##} cash, not {s.Coins:0.##} and {s.Cash:0.##}");
        var snapshot = SaveManager<GameStateData>.Load(MergeSystem.GAME_STATE_KEY);
        var saved = (snapshot.coins ?? new List<CoinStateData>()).Select(c => c.level).Order().ToList();
        d.Check(saved.SequenceEqual(s.BoardCoins), $"the saved board holds {Kept.Levels(saved)}, not the {Kept.Levels(s.BoardCoins)} on the board at closing");
        d.Check(snapshot.currentLevel == s.Level, $"the saved board was saved at level {snapshot.currentLevel}, not {s.Level}");
        var audio = Kept.SavedAudio();
        d.Check(audio.SoundEnabled == Kept.SoundLeftOn && audio.MusicEnabled == Kept.MusicLeftOn,
            $"the saved switches are sound {audio.SoundEnabled} and music {audio.MusicEnabled}, not as left");
        Driver.Note($"saved at closing: level {record.CurrentLevel}, {record.Coins:0.##} coins, {record.Cash:0.##} cash, board {Kept.Levels(saved)}, music {(audio.MusicEnabled ? "on" : "off")}");
    }

    private static IEnumerator BoardBack(Driver d, PlayState s)
    {
        if (s.Level == 1)
        {
            // A board saved at level 1 is not rebuilt: level 1 starts from the tutorial's board.
            Driver.Note($"the player closed at level 1: the saved board {Kept.Levels(s.BoardCoins)} is not rebuilt, by design");
            yield break;
        }
        yield return d.Until(() => Board.Coins().Count >= s.BoardCoins.Count, $"the {s.BoardCoins.Count} saved coins back on the board", 20);
        yield return Kept.BoardAtRest(d);
        var now = Kept.BoardLevels();
        d.Shot("board restored");
        d.Check(now.SequenceEqual(s.BoardCoins), $"the board holds {Kept.Levels(now)} after the restart, not the {Kept.Levels(s.BoardCoins)} it held at closing");
        d.Check(Board.Held != null, "no coin is held ready after the restart");
        Driver.Note($"board restored: {Kept.Levels(now)}");
    }

    private static void LevelBack(Driver d, PlayState s)
    {
        var data = Kept.Record();
        d.Check(data.CurrentLevel == s.Level, $"the player is at level {data.CurrentLevel} after the restart, not {s.Level}");
        var badge = EngineObject.FindFirstOfType<LevelProgressCircle>();
        var shown = badge?.levelText?.Value ?? "";
        d.Check(shown.Contains(s.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
            $"the level badge shows \"{shown}\", not level {s.Level}");
        Driver.Note($"level {data.CurrentLevel}, the badge shows \"{shown}\"");
    }

    private static IEnumerator MusicBack(Driver d)
    {
        d.Check(AudioManager.IsSoundEnabled() == Kept.SoundLeftOn && AudioManager.IsMusicEnabled() == Kept.MusicLeftOn,
            $"after the restart sound is {(AudioManager.IsSoundEnabled() ? "on" : "off")} and music {(AudioManager.IsMusicEnabled() ? "on" : "off")}, not as left");
        var volume = GameCore.AudioManager.Instance.GetVolume(0);
        d.Check(volume == 0f, $"the music plays at volume {volume} though it was switched off");
        Settings page = null!;
        yield return Kept.OpenSettings(d, p => page = p);
        Kept.CheckTiles(d, page);
        d.Shot("settings after restart");
        yield return Kept.Flip(d, page, sound: false);
        yield return Kept.CloseSettings(d, page);
    }

    private static IEnumerator WithdrawAccountBack(Driver d, PlayState s)
    {
        if (s.WithdrawAccount.Length == 0)
        {
            Driver.Note("no withdraw account was remembered in the first run; the withdraw page is not checked");
            yield break;
        }
        var redeem = Kept.Bar().redeemButton;
        d.Check(Settling.Usable(redeem), "the account bar's redeem button is not usable");
        yield return d.Tap(redeem!, "the redeem button");
        Withdraw page = null!;
        yield return Settling.Opened(d, "the withdraw page after the tap on redeem", (Withdraw p) => page = p);
        var panel = page.paymentInputPanel ?? throw new StepFailed("the withdraw page has no payment form");
        // The field is filled when the page opens; a moment is allowed for the form to be built.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (panel.accountInput?.Text != s.WithdrawAccount && watch.Elapsed.TotalSeconds < 5) yield return null;
        d.Check(panel.accountInput?.Text == s.WithdrawAccount, $"the account field shows \"{panel.accountInput?.Text}\", not the remembered \"{s.WithdrawAccount}\"");
        if (s.WithdrawName.Length > 0)
            d.Check(panel.payeeNameInput?.Text == s.WithdrawName, $"the name field shows \"{panel.payeeNameInput?.Text}\", not the remembered \"{s.WithdrawName}\"");
        d.Check(panel.IsRememberMe, "the remember-me box is not ticked for the remembered account");
        d.Shot("withdraw account remembered");
        Driver.Note($"the withdraw page shows the remembered account \"{s.WithdrawAccount}\"");
        yield return d.Tap(page.backButton!, "the withdraw page's back button");
        yield return d.Until(() => Driver.Popup<Withdraw>() == null, "the withdraw page to close", 10);
        yield return Rewards.SettleHome(d);
    }
}
