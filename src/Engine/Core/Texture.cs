namespace Engine;

/// <summary>
/// An RGBA32 picture held in memory. The window backend uploads it when drawn and again after
/// <see cref="Apply"/>; headless hosts only keep the pixels. Drawing a destroyed texture draws nothing.
/// </summary>
public sealed class Texture : EngineObject
{
    private byte[] pixels;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture(int width, int height, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}");
        Width = width;
        Height = height;
        pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps RGBA32 pixels, row 0 at the top.</summary>
    public Texture(int width, int height, byte[] rgba, string name = "Texture") : this(width, height, name)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        pixels = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>How the texture is sampled when scaled.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>How coordinates outside 0..1 are sampled.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle for the uploaded copy (owned by the backend).</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Size in bytes of the pixel data.</summary>
    public long ByteSize => pixels.LongLength;

    /// <summary>RGBA32 pixels, row 0 at the top. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Replaces every pixel (straight-alpha RGBA32, row 0 at the top); call <see cref="Apply"/> to upload.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        pixels = rgba;
    }

    /// <summary>Sets one pixel (row 0 at the top); call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var i = (y * Width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    /// <summary>One pixel (row 0 at the top).</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed, so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Called by the backend to free its copy when the texture is destroyed.</summary>
    internal static Action<Texture>? ReleaseBackend;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        if (BackendHandle != null) ReleaseBackend?.Invoke(this);
        BackendHandle = null;
    }
}
