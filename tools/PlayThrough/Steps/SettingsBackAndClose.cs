using System.Collections;
using Engine;
using GameMain;
using Newtonsoft.Json.Linq;
using Service.Localization;
using Service.Promotion;
using Service.Save;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// The last moves before the player leaves: the settings page (sound off and on again, music off;
/// each switch shown on its tile and saved at once; closed with its button, and with the back key
/// after opening it again), the back key on the home screen (the cross-promotion's exit page as often
/// as the game server allows it a day, then the exit offer, each closed with the back key, then the
/// exit toast whose second press would quit, and the press window running out), a few coins dropped,
/// then what the restart must find is written down and the window is closed.
/// </summary>
public sealed class SettingsBackAndClose : Step
{
    public override string Name => "settings, the back key and closing the window";

    public const string ExitOfferTitle = "Before you go";
    public const string ExitOfferText = "A gift is waiting for you in our partner's game.";
    public const string ExitOfferLink = "https://partner.example/exit-offer";

    /// <summary>The exit offer is a remote setting; the run's configuration switches it on.</summary>
    public override void Configure(JObject cloudConfig)
    {
        var entries = cloudConfig["entry_config"] as JObject ?? new JObject();
        entries["exit_pop"] = new JObject
        {
            ["title"] = ExitOfferTitle,
            ["content"] = ExitOfferText,
            ["open_url"] = ExitOfferLink,
            ["icon_url"] = "",
            ["interval"] = 60,
        };
        cloudConfig["entry_config"] = entries;
    }

    public override IEnumerator Run(Driver d)
    {
        yield return Rewards.SettleHome(d);
        yield return SettingsPage(d);
        yield return BackKey(d);
        yield return DropAFew(d);
        yield return RecordAndClose(d);
    }

    private static IEnumerator SettingsPage(Driver d)
    {
        Settings page = null!;
        yield return Kept.OpenSettings(d, p => page = p);
        Kept.CheckTiles(d, page);
        var saved = Kept.SavedAudio();
        Driver.Note($"settings open: sound {(AudioManager.IsSoundEnabled() ? "on" : "off")}, music {(AudioManager.IsMusicEnabled() ? "on" : "off")}; saved: sound {saved.SoundEnabled}, music {saved.MusicEnabled}");
        d.Shot("settings");

        // Sound off and on again, then music off, so the restart finds one switch changed.
        if (!AudioManager.IsSoundEnabled()) yield return Kept.Flip(d, page, sound: true);
        yield return Kept.Flip(d, page, sound: true);
        d.Shot("settings sound off");
        yield return Kept.Flip(d, page, sound: true);
        if (!AudioManager.IsMusicEnabled()) yield return Kept.Flip(d, page, sound: false);
        yield return Kept.Flip(d, page, sound: false);
        d.Check(AudioManager.IsSoundEnabled() == Kept.SoundLeftOn && AudioManager.IsMusicEnabled() == Kept.MusicLeftOn, "the switches are not as the restart expects them");
        d.Shot("settings music off");
        yield return Kept.CloseSettings(d, page);

        // Opened again, the page shows the switches as they were left; the back key closes it.
        yield return Kept.OpenSettings(d, p => page = p);
        Kept.CheckTiles(d, page);
        yield return d.Back();
        yield return d.Until(() => Driver.Popup<Settings>() == null, "the back key to close the settings page", 10);
        d.Check(!d.Host.QuitRequested, "the back key on the settings page asked the game to quit");
        yield return Rewards.SettleHome(d);
    }

