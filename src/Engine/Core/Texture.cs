namespace Engine;

/// <summary>
/// An RGBA32 picture held in memory. The window backend uploads it when drawn and again after
/// <see cref="Apply"/>; headless hosts only keep the pixels. Drawing a destroyed texture draws nothing.
/// <para>
/// Once uploaded, the window backend lets the managed pixels go (the driver holds its own copy) unless
/// <see cref="KeepPixels"/> is set; reading them again (<see cref="Pixels"/>, <see cref="GetPixel"/>,
/// <see cref="SetPixel"/>) reads the uploaded copy back, and the pixels are held again until the next upload.
/// </para>
/// </summary>
public sealed class Texture : EngineObject
{
    // Null once the backend has let the pixels go after an upload.
    private byte[]? pixels;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture(int width, int height, string name = "Texture") : base(name)
    {
        Width = width;
        Height = height;
        pixels = new byte[SizeChecked(width, height)];
    }

    /// <summary>Wraps RGBA32 pixels, row 0 at the top.</summary>
    public Texture(int width, int height, byte[] rgba, string name = "Texture") : base(name)
    {
        var bytes = SizeChecked(width, height);
        if (rgba.Length != bytes) throw new ArgumentException($"Expected {bytes} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    private static int SizeChecked(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}");
        return checked(width * height * 4);
    }

    private int PixelBytes => Width * Height * 4;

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
    public long ByteSize => (long)Width * Height * 4;

    /// <summary>
    /// True for a texture written after it is first drawn (an atlas filled as it goes): the backend
    /// keeps its managed pixels after uploading them, so writes into the array returned by
    /// <see cref="Pixels"/> are never lost.
    /// </summary>
    public bool KeepPixels { get; set; }

    /// <summary>True while the managed pixels are held (false once the backend has let them go).</summary>
    internal bool HoldsPixels => Volatile.Read(ref pixels) != null;

    /// <summary>
    /// RGBA32 pixels, row 0 at the top. Call <see cref="Apply"/> after changing them. Pixels the backend
    /// has let go are read back from its copy; a destroyed texture's cannot be, and reading them throws.
    /// </summary>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? ReadBack();

    private byte[] ReadBack()
    {
        // No lock is held while reading: a read from another thread waits for the drawing thread,
        // which may read the same texture meanwhile. The first read to land is the one kept.
        var read = IsDestroyed || BackendHandle == null ? null : ReadBackend?.Invoke(this);
        if (read == null) throw new InvalidOperationException($"The pixels of texture '{Name}' were let go after upload and {(IsDestroyed ? "it has been destroyed" : "its uploaded copy is gone")}.");
        if (read.Length != PixelBytes) throw new InvalidOperationException($"Read back {read.Length} bytes of texture '{Name}', expected {PixelBytes}.");
        return Interlocked.CompareExchange(ref pixels, read, null) ?? read;
    }

    /// <summary>Replaces every pixel (straight-alpha RGBA32, row 0 at the top); call <see cref="Apply"/> to upload.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != PixelBytes) throw new ArgumentException($"Expected {PixelBytes} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        Volatile.Write(ref pixels, rgba);
    }

    /// <summary>The pixels if they are held, without reading them back (the backend's upload).</summary>
    internal byte[]? HeldPixels => Volatile.Read(ref pixels);

    /// <summary>Called by the backend after uploading the pixels: lets them go unless they are to be kept.</summary>
    internal void ReleasePixels()
    {
        if (KeepPixels) return;
        Volatile.Write(ref pixels, null);
    }

    /// <summary>Sets one pixel (row 0 at the top); call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var p = Pixels;
        var i = (y * Width + x) * 4;
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
    }

    /// <summary>One pixel (row 0 at the top).</summary>
    public Color GetPixel(int x, int y)
    {
        var p = Pixels;
        var i = (y * Width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Marks the pixels changed, so the renderer uploads them again.</summary>
    public void Apply() => RewrittenVersion = ++Version;

    /// <summary>
    /// Marks the pixels changed where nothing has been drawn from them yet (a new entry of an atlas), so
    /// the renderer uploads them again without first drawing what the frame has queued from this texture:
    /// those draws read pixels that did not change.
    /// </summary>
    public void ApplyAdded() => Version++;

    /// <summary>The <see cref="Version"/> of the last <see cref="Apply"/>, the last change that may have
    /// rewritten pixels already drawn from.</summary>
    public int RewrittenVersion { get; private set; }

    /// <summary>Called by the backend to free its copy when the texture is destroyed.</summary>
    internal static Action<Texture>? ReleaseBackend;

    /// <summary>Set by the backend: reads an uploaded texture's pixels back (RGBA32, row 0 at the top); null when it cannot.</summary>
    internal static Func<Texture, byte[]?>? ReadBackend;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        if (BackendHandle != null) ReleaseBackend?.Invoke(this);
        BackendHandle = null;
    }
}
