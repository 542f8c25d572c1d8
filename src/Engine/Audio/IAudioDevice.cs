namespace Engine.Audio;

/// <summary>
/// What an audio backend does. The engine keeps the timing of every voice itself (position, end,
/// loop) and only tells the device to start, stop, pause, resume and change volume, so a silent
/// device and a real one report exactly the same things to the game.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>The device's name, for the log.</summary>
    string Name { get; }
    /// <summary>Starts a voice playing <paramref name="clip"/> from the beginning; returns its handle.</summary>
    object? Start(AudioClip clip, bool loop, float volume);
    /// <summary>Silences the voice for good.</summary>
    void Stop(object voice);
    /// <summary>Silences the voice until <see cref="Resume"/>.</summary>
    void Pause(object voice);
    /// <summary>Makes a paused voice audible again where it was.</summary>
    void Resume(object voice);
    /// <summary>Sets the voice's volume (0 to 1).</summary>
    void SetVolume(object voice, float volume);
    /// <summary>Sets whether the voice starts over at its clip's end.</summary>
    void SetLoop(object voice, bool loop);
    /// <summary>Once per frame: feeds streams.</summary>
    void Update();
    /// <summary>Frees the device's copy of a clip.</summary>
    void Release(AudioClip clip);
}
