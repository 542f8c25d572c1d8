/*
 * Turns clips into playing voices through raylib and hands each voice back to the caller as an
 * opaque object. Start picks one of two kinds: a looping or streamed clip gets an audio stream,
 * any other an alias of a cached sound. The other calls switch on that kind to reach the right
 * raylib functions. Update has to run regularly, since it refills the streams and restarts looping
 * sounds. Voices stay in the shared list until Stop or Dispose frees them, even after they fall
 * silent.
 */
using Engine.Audio;
using Raylib_cs;

namespace Engine.Windowing;

/// <summary>
/// The raylib audio device. Short clips are loaded once as sounds and each voice plays an alias of
/// that sound, so one clip can sound many times at once; looping voices and streamed clips (music)
/// play through an audio stream that is fed from the clip's samples every frame, wrapping around
/// without a gap.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    /// <summary>
    /// Frames per stream refill. It is also set as raylib's default buffer size, so one update
    /// matches one buffer; at 44100 Hz that is about 93 ms of sound.
    /// </summary>
    private const int StreamFrames = 4096;
    private readonly List<object> voices = new();
    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private bool open = true;

    private RaylibAudio() { }

    /// <summary>Opens the audio device; null when there is none (the host then runs silent).</summary>
    public static RaylibAudio? TryOpen()
    {
        // An exception from the native calls ends the same way as a missing device: null.
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device; sounds are silent.", "Audio");
                return null;
            }
            // Must come before the first LoadAudioStream, as it only affects streams loaded later.
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            return new RaylibAudio();
        }
        catch (Exception e)
        {
            Log.Warning($"Audio device failed to open ({e.Message}); sounds are silent.", "Audio");
            return null;
        }
    }

    public string Name => "raylib";

    private sealed class SoundVoice
    {
        public Sound Alias;
        public bool Loop;
        /// <summary>
        /// Kept because raylib reports a paused sound as not playing, and Update would otherwise
        /// restart it.
        /// </summary>
        public bool Paused;
    }

    private sealed class StreamVoice
    {
        public AudioClip Clip = null!;
        public AudioStream Stream;
        public int Cursor;
        public bool Loop;
        /// <summary>
        /// Set when the samples run out without Loop; Update then stops feeding the stream.
        /// </summary>
        public bool Ended;
        /// <summary>
        /// Interleaved 16-bit samples, with room for at most two channels.
        /// </summary>
        public readonly short[] Buffer = new short[StreamFrames * 2];
    }

    public object? Start(AudioClip clip, bool loop, float volume)
    {
        // An empty clip must not get further: a looping one would wrap to frame 0 and read a
        // sample that does not exist.
        if (!open || clip.IsDestroyed || clip.Frames == 0) return null;
        if (loop || clip.Streamed)
        {
            var v = new StreamVoice { Clip = clip, Loop = loop };
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            // Filled before playing, so the stream starts with sound rather than silence.
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
            voices.Add(v);
            return v;
        }
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var sv = new SoundVoice { Alias = alias };
        voices.Add(sv);
        return sv;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        // The pin need only last for the load, because raylib copies the samples into its own
        // buffer.
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    private static void Feed(StreamVoice v)
    {
        var samples = v.Clip.Samples;
        var ch = v.Clip.Channels;
        // Runs once for each buffer raylib has finished with, so a late call can refill more than
        // one.
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            var frames = v.Clip.Frames;
            for (var f = 0; f < StreamFrames; f++)
            {
                if (v.Cursor >= frames)
                {
                    // With 5000 frames, the second refill reaches the end at f = 904: a looping
                    // voice continues from frame 0, another gets 3192 frames of silence.
                    if (v.Loop) v.Cursor = 0; else v.Ended = true;
                }
                for (var c = 0; c < ch; c++)
                    v.Buffer[f * ch + c] = v.Ended ? (short)0 : samples[v.Cursor * ch + c];
                if (!v.Ended) v.Cursor++;
            }
            fixed (short* p = v.Buffer) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
        }
    }

    public void Stop(object voice)
    {
        // A voice already stopped is no longer listed, so a second call cannot unload it twice.
        if (!voices.Remove(voice)) return;
        switch (voice)
        {
            case SoundVoice s: Raylib.StopSound(s.Alias); Raylib.UnloadSoundAlias(s.Alias); break;
            case StreamVoice st: Raylib.StopAudioStream(st.Stream); Raylib.UnloadAudioStream(st.Stream); break;
        }
    }

    public void Pause(object voice)
    {
        switch (voice)
        {
            case SoundVoice s: s.Paused = true; Raylib.PauseSound(s.Alias); break;
            case StreamVoice st: Raylib.PauseAudioStream(st.Stream); break;
        }
    }

    public void Resume(object voice)
    {
        switch (voice)
        {
            case SoundVoice s: s.Paused = false; Raylib.ResumeSound(s.Alias); break;
            case StreamVoice st: Raylib.ResumeAudioStream(st.Stream); break;
        }
    }

    public void SetVolume(object voice, float volume)
    {
        switch (voice)
        {
            case SoundVoice s: Raylib.SetSoundVolume(s.Alias, volume); break;
            case StreamVoice st: Raylib.SetAudioStreamVolume(st.Stream, volume); break;
        }
    }

    public void SetLoop(object voice, bool loop)
    {
        switch (voice)
        {
            case SoundVoice s: s.Loop = loop; break;
            case StreamVoice st: st.Loop = loop; break;
        }
    }

    public void Update()
    {
        foreach (var v in voices)
        {
            switch (v)
            {
                case StreamVoice st when !st.Ended: Feed(st); break;
                // A short sound switched to looping while it played restarts when it ends.
                case SoundVoice { Loop: true, Paused: false } s when !Raylib.IsSoundPlaying(s.Alias): Raylib.PlaySound(s.Alias); break;
            }
        }
    }

    public void Release(AudioClip clip)
    {
        // A clip that was only streamed has no cached sound, so nothing happens; a released clip
        // is loaded again by its next short Start.
        if (!sounds.Remove(clip, out var s)) return;
        Raylib.UnloadSound(s);
    }

    public void Dispose()
    {
        if (!open) return;
        // Iterates over a copy because Stop removes from the list. Voices go before the sounds,
        // whose sample data the aliases share, and the device closes last.
        foreach (var v in voices.ToArray()) Stop(v);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        open = false;
        Raylib.CloseAudioDevice();
    }
}
