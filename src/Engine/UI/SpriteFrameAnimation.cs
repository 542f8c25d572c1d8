using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Shows picture frames one after another on the node's image at a frame rate (game time, or
/// real time when <see cref="UnscaledTime"/>).</summary>
[Requires(typeof(Image))]
public sealed class SpriteFrameAnimation : Behaviour
{
    private float time;
    /// <summary>The frames: a texture and, optionally, the part of it to show.</summary>
    public List<(Texture Texture, RectF? Region)> Frames { get; } = new();
    /// <summary>Frames per second.</summary>
    public float FrameRate { get; set; } = 12f;
    /// <summary>Whether the animation starts over after the last frame.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Whether it plays in real time, also while the game is paused.</summary>
    public bool UnscaledTime { get; set; }
    /// <summary>True while the frames advance.</summary>
    public bool IsPlaying { get; private set; } = true;
    /// <summary>The index of the frame shown.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Lets the frames advance.</summary>
    public void Play() { IsPlaying = true; }
    /// <summary>Stops and shows the first frame.</summary>
    public void Stop() { IsPlaying = false; time = 0; ShowFrame(0); }

    /// <inheritdoc/>
    protected override void OnEnable() { time = 0; ShowFrame(0); }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || Frames.Count == 0 || FrameRate <= 0) return;
        time += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var frame = (int)(time * FrameRate);
        if (frame >= Frames.Count)
        {
            if (Loop) frame %= Frames.Count;
            else { frame = Frames.Count - 1; IsPlaying = false; }
        }
        if (frame != CurrentFrame || !shown) ShowFrame(frame);
    }

    private bool shown;

    private void ShowFrame(int i)
    {
        CurrentFrame = i;
        shown = Frames.Count > 0;
        if (!shown) return;
        var (t, r) = Frames[Math.Clamp(i, 0, Frames.Count - 1)];
        var img = Node.GetComponent<Image>()!;
        img.Texture = t; img.TextureRect = r;
    }
}
