using Engine;
using Engine.Audio;

namespace Service.Audio;

/// <summary>
/// The game's sounds and music, synthesized by code when first loaded and registered at their
/// resource paths: a soft landing thud, merge chimes that rise with the combo, the combo call-outs,
/// coin and bonus jingles, a button click and a calm looping background track.
/// </summary>
public static class GameSounds
{
    public const string Drop = "Audio/SFX/drop";
    public const string Click = "Audio/SFX/click";
    public const string CoinEarn = "Audio/SFX/coin_earn";
    public const string AddCoins = "Audio/SFX/add_coins";
    public const string Bonus = "Audio/SFX/bonus";
    public const string GameBgm = "Audio/BGM/game_bgm";

    /// <summary>Combo call-outs, from the smallest combo to the largest.</summary>
    public static readonly string[] ComboCalls = { "Audio/SFX/good", "Audio/SFX/great", "Audio/SFX/excellent", "Audio/SFX/amazing", "Audio/SFX/perfect" };

    public static string Merge(int index) => "Audio/SFX/merge" + Math.Clamp(index, 0, 7);

    /// <summary>Every path registered by <see cref="Register"/>.</summary>
    public static IEnumerable<string> Paths
    {
        get
        {
            yield return Drop; yield return Click; yield return CoinEarn; yield return AddCoins; yield return Bonus; yield return GameBgm;
            for (var i = 0; i < 8; i++) yield return Merge(i);
            foreach (var c in ComboCalls) yield return c;
        }
    }

    // One factory per path for the whole run, so registering again keeps the clips already made.
    private static readonly (string Path, Func<AudioClip> Make)[] Factories = BuildFactories();

    private static (string, Func<AudioClip>)[] BuildFactories()
    {
        var list = new List<(string, Func<AudioClip>)>
        {
            (Drop, MakeDrop), (Click, MakeClick), (CoinEarn, MakeCoinEarn), (AddCoins, MakeAddCoins), (Bonus, MakeBonus), (GameBgm, MakeMusic),
        };
        for (var i = 0; i < 8; i++) { var k = i; list.Add((Merge(k), () => MakeMerge(k))); }
        for (var i = 0; i < ComboCalls.Length; i++) { var k = i; list.Add((ComboCalls[k], () => MakeComboCall(k))); }
        return list.ToArray();
    }

    /// <summary>Registers every sound (each is made on its first load; registering again keeps the clips made).</summary>
    public static void Register()
    {
        foreach (var (path, make) in Factories) Resources.Provide(path, make);
    }

    // Pentatonic steps above C5, so every merge chime sits in the same friendly key.
    private static readonly int[] MergeNotes = { 72, 74, 76, 79, 81, 84, 86, 88 };

    private static AudioClip MakeDrop()
    {
        var b = new SynthBuffer(0.28f);
        b.Note(0, 0.26f, 150, 0.9f, Waveform.Sine, 0.002f, 0.07f, 0.05f, glide: 0.55f);
        b.Note(0, 0.05f, 0, 0.35f, Waveform.Noise, 0.001f, 0.012f, 0.02f);
        return b.LowPass(900).Normalize(0.55f).SoftEdges().ToClip("drop");
    }

    private static AudioClip MakeMerge(int index)
    {
        var root = SynthBuffer.Midi(MergeNotes[index]);
        var b = new SynthBuffer(0.75f);
        b.Chime(0, 0.7f, root, 0.6f, 0.22f);
        b.Chime(0.06f, 0.64f, root * 1.5f, 0.45f, 0.2f);
        if (index >= 4) b.Chime(0.12f, 0.58f, root * 2f, 0.3f, 0.18f);
        b.Note(0, 0.03f, 0, 0.08f, Waveform.Noise, 0.001f, 0.01f, 0.01f);
        return b.Echo(0.09f, 0.22f).LowPass(7000).Normalize(0.6f).SoftEdges().ToClip("merge" + index);
    }

    private static AudioClip MakeComboCall(int level)
    {
        var notes = new[] { 76, 79, 84, 88, 91, 96 };
        var count = 2 + Math.Min(level, 4);
        var b = new SynthBuffer(0.3f + count * 0.07f + 0.4f);
        for (var i = 0; i < count; i++)
            b.Chime(i * 0.07f, 0.5f, SynthBuffer.Midi(notes[i]), 0.5f, 0.16f);
        return b.Echo(0.11f, 0.2f).Normalize(0.6f).SoftEdges().ToClip(Path.GetFileName(ComboCalls[level]));
    }

    private static AudioClip MakeClick()
    {
        var b = new SynthBuffer(0.06f);
        b.Note(0, 0.05f, 1400, 0.6f, Waveform.Triangle, 0.0005f, 0.008f, 0.01f, glide: 0.7f);
        b.Note(0, 0.02f, 0, 0.2f, Waveform.Noise, 0.0005f, 0.004f, 0.005f);
        return b.LowPass(6000).Normalize(0.45f).SoftEdges(0.001f).ToClip("click");
    }

