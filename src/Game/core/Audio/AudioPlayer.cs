using Engine;
using Engine.Audio;

namespace GameCore;

/// <summary>
/// One reusable voice: an audio source on its own node under the audio manager's node. A play starts
/// the source at the voice's next frame update and, for a counted play, starts it again after each
/// clip length (in real time) until the count is used up, then frees the voice. A stop, or a new play,
/// drops whatever the earlier play still had to do, so a voice stopped and reused keeps its new clip.
/// The voice keeps this timing in its own fields, so playing a sound makes no objects.
/// </summary>
public sealed class AudioPlayer
{
    private readonly AudioManager manager;
    private bool startPending;
    private bool waiting;
    private double resumeAt;

    public AudioPlayer(long id, int layer) : this(AudioManager.Instance, id, layer) { }

    internal AudioPlayer(AudioManager manager, long id, int layer)
    {
        this.manager = manager;
        this.id = id;
        this.layer = layer;
        var node = new Node("AudioSource");
        node.SetParent(manager.playersParent);
        audioSource = node.AddComponent<AudioSource>();
        node.AddComponent<VoiceClock>().Player = this;
        playerVolume = 1f;
    }

    public long id { get; }
    public int layer { get; }
    /// <summary>Plays left of the current clip.</summary>
    public int count { get; private set; }
    public AudioSource audioSource { get; }
    public float playerVolume;
    public bool isPlaying { get; private set; }
    public bool isloop;

    /// <summary>Sets the source's volume from the layer volume, the overall factor and the voice's own.</summary>
    public void UpdateVolume()
    {
        if (audioSource.IsAlive()) audioSource.Volume = manager.GetVolume(layer) * playerVolume;
    }

    /// <summary>Plays <paramref name="clip"/> <paramref name="count"/> times in a row (-1: loops without end).</summary>
    public void Play(AudioClip clip, int count)
    {
        this.count = count;
        isloop = count == -1;
        if (!audioSource.IsAlive()) return;
        audioSource.Clip = clip;
        audioSource.Loop = isloop;
        isPlaying = true;
        waiting = false;
        startPending = true;
    }

    public void Stop()
    {
        if (!isPlaying) return;
        startPending = false;
        waiting = false;
        if (audioSource.IsAlive()) audioSource.Stop();
        isPlaying = false;
        manager.RecyclePlayer(this);
    }

    private bool Current => isPlaying && audioSource.IsAlive();

    /// <summary>Once a frame, from the voice's node: a pending start, or the end of a clip of a counted play.</summary>
    internal void Tick()
    {
        if (startPending)
        {
            startPending = false;
            Next();
        }
        // The sound plays in real time whatever the time scale, so its end is waited for in real time.
        else if (waiting && Time.RealtimeSinceStartup + 1e-6 >= resumeAt)
        {
            waiting = false;
            Next();
        }
    }

    private void Next()
    {
        if (!Current) return;
        if (isloop)
        {
            audioSource.Play();
            return;
        }
        var taken = count;
        count--;
        if (taken <= 0)
        {
            Stop();
            return;
        }
        audioSource.Play();
        resumeAt = Time.RealtimeSinceStartup + (audioSource.Clip?.Length ?? 0f);
        waiting = true;
    }
}

/// <summary>Drives its voice's timing from the frame update.</summary>
internal sealed class VoiceClock : Behaviour
{
    internal AudioPlayer? Player;

    protected override void Update() => Player?.Tick();
}
