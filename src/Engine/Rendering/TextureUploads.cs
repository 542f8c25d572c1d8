namespace Engine.Rendering;

/// <summary>
/// Pictures to hand to the GPU before their first draw. A renderer uploads a texture in the frame that
/// first draws it, so a popup whose big pictures are all new spends that frame uploading them; a
/// picture added here is uploaded by the window a little at a time in the frames before (behind the
/// loading screen, or while an ad is up), and its first draw finds it there. The queue holds its
/// pictures weakly: one let go before its turn is skipped. A host without a window never takes them.
/// </summary>
public sealed class TextureUploads
{
    private readonly Queue<WeakReference<Texture>> queue = new();

    /// <summary>The queue of <paramref name="host"/>.</summary>
    public static TextureUploads For(Host host) => host.GetService(static _ => new TextureUploads());

    /// <summary>Pictures waiting for their upload.</summary>
    public int Count { get { lock (queue) return queue.Count; } }

    /// <summary>Puts <paramref name="texture"/> in line for an upload ahead of its first draw.</summary>
    public void Add(Texture? texture)
    {
        if (texture is null || texture.IsDestroyed) return;
        lock (queue) queue.Enqueue(new WeakReference<Texture>(texture));
    }

    /// <summary>The next picture still alive, or false when none is left.</summary>
    public bool TryTake(out Texture texture)
    {
        lock (queue)
        {
            while (queue.TryDequeue(out var next))
            {
                if (next.TryGetTarget(out var alive) && !alive.IsDestroyed)
                {
                    texture = alive;
                    return true;
                }
            }
        }
        texture = null!;
        return false;
    }
}
