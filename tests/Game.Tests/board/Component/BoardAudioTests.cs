/*
 * Checks sound on two levels: the board's audio component with the background music behind it, and
 * the feedback a button gives through its scale animation and click sound. The two classes work
 * alike: a fixture supplies a host that is stepped by hand, and fx.Effects collects the paths of
 * the effects to compare. xUnit builds a new instance per case, so constructor and Dispose bracket
 * it. The music id and the sound and music switches are reached through static members, so that
 * state belongs to no single component.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using GameMain;
using Service.Event;
using Core = GameCore.AudioManager;

namespace Game.Tests.Effects;

public class BoardAudioTests : IDisposable
{
    /// <summary>
    /// Differs from the game music so that a test can tell by clip name whether music was left
    /// running or started afresh.
    /// </summary>
    private const string Menu = "Audio/BGM/menu_bgm";
    private readonly EffectsFixture fx = new();

    /// <summary>
    /// Both clips are registered before the settings are initialised. Their names, game_bgm and
    /// menu_bgm, are what the tests read back from the playing source.
    /// </summary>
    public BoardAudioTests()
    {
        // Short stand-ins for the music, so nothing long is synthesized.
        Resources.Provide("Audio/BGM/game_bgm", () => new AudioClip("game_bgm", new short[8000], 1, 8000));
        Resources.Provide(Menu, () => new AudioClip("menu_bgm", new short[8000], 1, 8000));
        Core.InitSettings();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// An id of -1 means no music. The player is looked up again on each read, so this turns null
    /// after a stop instead of holding on to an old player.
    /// </summary>
    private static GameCore.AudioPlayer? Music
        => Core.BgmId == -1 ? null : Core.Instance.Players[Core.BgmId];

    private int PlayingVoices => AudioSystem.For(fx.Host).Voices.Count;

    [Theory]
    [InlineData(-3, "Audio/SFX/merge0")]
    [InlineData(0, "Audio/SFX/merge0")]
    [InlineData(1, "Audio/SFX/merge1")]
    [InlineData(5, "Audio/SFX/merge5")]
    [InlineData(7, "Audio/SFX/merge7")]
    [InlineData(12, "Audio/SFX/merge7")]
    public void The_merge_sound_follows_the_combo(int combo, string path)
    {
        // The combo is clamped to 0 through 7 before it picks the file: -3 gives merge0, 5 gives
        // merge5 and 12 gives merge7.
        var audio = new Node("BoardAudio").AddComponent<GameMain.AudioManager>();
        audio.PlayMergeClip(combo);
        Assert.Equal(new[] { path }, fx.Effects);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Effects_and_landings_play_only_while_sounds_and_landings_are_on(bool sound, bool landings, int expected)
    {
        var audio = new Node("BoardAudio").AddComponent<GameMain.AudioManager>();
        GameMain.AudioManager.SetSoundEnabled(sound);
        if (!landings) GameMain.AudioManager.DisableCollisionSound();

        audio.PlayCollideClip();
        fx.Host.Step();
        Assert.Equal(expected, fx.Effects.Count);
        Assert.Equal(expected, PlayingVoices);
        // With sounds off no layer 1 player may exist at all, so the effect has to be dropped, not
        // played at zero volume.
        if (!sound) Assert.DoesNotContain(Core.Instance.Players.Values, p => p.layer == 1);
    }

    [Fact]
    public void Background_music_with_no_path_plays_the_game_music_at_the_given_volume()
    {
        GameMain.AudioManager.PlayBackgroundMusic("", 0.5f);
        Assert.Equal("game_bgm", Music!.audioSource.Clip!.Name);
        Assert.Equal(0.5f, Music.playerVolume);
        GameMain.AudioManager.StopBackgroundMusic();
        Assert.Null(Music);
    }

    [Fact]
    public void Switching_music_on_starts_the_game_music_only_when_it_was_off()
    {
        GameMain.AudioManager.PlayBackgroundMusic(Menu, 0.3f);
        // Music is already on here, so the call must leave the menu clip and its 0.3 volume alone.
        GameMain.AudioManager.SetMusicEnabled(true);
        Assert.Equal("menu_bgm", Music!.audioSource.Clip!.Name);
        Assert.Equal(0.3f, Music.playerVolume);

        GameMain.AudioManager.StopBackgroundMusic();
        // The music is stopped first, so the later switch-on has nothing to keep and must start
        // the game music itself.
        GameMain.AudioManager.SetMusicEnabled(false);
        GameMain.AudioManager.PlayBackgroundMusic(null, 0.8f);
        Assert.Null(Music); // ignored while music is off
        GameMain.AudioManager.SetMusicEnabled(true);
        Assert.True(GameMain.AudioManager.IsMusicEnabled());
        Assert.Equal("game_bgm", Music!.audioSource.Clip!.Name);
        Assert.Equal(GameMain.AudioManager.DefaultMusicVolume, Music.playerVolume);
    }

    [Fact]
    public void An_ad_stops_the_music_and_its_close_brings_the_game_music_back_until_the_front_is_gone()
    {
        var audio = new Node("BoardAudio").AddComponent<GameMain.AudioManager>();
        GameMain.AudioManager.PlayBackgroundMusic(Menu, 0.3f);
        EventManager.DispatchEvent(EventConstant.EVENT_AD_SHOW);
        Assert.Null(Music);
        // The close event does not restore what was playing: the menu music at 0.3 is replaced by
        // the game music at 0.8.
        EventManager.DispatchEvent(EventConstant.EVENT_AD_CLOSE);
        Assert.Equal("game_bgm", Music!.audioSource.Clip!.Name);
        Assert.Equal(0.8f, Music.playerVolume);

        // Destroying the component clears Instance and ends its reaction to ads, while the music
        // plays on because its player is held by the core manager.
        EngineObject.DestroyImmediate(audio.Node);
        Assert.Null(GameMain.AudioManager.Instance);
        EventManager.DispatchEvent(EventConstant.EVENT_AD_SHOW);
        Assert.NotNull(Music);
    }
}

public class ButtonFeedbackTests : IDisposable
{
    private readonly EffectsFixture fx = new();

    /// <summary>
    /// The size is fixed before a button exists, because the pointer positions used below come from
    /// screen rectangles.
    /// </summary>
    public ButtonFeedbackTests() => Screen.Size = new Vector2(540, 960);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Steps the host once before returning, so a frame has run before the caller reads the screen
    /// rectangle or sets a resting scale.
    /// </summary>
    private Button NewButton()
    {
        var button = UIFactory.CreateButton("Claim", fx.Canvas.Node, "Claim", Color.White);
        button.RectTransform.Center(new Vector2(400, 160));
        button.Node.AddComponent<ButtonScaleAnim>();
        button.Node.AddComponent<ButtonSound>();
        fx.Host.Step();
        return button;
    }

    private static Vector2 Middle(Button b) => b.RectTransform.ScreenRect.Center;

    /// <summary>
    /// The pressed scale is 0.9 of the resting scale, not a fixed 0.9: 0.69 shrinks to 0.69 x 0.9 =
    /// 0.621. A button that is not interactable keeps its scale and makes no sound.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0.9f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0.69f, 0.621f)]
    [InlineData(false, 0.69f, 0.69f)]
    public void A_pressed_button_shrinks_in_a_tenth_of_a_second_and_grows_back_to_its_resting_scale_on_release(bool interactable, float rest, float pressed)
    {
        // The home screen fits some buttons to their cells by scaling them (the pendant and the time box to about 0.69).
        var button = NewButton();
        button.Interactable = interactable;
        button.Node.LocalScale = new Vector2(rest);
        var input = InputState.For(fx.Host);
        var sounds = new List<string>();
        // The second tap exposes drift. If the pressed size were taken for the resting one, it
        // would shrink to 0.621 x 0.9 = 0.559 instead.
        for (var tap = 0; tap < 2; tap++)
        {
            input.PressPointer(Middle(button));
            fx.Host.Step();
            fx.Seconds(0.12f);
            Assert.Equal(pressed, button.Node.LocalScale.X, 3);
            input.ReleasePointer(Middle(button));
            fx.Seconds(0.15f);
            Assert.Equal(rest, button.Node.LocalScale.X, 3);
            Assert.Equal(rest, button.Node.LocalScale.Y, 3);
            if (interactable) sounds.Add("Audio/SFX/click");
        }
        Assert.Equal(sounds, fx.Effects);
    }

    /// <summary>
    /// With false, the click on release hides the button; with true, it is hidden under a held
    /// pointer and the release comes while it is inactive. Both interrupt the animation, and the
    /// scale must still return to 0.8, not stay at 0.72.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_hidden_by_its_own_click_is_back_at_its_resting_size_when_shown_again(bool hideWhileHeld)
    {
        // The reward popups hide the double button in its own click and show it again for the next doubling.
        var button = NewButton();
        button.Node.LocalScale = new Vector2(0.8f);
        var input = InputState.For(fx.Host);
        if (!hideWhileHeld) button.OnClick.AddListener(() => button.Node.SetActive(false));
        input.PressPointer(Middle(button));
        fx.Host.Step();
        fx.Seconds(0.12f);
        if (hideWhileHeld) button.Node.SetActive(false);
        else input.ReleasePointer(Middle(button));
        fx.Host.Step();
        Assert.False(button.Node.ActiveSelf);
        if (hideWhileHeld) input.ReleasePointer(Middle(button));

        button.Node.SetActive(true);
        fx.Seconds(0.15f);
        Assert.Equal(0.8f, button.Node.LocalScale.X, 3);
    }

    [Fact]
    public void The_click_is_silent_with_sounds_off_and_a_disabled_sound_component_stays_quiet()
    {
        var button = NewButton();
        GameMain.AudioManager.SetSoundEnabled(false);
        button.OnClick.Invoke();
        Assert.Empty(fx.Effects);

        GameMain.AudioManager.SetSoundEnabled(true);
        // Enabled takes effect at the click itself. The single path expected at the end also shows
        // that switching the component back on does not make one click sound twice.
        button.Node.GetComponent<ButtonSound>()!.Enabled = false;
        button.OnClick.Invoke();
        Assert.Empty(fx.Effects);
        button.Node.GetComponent<ButtonSound>()!.Enabled = true;
        button.OnClick.Invoke();
        Assert.Equal(new[] { "Audio/SFX/click" }, fx.Effects);
    }
}
