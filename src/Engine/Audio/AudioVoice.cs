namespace Engine.Audio;

/// <summary>One playing sound: a clip, where it is, and how it plays.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, bool loop, float volume, AudioSource? owner)
    {
        Clip = clip; Loop = loop; Volume = volume; Owner = owner;
    }

    /// <summary>The clip this voice plays.</summary>
    public AudioClip Clip { get; }
    /// <summary>Whether the voice starts over at the clip's end.</summary>
    public bool Loop { get; internal set; }
    /// <summary>Volume 0..1 as sent to the device (source volume times any one-shot scale).</summary>
    public float Volume { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    /// <summary>True while the voice is paused.</summary>
    public bool Paused { get; internal set; }
    /// <summary>True once the voice has stopped or played its clip through.</summary>
    public bool Finished { get; internal set; }
    /// <summary>Times the clip wrapped around while looping.</summary>
    public int Loops { get; internal set; }
    /// <summary>The source that started the voice, if any.</summary>
    public AudioSource? Owner { get; }
    internal bool OneShot;
    internal float Scale = 1f;
    internal object? Handle;
}
