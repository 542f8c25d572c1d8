/*
 * Checks the audio service by playing generated clips on a headless host and reading the players
 * it hands out by id. Time passes only when a test steps the host, so clip ends, voice reuse and
 * looping can be checked at exact moments. Settings go to a temporary data folder and vibrations
 * to a recording object, which lets tests compare saved values and vibration patterns. The fields
 * are created in the order run, folder, host, and Dispose releases them in reverse.
 */
using Engine;
using Engine.Audio;
using Game.Tests.Save;
using GameCore;
using GameMain.Platform;
using Service.Audio;
using Service.Save;

namespace Game.Tests.Popups;

/// <summary>The audio service on a headless host (silent device, engine-kept voice timing).</summary>
public class AudioTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private const string OneSecond = "Tests/Audio/one";
    private const string TwoSeconds = "Tests/Audio/two";
    private readonly TempDataFolder data = new();
    private readonly HeadlessHost host = new();
    private readonly VibrationDesktop vibrator = new();

    public AudioTests()
    {
        Vibration.Platform = vibrator;
        // The length is samples divided by rate: 8000 / 8000 gives one second here, and 16000 /
        // 8000 gives two seconds below. The timings in the tests rest on these lengths.
        Resources.Provide(OneSecond, () => new AudioClip("one", new short[8000], 1, 8000));
        Resources.Provide(TwoSeconds, () => new AudioClip("two", new short[16000], 1, 8000));
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        data.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Steps in frames of 0.05 s, so 2.5 s is 50 frames. Rounding keeps a quotient that lands just
    /// under a whole number from losing a frame in the cast.
    /// </summary>
    private void Seconds(float s) => host.Step((int)MathF.Round(s / 0.05f), 0.05f);

    private static AudioPlayer Player(long id) => AudioManager.Instance.Players[id];

    /// <summary>
    /// Three plays of a one-second clip last about 3 s. At 2.5 s the third is sounding and count is
    /// already 0, so count holds the plays still to start, not the one in progress. At 3.5 s the
    /// voice is free, and the next effect gets the same id.
    /// </summary>
    [Fact]
    public void A_counted_effect_plays_back_to_back_then_frees_its_voice_for_the_next()
    {
        var id = AudioManager.PlayEffect(OneSecond, 0.5f, 3);
        var player = Player(id);
        Assert.True(player.isPlaying);
        Assert.Equal(0.5f, player.audioSource.Volume, 3);
        Seconds(2.5f);
        Assert.True(player.isPlaying);
        Assert.Equal(0, player.count);
        Seconds(1f);
        Assert.False(player.isPlaying);
        Assert.Equal(id, AudioManager.PlayEffect(OneSecond));
    }

    /// <summary>
    /// A valid id still comes back, since the player can be looked up with it, but after one frame
    /// the player is idle and the audio system holds no voice.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_count_of_zero_or_below_frees_the_voice_without_a_sound(int count)
    {
        var id = AudioManager.PlayEffect(OneSecond, 1f, count);
        host.Step();
        Assert.False(Player(id).isPlaying);
        Assert.Empty(AudioSystem.For(host).Voices);
    }

    /// <summary>
    /// The one-second effect ends first and the two-second one after it, so by 2.5 s both voices
    /// are free. They are handed out again last freed first: b, then a.
    /// </summary>
    [Fact]
    public void Effects_at_once_take_separate_voices_and_the_last_stopped_is_reused_first()
    {
        var a = AudioManager.PlayEffect(OneSecond);
        var b = AudioManager.PlayEffect(TwoSeconds);
        Assert.NotEqual(a, b);
        Seconds(2.5f);
        Assert.Equal(b, AudioManager.PlayEffect(OneSecond));
        Assert.Equal(a, AudioManager.PlayEffect(OneSecond));
    }

    [Fact]
    public void A_voice_reused_within_the_stopped_clips_length_plays_its_new_clip_in_full()
    {
        var id = AudioManager.PlayEffect(OneSecond);
        Seconds(0.2f);
        AudioManager.StopEffect(id);
        // The voice is reused 0.2 s into the one-second clip, so that clip's own end would fall
        // 0.8 s from here. The check at 1.5 s lies past that point and before the new clip's end
        // at 2 s; the check at 2.2 s lies after it.
        Assert.Equal(id, AudioManager.PlayEffect(TwoSeconds));
        Seconds(1.5f); // the first clip's routine would have ended the voice here
        Assert.True(Player(id).isPlaying);
        Assert.Equal(TwoSeconds.Split('/')[^1], Player(id).audioSource.Clip!.Name);
        Seconds(0.7f);
        Assert.False(Player(id).isPlaying);
    }

    /// <summary>
    /// An id of -1 means nothing is playing: PlayEffect returns it, and BgmId holds it when no
    /// music was started.
    /// </summary>
    [Fact]
    public void A_missing_clip_answers_minus_one_and_leaves_no_music()
    {
        Assert.Equal(-1, AudioManager.PlayEffect("Tests/Audio/missing"));
        AudioManager.PlayBGM("Tests/Audio/missing");
        Assert.Equal(-1, AudioManager.BgmId);
    }

    [Fact]
    public void Volumes_multiply_and_out_of_range_layer_values_are_ignored()
    {
        AudioManager.SetMasterVolume(0.5f);
        AudioManager.ChangeGameVolume(0.5f);
        var id = AudioManager.PlayEffect(OneSecond, 0.5f);
        // Master 0.5 × game 0.5 × the effect's own 0.5 gives 0.125. The values 1.5 and -1 set next
        // must leave this product as it is, so they are dropped rather than clamped to 1 or 0.
        Assert.Equal(0.125f, Player(id).audioSource.Volume, 4);
        AudioManager.ChangeEffectVolume(1.5f);
        AudioManager.ChangeGameVolume(-1f);
        Assert.Equal(0.125f, Player(id).audioSource.Volume, 4);
    }

    [Fact]
    public void Music_off_mutes_the_running_music_and_on_brings_it_back()
    {
        AudioManager.PlayBGM(OneSecond, 0.8f);
        var music = Player(AudioManager.BgmId);
        host.Step();
        AudioManager.SetMusicEnabled(false);
        Assert.True(music.isPlaying);
        Assert.Equal(0f, music.audioSource.Volume);
        // Runs past the end of the one-second clip. The source is still playing, so muted music
        // keeps looping, and switching music on only has to restore its volume.
        Seconds(1.5f);
        Assert.True(music.audioSource.IsPlaying);
        AudioManager.SetMusicEnabled(true);
        Assert.Equal(0.8f, music.audioSource.Volume, 3);
    }

    /// <summary>
    /// A request made while music is off is dropped, not remembered, so BgmId stays -1 after
    /// switching on until PlayBGM is called again.
    /// </summary>
    [Fact]
    public void With_music_off_no_music_starts_and_switching_on_does_not_start_it()
    {
        AudioManager.SetMusicEnabled(false);
        AudioManager.PlayBGM(OneSecond);
        AudioManager.SetMusicEnabled(true);
        Assert.Equal(-1, AudioManager.BgmId);
    }

    [Fact]
    public void Playing_music_again_restarts_it_on_the_same_voice_with_the_new_clip()
    {
        AudioManager.PlayBGM(OneSecond);
        var id = AudioManager.BgmId;
        Seconds(0.5f);
        AudioManager.PlayBGM(TwoSeconds);
        host.Step();
        Assert.Equal(id, AudioManager.BgmId);
        Assert.Equal("two", Player(id).audioSource.Clip!.Name);
        // The old clip was 0.5 s in. A time below 0.1 s after one frame shows that the new clip
        // starts from its beginning instead of taking over the old position.
        Assert.True(Player(id).audioSource.Time < 0.1f);
    }

    [Fact]
    public void Sound_off_refuses_new_effects_only()
    {
        var id = AudioManager.PlayEffect(OneSecond);
        AudioManager.SetSoundEnabled(false);
        Assert.Equal(-1, AudioManager.PlayEffect(OneSecond));
        Assert.True(Player(id).isPlaying);
    }

    /// <summary>
    /// The file must exist before the new run begins, which shows that the setters write without a
    /// later save call. A master volume of -2 reads back as 0, unlike the out-of-range layer
    /// volumes, which are ignored.
    /// </summary>
    [Fact]
    public void Settings_are_saved_at_once_and_read_back_in_a_new_run()
    {
        AudioManager.SetMasterVolume(-2f);
        AudioManager.SetMusicEnabled(false);
        AudioManager.SetSoundEnabled(false);
        AudioManager.SetVibrationEnabled(false);
        Assert.True(File.Exists(SaveManager<AudioSettingsData>.GetFilePath("AudioSettings")));
        Assert.Contains("AudioSettings", SaveManager<AudioSettingsData>.GetFilePath("AudioSettings"));

        Service.Tools.GameRun.Begin();
        Assert.Equal(0f, AudioManager.GetMasterVolume());
        Assert.False(AudioManager.IsMusicEnabled());
        Assert.False(AudioManager.IsSoundEnabled());
        Assert.False(AudioManager.IsVibrationEnabled());
    }

    [Fact]
    public void The_record_body_is_three_bools_and_a_float()
    {
        using var writer = new ByteWriter();
        new AudioSettingsData { MusicEnabled = false, SoundEnabled = true, VibrationEnabled = false, MasterVolume = 0.25f }.WriteToBytes(writer);
        // The first three bytes are the music, sound and vibration flags in that order. The other
        // four are 0.25f, bit pattern 0x3E800000, with the lowest byte first. Changing the order
        // or width of a field breaks this layout.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0x80, 0x3E }, writer.ToArray());
    }

    /// <summary>
    /// Each row pairs an action with the patterns it must send. Seconds become milliseconds, so
    /// 0.25 gives 250, and switching vibration on itself sends a pulse of 100. An empty outer array
    /// means no call at all, while the undefined intensity 7 makes one call with an empty pattern.
    /// The actions are lambdas, so they run in the test body, after the constructor has installed
    /// the recorder.
    /// </summary>
    public static TheoryData<Action, long[][]> Vibrations => new()
    {
        { () => AudioManager.SetVibrationEnabled(true), new[] { new long[] { 0, 100 } } },
        { () => AudioManager.SetVibrationEnabled(false), Array.Empty<long[]>() },
        { () => AudioManager.Vibrate(0.25f), new[] { new long[] { 0, 250 } } },
        { () => AudioManager.Vibrate(0f), Array.Empty<long[]>() },
        { () => AudioManager.Vibrate(AudioManager.VibrationIntensity.Heavy), new[] { new long[] { 0, 200 } } },
        { () => AudioManager.Vibrate((AudioManager.VibrationIntensity)7), new[] { Array.Empty<long>() } },
        { () => { AudioManager.SetVibrationEnabled(false); AudioManager.Vibrate(); }, Array.Empty<long[]>() },
    };

    [Theory]
    [MemberData(nameof(Vibrations))]
    public void Vibrations_reach_the_stand_in_only_while_switched_on(Action act, long[][] patterns)
    {
        act();
        Assert.Equal(patterns, vibrator.Played);
    }
}
