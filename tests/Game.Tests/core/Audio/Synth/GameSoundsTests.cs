using Engine;
using Engine.Audio;
using Service.Audio;

namespace Game.Tests.Audio;

public class GameSoundsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_sound_is_made_at_its_path_audible_and_clip_free()
    {
        GameSounds.Register();
        foreach (var path in GameSounds.Paths)
        {
            var clip = Resources.Load<AudioClip>(path);
            Assert.NotNull(clip);
            var samples = clip!.Samples;
            var peak = 0;
            foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
            Assert.InRange(peak, 3000, 32000);
            // Effects start and end near silence, so nothing clicks (the music is checked for its loop seam).
            if (!clip.Streamed)
            {
                Assert.InRange(Math.Abs((int)samples[0]), 0, 400);
                Assert.InRange(Math.Abs((int)samples[^1]), 0, 400);
            }
            Assert.InRange(clip.Length, 0.04f, path == GameSounds.GameBgm ? 60f : 2f);
        }
        Assert.True(Resources.Load<AudioClip>(GameSounds.GameBgm)!.Streamed);
    }

    [Fact]
    public void Merge_chimes_rise_with_the_combo()
    {
        GameSounds.Register();
        // Zero crossings per second track the pitch of the opening of each chime.
        var rates = Enumerable.Range(0, 8).Select(i =>
        {
            var c = Resources.Load<AudioClip>(GameSounds.Merge(i))!;
            var s = c.Samples[..(c.SampleRate / 20)];
            var crossings = 0;
            for (var k = 1; k < s.Length; k++) if ((s[k - 1] < 0) != (s[k] < 0)) crossings++;
            return crossings;
        }).ToArray();
        for (var i = 1; i < rates.Length; i++) Assert.True(rates[i] > rates[i - 1], string.Join(",", rates));
        Assert.Equal("Audio/SFX/merge7", GameSounds.Merge(12));
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        GameSounds.Register();
        var clip = Resources.Load<AudioClip>(GameSounds.GameBgm)!;
        var s = clip.Samples;
        // The jump from the last sample to the first is no larger than ordinary sample steps.
        var maxStep = 0;
        for (var k = 1; k < s.Length; k++) maxStep = Math.Max(maxStep, Math.Abs(s[k] - s[k - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"seam {Math.Abs(s[0] - s[^1])} vs {maxStep}");
    }
}
