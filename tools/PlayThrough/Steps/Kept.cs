using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using GameMain;
using Service.Audio;
using Service.Localization;
using Service.Save;

namespace PlayThrough.Steps;

/// <summary>
/// What the player keeps across a restart, read the way the game shows it and the way it stores it:
/// the balances (account bar, player record, game server), the board's coins, the level, the sound
/// and music switches and their settings page.
/// </summary>
public static class Kept
{
    /// <summary>The switches the first run leaves for the restart: music off, sound on.</summary>
    public const bool SoundLeftOn = true, MusicLeftOn = false;

    public static AccountStatusBar Bar()
        => EngineObject.FindFirstOfType<AccountStatusBar>() ?? throw new StepFailed("the home screen has no account bar");

    public static GameData Record() => GameDataManager.GameData ?? throw new StepFailed("the game has no player record");

    /// <summary>The levels of the coins lying on the board, ascending.</summary>
    public static List<int> BoardLevels() => Board.Coins().Select(c => c.Level).Order().ToList();

    public static string Levels(IEnumerable<int> levels) => "[" + string.Join(", ", levels) + "]";

    /// <summary>The audio switches as saved in the data folder.</summary>
    public static AudioSettingsData SavedAudio() => SaveManager<AudioSettingsData>.Load(GameCore.AudioManager.AUDIO_SETTINGS_SAVE_KEY);

    /// <summary>
    /// Waits until the board has settled: the same coins for 1.5 s and none of them falling or bouncing
    /// (a round coin may go on rolling slowly along the floor; that does not count as moving).
    /// </summary>
    public static IEnumerator BoardAtRest(Driver d, double timeout = 30)
    {
        const float Slow = 0.3f; // world units a second; the screen is 10 high
        var watch = Stopwatch.StartNew();
        var still = Stopwatch.StartNew();
        var last = new HashSet<Coin>();
        while (true)
        {
            var coins = Board.Coins();
            var fast = coins.Where(c => c.Body is { } body && body.Velocity.Length() > Slow).ToList();
            if (fast.Count > 0 || !last.SetEquals(coins))
            {
                last = coins.ToHashSet();
                still.Restart();
            }
            else if (still.Elapsed.TotalSeconds >= 1.5) yield break;
            if (watch.Elapsed.TotalSeconds > timeout)
                throw new StepFailed($"the board did not settle in {timeout:0} s (coins {Levels(coins.Select(c => c.Level).Order())}, " +
                                     $"moving: {string.Join(", ", fast.Select(c => $"level {c.Level} at {c.Body!.Velocity.Length():0.00}/s"))})");
            yield return null;
        }
    }

    /// <summary>
    /// A quiet board: at rest, no level-up report waiting for the server's answer, and the home screen
    /// clear of whatever a merge brought up (the level-up reward, a tutorial step, an ad).
    /// </summary>
    public static IEnumerator Quiet(Driver d)
    {
        yield return BoardAtRest(d);
        yield return d.Until(() => MergeSystem.Instance?.LastLevelUp is not { IsCompleted: false }, "the level-up report to be answered", 20);
        yield return Rewards.SettleHome(d);
    }

    /// <summary>A drop on a quiet board, so that nothing a merge brings up catches the tap.</summary>
    public static IEnumerator Drop(Driver d)
    {
        yield return Quiet(d);
        yield return Board.Drop(d);
    }

    public static bool Same(double a, double b, double tolerance) => Math.Abs(a - b) <= tolerance;

    /// <summary>The picture a switch tile of the settings page shows now.</summary>
    public static Texture? TilePicture(Button? tile) => tile?.TargetGraphic is Image image ? image.Texture : null;

    /// <summary>Opens the settings with the gear on the account bar; answers the page.</summary>
    public static IEnumerator OpenSettings(Driver d, Action<Settings> found)
    {
        var gear = Bar().settingsButton;
        d.Check(Settling.Usable(gear), "the account bar's settings button is not usable");
        yield return d.Tap(gear!, "the settings button");
        yield return Settling.Opened(d, "the settings page after the tap on the gear", found);
    }

    /// <summary>
    /// Taps one switch tile and checks the switch, its tile's picture and the saved settings follow it.
    /// </summary>
    public static IEnumerator Flip(Driver d, Settings page, bool sound)
    {
        var what = sound ? "sound" : "music";
        var tile = sound ? page.soundToggleButton : page.musicToggleButton;
        bool Now() => sound ? AudioManager.IsSoundEnabled() : AudioManager.IsMusicEnabled();
        var before = Now();
        // A tap within 0.2 s of the last one is ignored on purpose.
        yield return d.Until(() => !page.IsProcessingClick, "the settings switches to take taps again", 5);
        yield return d.Tap(tile!, $"the {what} switch");
        yield return d.Until(() => Now() != before, $"the {what} switch to turn {(before ? "off" : "on")} after the tap", 5);
        var on = !before;
        var picture = sound ? (on ? page.soundOnSprite : page.soundOffSprite) : (on ? page.musicOnSprite : page.musicOffSprite);
        d.Check(picture != null && TilePicture(tile) == picture, $"the {what} tile does not show the {(on ? "on" : "off")} picture");
        var saved = SavedAudio();
        d.Check((sound ? saved.SoundEnabled : saved.MusicEnabled) == on, $"the saved settings still have {what} {(before ? "on" : "off")}");
        if (!sound)
        {
            var volume = GameCore.AudioManager.Instance.GetVolume(0);
            d.Check(on ? volume > 0f : volume == 0f, $"the music's volume is {volume.ToString(CultureInfo.InvariantCulture)} with music {(on ? "on" : "off")}");
        }
        Driver.Note($"{what} switched {(on ? "on" : "off")}: the tile shows it and the settings file has it");
    }

    /// <summary>Checks the settings page shows the switches as they are.</summary>
    public static void CheckTiles(Driver d, Settings page)
    {
        var sound = AudioManager.IsSoundEnabled();
        var music = AudioManager.IsMusicEnabled();
        d.Check(TilePicture(page.soundToggleButton) == (sound ? page.soundOnSprite : page.soundOffSprite), $"the sound tile does not show sound {(sound ? "on" : "off")}");
        d.Check(TilePicture(page.musicToggleButton) == (music ? page.musicOnSprite : page.musicOffSprite), $"the music tile does not show music {(music ? "on" : "off")}");
    }

    /// <summary>Closes the settings page with its close button, then deals with the interstitial its closing may bring.</summary>
    public static IEnumerator CloseSettings(Driver d, Settings page)
    {
        yield return d.Tap(page.closeButton!, "the settings page's close button");
        yield return d.Until(() => Driver.Popup<Settings>() == null, "the settings page to close", 10);
        yield return Rewards.SettleHome(d);
    }
}