    private static IEnumerator BackKey(Driver d)
    {
        var ui = UIManager.instance ?? throw new StepFailed("the game has no popup manager");
        d.Check(Settling.AtHome(d), "the home screen is not clear before the back key");
        d.Check(!ui.BackPressCounted, "a back press is still counted before the back key");

        // First the cross-promotion's exit page, as many times a day as the game server allows.
        var promotion = GameTrafficDiversionService.Instance;
        var pages = 0;
        while (promotion.CanShowInExistApp())
        {
            d.Check(pages < 5, "the cross-promotion's exit page keeps coming back");
            var before = promotion.GetTodayOpenCound(GameTrafficDiversionService.KeyGTDExistAppData);
            yield return d.Back();
            ShowNewGamePopup page = null!;
            yield return Settling.Opened(d, "the cross-promotion's exit page after the back key on the home screen", (ShowNewGamePopup p) => page = p, 10);
            d.Check(page.Game != null && page.txtTitle?.Value == page.Game.title && Settling.Usable(page.btnPlay), "the exit page shows no game to play");
            d.Check(promotion.GetTodayOpenCound(GameTrafficDiversionService.KeyGTDExistAppData) == before + 1, "the exit page was not counted for today");
            d.Check(!ui.BackPressCounted && !d.Host.QuitRequested, "the back press that opened the exit page counted toward quitting");
            if (pages == 0) d.Shot("exit promotion");
            Driver.Note($"back press {pages * 2 + 1}: the cross-promotion's exit page ({page.Game!.title}), {before + 1} of {promotion._existAppMaxCount} today");
            yield return d.Back();
            yield return d.Until(() => Driver.Popup<ShowNewGamePopup>() == null, "the back key to close the exit page", 10);
            yield return Driver.Seconds(0.3);
            d.Check(Settling.AtHome(d) && !d.Host.QuitRequested, "closing the exit page with the back key did more than close it");
            pages++;
        }
        if (pages == 0) Driver.Note("the cross-promotion's exit page is not offered now");

        // Then the exit offer.
        yield return d.Back();
        ExitRetentionPopup offer = null!;
        yield return Settling.Opened(d, "the exit offer after the back key on the home screen", (ExitRetentionPopup p) => offer = p, 10);
        d.Check(offer.txtTitle?.Value == ExitOfferTitle, $"the exit offer's title is \"{offer.txtTitle?.Value}\", not the configured \"{ExitOfferTitle}\"");
        d.Check(offer.txtDesc?.Value == ExitOfferText, $"the exit offer's text is \"{offer.txtDesc?.Value}\"");
        d.Check(Settling.Usable(offer.btnClaim) && Settling.Usable(offer.btnClose), "the exit offer lacks its claim or close button");
        d.Check(!ui.BackPressCounted && !d.Host.QuitRequested, "the first back press counted toward quitting although the exit offer took it");
        d.Shot("exit offer");

        // The back key closes the offer and nothing else.
        yield return d.Back();
        yield return d.Until(() => Driver.Popup<ExitRetentionPopup>() == null, "the back key to close the exit offer", 10);
        d.Check(!ui.BackPressCounted && !d.Host.QuitRequested, "closing the exit offer with the back key counted toward quitting");
        yield return Driver.Seconds(0.5);
        d.Check(Settling.AtHome(d), "something came up after the exit offer closed");

        // The offer shows once a minute at most: now the toast says a second press quits.
        var toast = "Tekan kembali sekali lagi untuk keluar";
        d.Check(toast.Length > 0, "the exit toast has no text");
        for (var round = 1; round <= 2; round++)
        {
            yield return d.Back();
            yield return d.Until(() => Driver.TextShown(toast) && ui.BackPressCounted, $"the exit toast \"{toast}\" after the back key", 5);
            d.Check(Driver.Popup<ExitRetentionPopup>() == null, "the exit offer came again within its interval");
            if (round == 1) d.Shot("exit toast");
            // No second press: the window for it runs out (2 s of game time) and the game stays.
            yield return d.Until(() => !ui.BackPressCounted, "the back press to stop counting after 2 s", 10);
            d.Check(!d.Host.QuitRequested, "the game asked to quit after a single back press");
            Driver.Note($"back press: the exit toast (round {round}), and no quit when no second press followed");
        }
        yield return d.Until(() => !Driver.TextShown(toast), "the exit toast to go", 10);
    }

    private static IEnumerator DropAFew(Driver d)
    {
        var before = Board.Coins().Count;
        for (var i = 0; i < 3; i++) yield return Kept.Drop(d);
        yield return Kept.Quiet(d);
        Driver.Note($"dropped 3 coins: {before} coins on the board before, {Board.Coins().Count} now");
        d.Check(Board.Coins().Count > 0, "the board is empty after three drops");
    }

    private static IEnumerator RecordAndClose(Driver d)
    {
        yield return Kept.Quiet(d);
        yield return Rewards.BalancesAgree(d);
        yield return Kept.BoardAtRest(d);
        d.Check(Settling.AtHome(d), "the home screen is not clear before closing");
        var data = Kept.Record();
        d.State.Level = data.CurrentLevel;
        d.State.Coins = data.Coins;
        d.State.Cash = data.Cash;
        d.State.BoardCoins = Kept.BoardLevels();
        var onDisk = SaveManager<GameStateData>.Load(MergeSystem.GAME_STATE_KEY);
        Driver.Note($"to restore: level {d.State.Level}, {d.State.Coins:0.##} coins, {d.State.Cash:0.##} cash, board {Kept.Levels(d.State.BoardCoins)}; " +
                    $"the board saved so far: {Kept.Levels(onDisk.coins?.Select(c => c.level).Order() ?? Enumerable.Empty<int>())}");
        d.Shot("before closing");

        // The window's close button, as the window manager sends it: the game saves and quits.
        d.ExpectingClose = true;
        d.CloseWindow();
        yield return d.Until(() => false, "the window to close after the close request", 30);
    }
}
