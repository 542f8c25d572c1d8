using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Shows picture frames one after another on the node's image at a frame rate (game time, or
/// real time when <see cref="UnscaledTime"/>).</summary>
[Requires(typeof(Image))]
public sealed class SpriteFrameAnimation : Behaviour
{
    private float time;
    public List<(Texture Texture, RectF? Region)> Frames { get; } = new();
    public float FrameRate { get; set; } = 12f;
    public bool Loop { get; set; } = true;
    public bool UnscaledTime { get; set; }
    public bool IsPlaying { get; private set; } = true;
    public int CurrentFrame { get; private set; }

    public void Play() { IsPlaying = true; }
    public void Stop() { IsPlaying = false; time = 0; ShowFrame(0); }

    protected override void OnEnable() { time = 0; ShowFrame(0); }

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
