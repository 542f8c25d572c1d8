using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit PCM (interleaved when stereo). Clips are loaded by resource path
/// ("Audio/SFX/drop"): clips made by code are provided with <see cref="Resources.Provide{T}"/>, and a
/// packaged "Assets/&lt;path&gt;.wav" file is read when nothing was provided. Destroying a clip (or
/// <see cref="Resources.Unload"/>) frees the device's copy; voices still playing it stop.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly short[] samples;

    /// <summary>A clip over 16-bit samples (interleaved when there are several channels).</summary>
    public AudioClip(string name, short[] samples, int channels = 1, int sampleRate = 44100) : base(name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"Clips have 1 or 2 channels, got {channels}.");
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Unsupported sample rate {sampleRate}.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count must be a multiple of the channel count.", nameof(samples));
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Number of channels: 1 mono, 2 stereo.</summary>
    public int Channels { get; }
    /// <summary>Samples per second and channel.</summary>
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    /// <summary>Interleaved 16-bit samples.</summary>
    public ReadOnlySpan<short> Samples => samples;

    /// <summary>Played through a stream fed every frame rather than loaded whole into the device (music).</summary>
    public bool Streamed { get; set; }

    /// <summary>The audio device's copy of the clip (owned by the device).</summary>
    internal object? DeviceHandle { get; set; }
    internal static event Action<AudioClip>? Destroyed;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        Destroyed?.Invoke(this);
    }

    // ----- WAV (RIFF, PCM 8/16-bit, mono or stereo) -----

    /// <summary>Reads a PCM WAV file. Throws <see cref="FormatException"/> for anything else.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"'{name}' is not a WAV file.");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + (long)size > wav.Length) throw new FormatException($"'{name}': truncated WAV chunk.");
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException($"'{name}': bad WAV format chunk.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1) throw new FormatException($"'{name}': only PCM WAV is supported (format {format}).");
                if (bits != 16 && bits != 8) throw new FormatException($"'{name}': only 8 and 16-bit WAV is supported ({bits} bits).");
                var count = bits == 16 ? size / 2 : size;
                count -= count % Math.Max(1, channels);
                var data = new short[count];
                for (var i = 0; i < count; i++)
                    data[i] = bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) : (short)((body[i] - 128) << 8);
                return new AudioClip(name, data, channels, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new FormatException($"'{name}': WAV file without format or data.");
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>The resource loader: "Assets/&lt;path&gt;.wav" in the packaged files.</summary>
    internal static AudioClip? LoadPackaged(string path)
    {
        var file = Path.Combine(AppInfo.PackagedFilesPath, path + ".wav");
        if (!File.Exists(file)) return null;
        var name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        return FromWav(name, BoundedFile.ReadAllBytes(file, BoundedFile.DefaultMaxBytes));
    }
}
