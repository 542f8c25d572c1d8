/*
 * Checks audio playback, voices and clip loading on a headless host, where nothing sounds but
 * playing positions still advance. Tests start clips on an AudioSource, move time on with
 * host.Step(count, seconds) and compare the source with the voices of AudioSystem.For(host). Clip
 * lengths and step counts are chosen together, so each expected position is plain arithmetic.
 * xUnit makes a new instance for each test, which gives each one its own run and host.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    /// <summary>
    /// Field initialisers run in textual order, so the run has begun before the host is made; keep
    /// this below it.
    /// </summary>
    private readonly HeadlessHost host = new();
    public void Dispose() => run.Dispose();

    /// <summary>
    /// A silent clip of 8000 samples a second, so 0.5 seconds makes 4000 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => new(name, new short[(int)(seconds * 8000)], 1, 8000);

    private AudioSource Source() => new Node("Speaker").AddComponent<AudioSource>();

    [Fact]
    public void Headless_runs_silent_with_real_timing()
    {
        var sys = AudioSystem.For(host);
        Assert.True(sys.IsSilent);
        var src = Source();
        src.Clip = Clip(0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        // Audio must keep real time even when game time stands still: 20 steps of 0.02 s still
        // bring the source to 0.4 s, and 5 more reach the clip's end at 0.5 s.
        Time.TimeScale = 0;
        host.Step(20, 0.02f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);
        host.Step(5, 0.02f);
        Assert.False(src.IsPlaying);
        Assert.Empty(sys.Voices);
        Time.TimeScale = 1;
    }

    [Fact]
    public void Loop_pause_volume_and_restart()
    {
        var src = Source();
        src.Clip = Clip(0.25f);
        src.Loop = true;
        src.Volume = 1.7f;
        Assert.Equal(1f, src.Volume);
        src.Play();
        // 30 steps make 0.6 s, which is two full passes of the 0.25 s clip and 0.1 s into the
        // third.
        host.Step(30, 0.02f);
        Assert.True(src.IsPlaying);
        var voice = Assert.Single(AudioSystem.For(host).Voices);
        Assert.Equal(2, voice.Loops);
        Assert.Equal(0.1f, src.Time, 3);
        src.Pause();
        host.Step(10, 0.02f);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.Equal(0.1f, src.Time, 3);
        src.UnPause();
        src.Volume = 0.3f;
        Assert.Equal(0.3f, voice.Volume, 3);
        // Play on a source that is already playing starts over from zero and replaces its voice
        // instead of adding a second one.
        src.Play();
        Assert.Equal(0f, src.Time);
        Assert.Single(AudioSystem.For(host).Voices);
        src.Loop = false;
        // 13 steps make 0.26 s, just past the 0.25 s clip, so without looping it has ended.
        host.Step(13, 0.02f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_many_voices_of_one_clip()
    {
        var src = Source();
        var clip = Clip(0.3f);
        src.PlayOneShot(clip);
        // The first shot gets a 0.1 s lead. Ten more steps bring it to its 0.3 s end while the two
        // later ones stand at 0.2 s, and a further five end those.
        host.Step(5, 0.02f);
        src.PlayOneShot(clip, 0.5f);
        src.PlayOneShot(clip);
        Assert.Equal(3, src.ActiveVoices);
        Assert.Equal(0.5f, AudioSystem.For(host).Voices[1].Volume, 3);
        host.Step(10, 0.02f);
        Assert.Equal(2, src.ActiveVoices);
        host.Step(5, 0.02f);
        Assert.Equal(0, src.ActiveVoices);
        Assert.False(src.IsPlaying);

        // Stopping, disabling or destroying the source, or unloading the clip, stops its voices.
        src.PlayOneShot(clip);
        src.Stop();
        Assert.Equal(0, src.ActiveVoices);
        src.PlayOneShot(clip);
        src.Enabled = false;
        Assert.Empty(AudioSystem.For(host).Voices);
        src.Enabled = true;
        src.Clip = clip;
        src.Play();
        Resources.Unload(clip);
        Assert.False(src.IsPlaying);
        // An unloaded clip must not come back to life: playing it again leaves the source stopped
        // after a step.
        src.Play();
        host.Step();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Clips_by_path_from_code_and_packaged_wav()
    {
        // Registers a factory under the path; loading the path twice must give the same instance,
        // so the clip is built once and kept.
        Resources.Provide("Audio/SFX/test_beep", () => new SynthBuffer(0.2f).Note(0, 0.2f, 440, 0.5f).ToClip("test_beep"));
        var clip = Resources.Load<AudioClip>("Audio/SFX/test_beep");
        Assert.NotNull(clip);
        Assert.Equal(0.2f, clip!.Length, 2);
        Assert.Same(clip, Resources.Load<AudioClip>("Audio/SFX/test_beep"));

        var wav = clip.ToWav();
        var back = AudioClip.FromWav("again", wav);
        Assert.Equal(clip.Samples.ToArray(), back.Samples.ToArray());
        Assert.Equal(clip.SampleRate, back.SampleRate);

        var dir = Path.Combine(Path.GetTempPath(), "tw-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Audio/BGM"));
            File.WriteAllBytes(Path.Combine(dir, "Audio/BGM/theme.wav"), wav);
            File.WriteAllBytes(Path.Combine(dir, "Audio/BGM/broken.wav"), new byte[] { 1, 2, 3 });
            AppInfo.PackagedFilesPath = dir;
            // Packaged files are asked for without their extension. A damaged or missing file
            // makes Load answer null, whereas FromWav called directly throws FormatException.
            Assert.Equal(clip.Frames, Resources.Load<AudioClip>("Audio/BGM/theme")!.Frames);
            Assert.Null(Resources.Load<AudioClip>("Audio/BGM/broken"));
            Assert.Null(Resources.Load<AudioClip>("Audio/BGM/missing"));
        }
        finally { Directory.Delete(dir, true); }
        Assert.Throws<FormatException>(() => AudioClip.FromWav("x", new byte[44]));
    }
}
