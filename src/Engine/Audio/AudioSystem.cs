namespace Engine.Audio;

/// <summary>
/// The audio of one host: every voice with its timing, and the device that makes it audible. Voices
/// advance by real time at the end of each frame (after the late callbacks), so sounds keep their
/// pace whatever the time scale. A voice that is not looping ends when its clip has played through.
/// Headless hosts use a <see cref="SilentAudioDevice"/> with the same timing.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioVoice> voices = new();
    private readonly Host host;
    private double lastReal;
    private IAudioDevice device = new SilentAudioDevice();

    /// <summary>Set by a window backend: makes the device for each new host (null: silent).</summary>
    public static Func<IAudioDevice?>? DeviceFactory { get => EngineRun.Current.AudioDeviceFactory; set => EngineRun.Current.AudioDeviceFactory = value; }

    private AudioSystem(Host host)
    {
        this.host = host;
        lastReal = host.TimeState.RealtimeSinceStartup;
        host.AddSystem(FramePhase.AfterLateUpdate, 500, Advance);
        AudioClip.Destroyed += OnClipDestroyed;
        try
        {
            if (DeviceFactory?.Invoke() is { } made) device = made;
        }
        catch (Exception e) { Log.Warning($"Audio device unavailable, running silent: {e.Message}", "Audio"); }
    }

    /// <summary>The audio system of <paramref name="host"/>, made on first use.</summary>
    public static AudioSystem For(Host host) => host.GetService(static h => new AudioSystem(h));
    /// <summary>The current host's audio system; null without a host.</summary>
    public static AudioSystem? Current => Host.Current is { } h ? For(h) : null;

    /// <summary>The device that makes the voices audible.</summary>
    public IAudioDevice Device => device;
    /// <summary>True when no audio device could be opened (the voices keep their timing, silently).</summary>
    public bool IsSilent => device is SilentAudioDevice;

    /// <summary>Voices playing or paused, oldest first.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Overall volume 0..1 applied on top of every voice.</summary>
    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            foreach (var v in voices) if (v.Handle != null) device.SetVolume(v.Handle, v.Volume * master);
        }
    }
    private float master = 1f;

    internal AudioVoice Start(AudioClip clip, bool loop, float volume, AudioSource? owner)
    {
        var voice = new AudioVoice(clip, loop, Math.Clamp(volume, 0f, 1f), owner);
        try { voice.Handle = device.Start(clip, loop, voice.Volume * master); }
        catch (Exception e) { Log.Warning($"Audio device failed to play '{clip.Name}': {e.Message}", "Audio"); }
        voices.Add(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.Finished) return;
        voice.Finished = true;
        voices.Remove(voice);
        if (voice.Handle != null) { try { device.Stop(voice.Handle); } catch (Exception e) { Log.Warning(e.Message, "Audio"); } }
        voice.Handle = null;
    }

    internal void SetPaused(AudioVoice voice, bool paused)
    {
        if (voice.Finished || voice.Paused == paused) return;
        voice.Paused = paused;
        if (voice.Handle == null) return;
        if (paused) device.Pause(voice.Handle); else device.Resume(voice.Handle);
    }

    internal void SetVolume(AudioVoice voice, float volume)
    {
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        if (voice.Handle != null) device.SetVolume(voice.Handle, voice.Volume * master);
    }

    internal void SetLoop(AudioVoice voice, bool loop)
    {
        if (voice.Loop == loop) return;
        voice.Loop = loop;
        if (voice.Handle != null) device.SetLoop(voice.Handle, loop);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (var v in voices.ToArray()) Stop(v);
    }

    private void Advance()
    {
        var now = host.TimeState.RealtimeSinceStartup;
        var dt = Math.Max(0, now - lastReal);
        lastReal = now;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Paused) continue;
            if (v.Clip.IsDestroyed) { Stop(v); continue; }
            v.Position += dt;
            var length = v.Clip.Length;
            // A few microseconds of slack absorb the rounding of frame times summed over many frames.
            if (v.Position < length - 1e-5) continue;
            if (v.Loop && length > 0)
            {
                while (v.Position >= length) { v.Position -= length; v.Loops++; }
            }
            else
            {
                v.Position = length;
                Stop(v);
            }
        }
        try { device.Update(); } catch (Exception e) { Log.Warning($"Audio device update failed: {e.Message}", "Audio"); }
    }

    private void OnClipDestroyed(AudioClip clip)
    {
        foreach (var v in voices.ToArray()) if (ReferenceEquals(v.Clip, clip)) Stop(v);
        try { device.Release(clip); } catch (Exception e) { Log.Warning(e.Message, "Audio"); }
    }

    /// <summary>Stops every voice and closes the device.</summary>
    public void Dispose()
    {
        AudioClip.Destroyed -= OnClipDestroyed;
        StopAll();
        device.Dispose();
        device = new SilentAudioDevice();
    }
}
