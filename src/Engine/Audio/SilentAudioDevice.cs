namespace Engine.Audio;

/// <summary>A device that plays nothing (headless hosts, machines without audio hardware).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <inheritdoc/>
    public string Name => "silent";
    /// <inheritdoc/>
    public object? Start(AudioClip clip, bool loop, float volume) => null;
    /// <inheritdoc/>
    public void Stop(object voice) { }
    /// <inheritdoc/>
    public void Pause(object voice) { }
    /// <inheritdoc/>
    public void Resume(object voice) { }
    /// <inheritdoc/>
    public void SetVolume(object voice, float volume) { }
    /// <inheritdoc/>
    public void SetLoop(object voice, bool loop) { }
    /// <inheritdoc/>
    public void Update() { }
    /// <inheritdoc/>
    public void Release(AudioClip clip) { }
    /// <inheritdoc/>
    public void Dispose() { }
}
