namespace Engine.Audio;

/// <summary>
/// A small offline synthesizer: notes with envelopes are mixed into a float buffer, which becomes a
/// 16-bit clip. Deterministic (the noise has a fixed seed), so the same code always makes the same sound.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] data;
    private uint noiseState = 0x9E3779B9;

    /// <summary>A silent mono buffer of <paramref name="seconds"/> at <paramref name="sampleRate"/>.</summary>
    public SynthBuffer(float seconds, int sampleRate = 44100)
    {
        if (seconds <= 0 || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        data = new float[(int)MathF.Ceiling(seconds * sampleRate)];
    }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>The buffer's length in seconds.</summary>
    public float Seconds => data.Length / (float)SampleRate;
    /// <summary>The samples, -1 to 1.</summary>
    public Span<float> Data => data;

    /// <summary>Adds a note. The envelope rises over <paramref name="attack"/>, then decays exponentially
    /// with time constant <paramref name="decay"/> (0: held), and fades out over the last <paramref name="release"/>.
    /// <paramref name="glide"/> multiplies the frequency linearly by the end of the note.</summary>
    public SynthBuffer Note(float start, float duration, float frequency, float amplitude, Waveform wave = Waveform.Sine,
        float attack = 0.005f, float decay = 0f, float release = 0.02f, float glide = 1f, float vibrato = 0f)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(duration * SampleRate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= data.Length) break;
            var t = i / (float)SampleRate;
            var f = frequency * (1f + (glide - 1f) * (t / duration));
            if (vibrato > 0) f *= 1f + vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t);
            phase += f / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 0.7f : -0.7f,
                Waveform.Saw => 2f * p - 1f,
                _ => NextNoise(),
            };
            var env = attack > 0 && t < attack ? t / attack : 1f;
            if (decay > 0) env *= MathF.Exp(-(t - MathF.Min(t, attack)) / decay);
            var left = duration - t;
            if (release > 0 && left < release) env *= MathF.Max(0, left / release);
            data[idx] += v * env * amplitude;
        }
        return this;
    }

    /// <summary>A bell-like note: a sine with a few soft partials.</summary>
    public SynthBuffer Chime(float start, float duration, float frequency, float amplitude, float decay = 0.35f)
    {
        Note(start, duration, frequency, amplitude, Waveform.Sine, 0.003f, decay);
        Note(start, duration, frequency * 2f, amplitude * 0.35f, Waveform.Sine, 0.002f, decay * 0.6f);
        Note(start, duration, frequency * 3.01f, amplitude * 0.12f, Waveform.Sine, 0.002f, decay * 0.35f);
        return this;
    }

    /// <summary>One-pole low-pass over a range of the buffer.</summary>
    public SynthBuffer LowPass(float cutoffHz, float start = 0f, float end = float.MaxValue)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        var from = Math.Max(0, (int)(start * SampleRate));
        var to = (int)Math.Min(data.Length, (double)end * SampleRate);
        float y = 0;
        for (var i = from; i < to; i++) { y += a * (data[i] - y); data[i] = y; }
        return this;
    }

    /// <summary>A feedback echo.</summary>
    public SynthBuffer Echo(float delaySeconds, float feedback)
    {
        var d = Math.Max(1, (int)(delaySeconds * SampleRate));
        for (var i = d; i < data.Length; i++) data[i] += data[i - d] * feedback;
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var v in data) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-6f) return this;
        var k = peak / max;
        for (var i = 0; i < data.Length; i++) data[i] *= k;
        return this;
    }

    /// <summary>Fades both ends over a few milliseconds so the clip starts and ends without clicks.</summary>
    public SynthBuffer SoftEdges(float seconds = 0.004f)
    {
        var n = Math.Min(data.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            data[i] *= k;
            data[^(i + 1)] *= k;
        }
        return this;
    }

    /// <summary>The buffer as a 16-bit clip named <paramref name="name"/>, clipped to -1..1.</summary>
    public AudioClip ToClip(string name)
    {
        var pcm = new short[data.Length];
        for (var i = 0; i < data.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), -32768, 32767);
        return new AudioClip(name, pcm, 1, SampleRate);
    }

    private float NextNoise()
    {
        noiseState ^= noiseState << 13; noiseState ^= noiseState >> 17; noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