    private static AudioClip MakeCoinEarn()
    {
        var b = new SynthBuffer(0.55f);
        b.Note(0, 0.09f, SynthBuffer.Midi(83), 0.35f, Waveform.Square, 0.002f, 0f, 0.01f);
        b.Note(0.08f, 0.45f, SynthBuffer.Midi(88), 0.35f, Waveform.Square, 0.002f, 0.14f, 0.05f);
        b.Chime(0.08f, 0.45f, SynthBuffer.Midi(88), 0.3f, 0.15f);
        return b.LowPass(5000).Normalize(0.5f).SoftEdges().ToClip("coin_earn");
    }

    private static AudioClip MakeAddCoins()
    {
        var b = new SynthBuffer(0.7f);
        int[] run = { 84, 86, 88, 91, 93, 96 };
        for (var i = 0; i < run.Length; i++) b.Chime(i * 0.055f, 0.35f, SynthBuffer.Midi(run[i]), 0.35f, 0.09f);
        return b.Echo(0.07f, 0.2f).Normalize(0.5f).SoftEdges().ToClip("add_coins");
    }

    private static AudioClip MakeBonus()
    {
        var b = new SynthBuffer(1.3f);
        int[] fanfare = { 72, 76, 79, 84 };
        for (var i = 0; i < fanfare.Length; i++)
        {
            var f = SynthBuffer.Midi(fanfare[i]);
            var last = i == fanfare.Length - 1;
            b.Chime(i * 0.11f, last ? 1.0f : 0.3f, f, 0.5f, last ? 0.45f : 0.12f);
            b.Note(i * 0.11f, last ? 0.9f : 0.25f, f, 0.18f, Waveform.Triangle, 0.005f, last ? 0.4f : 0.1f, 0.1f, vibrato: last ? 0.006f : 0f);
        }
        return b.Echo(0.13f, 0.25f).LowPass(8000).Normalize(0.6f).SoftEdges().ToClip("bonus");
    }

    /// <summary>Eight bars at 96 beats per minute over I-vi-IV-V in C, folded so the echo tail of the
    /// last bar sounds over the first one: the track loops without a seam.</summary>
    private static AudioClip MakeMusic()
    {
        const int rate = 22050;
        const float beat = 60f / 96f;
        const float bar = beat * 4;
        const float loop = bar * 8;
        var b = new SynthBuffer(loop + 3f, rate);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] bass = { 48, 45, 41, 43 };
        // A gentle pentatonic melody, one entry per half beat (0 = rest).
        int[] melody =
        {
            76, 0, 79, 0, 81, 0, 79, 76,   74, 0, 0, 0, 72, 0, 74, 0,
            76, 0, 72, 0, 69, 0, 72, 74,   76, 0, 0, 0, 0, 0, 0, 0,
            77, 0, 76, 0, 74, 0, 72, 0,    74, 0, 76, 0, 79, 0, 0, 0,
            79, 0, 81, 79, 76, 0, 74, 0,   72, 0, 0, 0, 0, 0, 0, 0,
        };
        for (var barIndex = 0; barIndex < 8; barIndex++)
        {
            var c = barIndex % 4;
            var t0 = barIndex * bar;
            foreach (var n in chords[c])
                b.Note(t0, bar, SynthBuffer.Midi(n), 0.09f, Waveform.Triangle, 0.35f, 0f, 0.45f);
            for (var k = 0; k < 4; k++)
                b.Note(t0 + k * beat, beat * 0.9f, SynthBuffer.Midi(bass[c]), k % 2 == 0 ? 0.28f : 0.18f, Waveform.Sine, 0.01f, 0.35f, 0.08f);
            // Soft arpeggio on the off-beats.
            for (var k = 0; k < 8; k++)
                b.Chime(t0 + k * beat / 2 + beat / 4, 0.35f, SynthBuffer.Midi(chords[c][k % 3] + 12), 0.05f, 0.12f);
        }
        for (var i = 0; i < melody.Length; i++)
            if (melody[i] != 0) b.Chime(i * beat / 2, 1.2f, SynthBuffer.Midi(melody[i]), 0.22f, 0.4f);
        b.Echo(beat * 0.75f, 0.25f).LowPass(3800);

        var data = b.Data;
        var loopSamples = (int)(loop * rate);
        for (var i = loopSamples; i < data.Length; i++) data[i - loopSamples] += data[i];
        var folded = new SynthBuffer(loopSamples / (float)rate, rate);
        data[..folded.Data.Length].CopyTo(folded.Data);
        var clip = folded.Normalize(0.5f).ToClip("game_bgm");
        clip.Streamed = true;
        return clip;
    }
}
