namespace Engine.Audio;

/// <summary>
/// What an audio backend does. The engine keeps the timing of every voice itself (position, end,
/// loop) and only tells the device to start, stop, pause, resume and change volume, so a silent
/// device and a real one report exactly the same things to the game.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>Starts a voice playing <paramref name="clip"/> from the beginning; returns its handle.</summary>
    object? Start(AudioClip clip, bool loop, float volume);
    void Stop(object voice);
    void Pause(object voice);
    void Resume(object voice);
    void SetVolume(object voice, float volume);
    void SetLoop(object voice, bool loop);
    /// <summary>Once per frame: feeds streams.</summary>
    void Update();
    /// <summary>Frees the device's copy of a clip.</summary>
    void Release(AudioClip clip);
}
