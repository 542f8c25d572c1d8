using Engine;

namespace Network;

/// <summary>
/// A loaded picture. Results handed out by the loader are shared: the memory cache owns the ones it
/// holds and destroys their textures when they leave it, so callers never destroy them.
/// </summary>
public sealed class ImageLoadResult
{
    /// <summary>True for a GIF decoded as an animation.</summary>
    public bool IsAnimated { get; set; }
    /// <summary>The picture to show as a still; for an animation it is frame 0 itself.</summary>
    public Texture? StaticTexture { get; set; }
    /// <summary>The animation, present only when <see cref="IsAnimated"/>.</summary>
    public GifAnimation? Animation { get; set; }
    /// <summary>The format the bytes were processed as.</summary>
    public ImageFormat Format { get; set; }

    public bool IsGif => Format == ImageFormat.Gif;
    public bool IsStatic => !IsAnimated;
    public Texture? Texture => StaticTexture;

    /// <summary>Destroys the still texture and every frame of the animation (each once).</summary>
    public void Dispose()
    {
        if (StaticTexture.IsAlive()) EngineObject.DestroyImmediate(StaticTexture);
        StaticTexture = null;
        if (Animation != null)
        {
            Animation.Dispose();
            Animation = null;
        }
    }
}

/// <summary>A decoded GIF: one complete picture per frame and how long each is shown.</summary>
public sealed class GifAnimation
{
    /// <summary>Complete frame pictures in display order.</summary>
    public Texture[] Frames { get; set; } = Array.Empty<Texture>();
    /// <summary>Display time of each frame in seconds; as long as <see cref="Frames"/>.</summary>
    public float[] FrameDelays { get; set; } = Array.Empty<float>();
    /// <summary>Size of the first frame (0 when there is none).</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    public int FrameCount => Frames?.Length ?? 0;
    public bool IsValid => FrameCount > 0;

    public float TotalDuration
    {
        get
        {
            var sum = 0f;
            foreach (var d in FrameDelays) sum += d;
            return sum;
        }
    }

    /// <summary>Destroys every frame texture that still exists, then drops frames and delays.</summary>
    public void Dispose()
    {
        foreach (var frame in Frames)
            if (frame.IsAlive()) EngineObject.DestroyImmediate(frame);
        Frames = Array.Empty<Texture>();
        FrameDelays = Array.Empty<float>();
    }
}
