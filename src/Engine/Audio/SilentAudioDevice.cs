namespace Engine.Audio;

/// <summary>A device that plays nothing (headless hosts, machines without audio hardware).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";
    public object? Start(AudioClip clip, bool loop, float volume) => null;
    public void Stop(object voice) { }
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public void SetVolume(object voice, float volume) { }
    public void SetLoop(object voice, bool loop) { }
    public void Update() { }
    public void Release(AudioClip clip) { }
    public void Dispose() { }
}
