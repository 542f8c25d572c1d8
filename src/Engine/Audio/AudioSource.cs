namespace Engine.Audio;

/// <summary>
/// Plays clips on its node. <see cref="Play"/> (re)starts the source's clip from the beginning;
/// <see cref="PlayOneShot"/> adds an independent voice, so one clip can sound many times at once.
/// Stopping, disabling or destroying the source stops all its voices.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> voices = new();
    private AudioVoice? main;
    private float volume = 1f;
    private bool loop;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loops the clip of <see cref="Play"/> without end.</summary>
    public bool Loop
    {
        get => loop;
        set { loop = value; if (Live(main)) System?.SetLoop(main!, value); }
    }

    /// <summary>0..1 (clamped); applies at once to the voices playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Prune();
            foreach (var v in voices) System?.SetVolume(v, volume * v.Scale);
        }
    }

    /// <summary>True while the clip of <see cref="Play"/> sounds (false when paused or ended).</summary>
    public bool IsPlaying => Live(main) && !main!.Paused;
    /// <summary>True while the main voice is paused.</summary>
    public bool IsPaused => Live(main) && main!.Paused;
    /// <summary>Seconds into the clip of <see cref="Play"/>.</summary>
    public float Time => Live(main) ? (float)main!.Position : 0f;
    /// <summary>Voices of this source still sounding (one-shots included).</summary>
    public int ActiveVoices { get { Prune(); return voices.Count; } }

    private static AudioSystem? System => AudioSystem.Current;
    private static bool Live(AudioVoice? v) => v != null && !v.Finished;

    /// <summary>Plays <see cref="Clip"/> from its start on the main voice, stopping what that voice played.</summary>
    public void Play()
    {
        var sys = System;
        if (sys == null || Clip == null || !IsActiveAndEnabled) return;
        if (Live(main)) sys.Stop(main!);
        main = sys.Start(Clip, loop, volume, this);
        voices.Add(main);
        Prune();
    }

    /// <summary>Plays <paramref name="clip"/> once on a voice of its own, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var sys = System;
        if (sys == null || clip == null || !IsActiveAndEnabled) return;
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        var v = sys.Start(clip, false, volume * scale, this);
        v.OneShot = true;
        v.Scale = scale;
        voices.Add(v);
        Prune();
    }

    /// <summary>Stops the main voice and every one-shot of this source.</summary>
    public void Stop()
    {
        var sys = System;
        // Stopping a voice leaves this list as it is, so it is walked in place.
        for (var i = 0; i < voices.Count; i++) sys?.Stop(voices[i]);
        voices.Clear();
        main = null;
    }

    /// <summary>Pauses the main voice where it is.</summary>
    public void Pause()
    {
        Prune();
        foreach (var v in voices) System?.SetPaused(v, true);
    }

    /// <summary>Resumes a paused main voice.</summary>
    public void UnPause()
    {
        Prune();
        foreach (var v in voices) System?.SetPaused(v, false);
    }

    private void Prune() => voices.RemoveAll(v => v.Finished);

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();
}
