using System.Collections;
using Engine;
using Engine.Audio;
using Service.Tools;

namespace GameCore;

/// <summary>
/// One reusable voice: an audio source on its own node under the audio manager's node. A play hands
/// a routine to the main-thread queue that starts the source (at the queue's next pass) and, for a
/// counted play, starts it again after each clip length until the count is used up, then frees the
/// voice. Every play and stop takes a new generation, so a routine of an earlier play that wakes after
/// the voice was stopped and reused ends instead of cutting the new clip short.
/// </summary>
public sealed class AudioPlayer
{
    private readonly AudioManager manager;
    private int generation;

    public AudioPlayer(long id, int layer) : this(AudioManager.Instance, id, layer) { }

    internal AudioPlayer(AudioManager manager, long id, int layer)
    {
        this.manager = manager;
        this.id = id;
        this.layer = layer;
        var node = new Node("AudioSource");
        node.SetParent(manager.playersParent);
        audioSource = node.AddComponent<AudioSource>();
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
        var token = ++generation;
        ActionHandler.RunCoroutine(PlayRoutine(token));
    }

    public void Stop()
    {
        if (!isPlaying) return;
        generation++;
        if (audioSource.IsAlive()) audioSource.Stop();
        isPlaying = false;
        manager.RecyclePlayer(this);
    }

    private bool Current(int token) => token == generation && isPlaying && audioSource.IsAlive();

    private IEnumerator PlayRoutine(int token)
    {
        if (!Current(token)) yield break;
        if (isloop)
        {
            audioSource.Play();
            yield break;
        }
        while (true)
        {
            var taken = count;
            count--;
            if (taken <= 0)
            {
                Stop();
                yield break;
            }
            audioSource.Play();
            // The sound plays in real time whatever the time scale, so its end is waited for in real time.
            yield return new WaitRealSeconds(audioSource.Clip?.Length ?? 0f);
            if (!Current(token)) yield break;
        }
    }
}
