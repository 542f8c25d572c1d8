using System.Collections.Concurrent;
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Windowing;

/// <summary>
/// Draws for the window host with raylib's immediate batch. Textures are uploaded on first use and
/// again when their <see cref="Texture.Version"/> changes; the uploaded copy lives in the texture's
/// backend handle and is freed when the texture is destroyed or the renderer is disposed. The renderer
/// holds its textures weakly: the copy of one dropped without being destroyed is freed after the
/// collector has taken it, so a picture made and let go (a popup's, a label's) leaves nothing behind.
/// Once uploaded, a texture's managed pixels are let go (the driver keeps its own copy) unless the
/// texture keeps them; reading them again reads the uploaded copy back on the thread that draws, and a
/// read from another thread waits for the next frame to do it.
/// Back-face culling is off while drawing, so flipped sprites and triangle lists of either winding show.
/// <para>
/// rlgl keeps one draw entry per run of the same draw mode and texture, but a texture change in the
/// middle of a triangle run opens an entry drawn as quads, and the padding it adds after triangles
/// does not keep the following quads on their index boundary. So every change of draw mode or
/// texture first draws what is batched: each run then starts on a fresh batch.
/// </para>
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private sealed class Uploaded
    {
        public Texture2D Gpu;
        public int Version;
        public Engine.TextureFilter Filter;
        public Engine.TextureWrap Wrap;
        public required WeakReference<Texture> Owner;
    }

    private readonly List<Uploaded> uploaded = new();
    // The collections seen by the last sweep for textures that were collected without being destroyed.
    private int sweptAtCollection;
    private readonly Stack<RectF> clips = new();
    private volatile bool disposed;
    // The thread that draws (raylib's GL context is current on it) and the reads asked for from others.
    private readonly int drawThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<(Texture Texture, TaskCompletionSource<byte[]?> Done)> readsAsked = new();

    // The draw mode and texture of the run being batched; null when the batch is empty or unknown.
    private (DrawMode Mode, uint Texture)? run;

    public RaylibRenderer(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        Texture.ReleaseBackend = Release;
        Texture.ReadBackend = ReadBack;
    }

    public Vector2 ScreenSize { get; }

    /// <summary>Textures currently uploaded.</summary>
    public int UploadedCount => uploaded.Count;
    /// <summary>Bytes of pixels of the textures currently uploaded.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>
    /// Pixels covered by the quads and triangles drawn since the count was last taken, each counted
    /// once however many times it is overdrawn by the same draw: the area of each shape within the
    /// screen and the clip (a rotated shape's part outside counted in proportion to its bounds). What
    /// the software rasterizer fills, so it shows what a popup's picture costs.
    /// </summary>
    public long PixelsDrawn { get; private set; }

    /// <summary>Whether <see cref="PixelsDrawn"/> is counted (the frame-time log asks for it); off, the
    /// draws spend nothing on it.</summary>
    public bool CountsPixels { get; set; }

    /// <summary>Reads and clears <see cref="PixelsDrawn"/>.</summary>
    public long TakePixelsDrawn()
    {
        var drawn = PixelsDrawn;
        PixelsDrawn = 0;
        return drawn;
    }

    /// <summary>Counts pixels drawn outside the render list (the frame's copy into the window).</summary>
    internal void CountPixels(long pixels)
    {
        if (CountsPixels) PixelsDrawn += pixels;
    }

    private void CountArea(float area, float minX, float minY, float maxX, float maxY)
    {
        if (area <= 0 || maxX <= minX || maxY <= minY) return;
        var view = clips.Count > 0 ? clips.Peek() : new RectF(0, 0, ScreenSize.X, ScreenSize.Y);
        var w = MathF.Min(maxX, view.XMax) - MathF.Max(minX, view.X);
        var h = MathF.Min(maxY, view.YMax) - MathF.Max(minY, view.Y);
        if (w <= 0 || h <= 0) return;
        PixelsDrawn += (long)(area * (w * h) / ((maxX - minX) * (maxY - minY)));
    }

    public void BeginFrame()
    {
        Flush();
        SweepCollected();
        ServeReads();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Frees the copies of textures the collector has taken since the last sweep.</summary>
    private void SweepCollected()
    {
        var collections = GC.CollectionCount(0);
        if (collections == sweptAtCollection) return;
        sweptAtCollection = collections;
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            var up = uploaded[i];
            if (up.Owner.TryGetTarget(out _)) continue;
            uploaded.RemoveAt(i);
            UploadedBytes -= BytesOf(up);
            Raylib.UnloadTexture(up.Gpu);
        }
    }

    /// <summary>
    /// The pixels of an uploaded texture read back from its copy (RGBA32, row 0 at the top, as uploaded);
    /// null when it has none here. From a thread other than the drawing one, waits for the next frame.
    /// </summary>
    private byte[]? ReadBack(Texture texture)
    {
        if (Environment.CurrentManagedThreadId == drawThread) return ReadNow(texture);
        var done = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        readsAsked.Enqueue((texture, done));
        // Disposed meanwhile: the queue may not be served again.
        if (disposed) ServeReads();
        return done.Task.GetAwaiter().GetResult();
    }

    private void ServeReads()
    {
        while (readsAsked.TryDequeue(out var ask))
        {
            try { ask.Done.TrySetResult(disposed ? null : ReadNow(ask.Texture)); }
            catch (Exception e) { ask.Done.TrySetException(e); }
        }
    }

    private unsafe byte[]? ReadNow(Texture texture)
    {
        if (disposed || texture.BackendHandle is not Uploaded up) return null;
        // What is batched may still sample the texture; drawing it first leaves the copy as uploaded.
        Flush();
        var image = Raylib.LoadImageFromTexture(up.Gpu);
        try
        {
            if (image.Data == null || image.Width != texture.Width || image.Height != texture.Height || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var bytes = new byte[texture.ByteSize];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void EndFrame()
    {
        while (clips.Count > 0) PopClip();
        Flush();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws what is batched; the next draw starts a new run.</summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        run = null;
    }

    /// <summary>
    /// Opens a run of <paramref name="vertices"/> vertices in a draw mode with a texture, drawing the
    /// batch first when the mode or the texture changes. After a flush rlgl's first entry is empty, so
    /// setting the mode and then the texture changes that entry instead of opening another.
    /// </summary>
    private void BeginRun(DrawMode mode, uint texture, int vertices)
    {
        if (run is not { } current || current.Mode != mode || current.Texture != texture) Flush();
        // A batch that fills up is drawn and the run goes on with the same mode and texture.
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
        run = (mode, texture);
    }

    private unsafe uint TextureId(Texture? texture)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (texture.BackendHandle is Uploaded up && up.Version == texture.Version)
        {
            if (up.Filter != texture.Filter || up.Wrap != texture.Wrap) ApplySampling(up, texture);
            return up.Gpu.Id;
        }
        var held = texture.HeldPixels;
        if (held == null)
        {
            // Let go after the last upload and not written since (writing reads them back first): the copy is current.
            if (texture.BackendHandle is not Uploaded current) return Rlgl.GetTextureIdDefault();
            current.Version = texture.Version;
            if (current.Filter != texture.Filter || current.Wrap != texture.Wrap) ApplySampling(current, texture);
            return current.Gpu.Id;
        }
        fixed (byte* data = held)
        {
            if (texture.BackendHandle is Uploaded same && same.Gpu.Width == texture.Width && same.Gpu.Height == texture.Height)
            {
                // Quads of the batch not drawn yet may sample this texture: they are drawn with the pixels they
                // were given. A change that only added pixels leaves theirs as they were, and drawing them first
                // would make the driver finish the frame so far before it takes the new pixels.
                if (texture.RewrittenVersion > same.Version) Flush();
                Raylib.UpdateTexture(same.Gpu, data);
                same.Version = texture.Version;
                ApplySampling(same, texture);
                texture.ReleasePixels();
                return same.Gpu.Id;
            }
            Release(texture);
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            var entry = new Uploaded { Gpu = gpu, Version = texture.Version, Owner = new WeakReference<Texture>(texture) };
            ApplySampling(entry, texture);
            texture.BackendHandle = entry;
            uploaded.Add(entry);
            UploadedBytes += BytesOf(entry);
            if (gpu.Id != 0) texture.ReleasePixels();
            return gpu.Id;
        }
    }

    /// <summary>Uploads <paramref name="texture"/> now if it is not uploaded as it stands, so that its first draw does not.</summary>
    public void Upload(Texture texture)
    {
        if (disposed || texture.IsDestroyed) return;
        TextureId(texture);
    }

    private static long BytesOf(Uploaded up) => (long)up.Gpu.Width * up.Gpu.Height * 4;

    private static void ApplySampling(Uploaded up, Texture texture)
    {
        up.Filter = texture.Filter;
        up.Wrap = texture.Wrap;
        Raylib.SetTextureFilter(up.Gpu, texture.Filter == Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(up.Gpu, texture.Wrap == Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    private void Release(Texture texture)
    {
        if (texture.BackendHandle is not Uploaded up) return;
        texture.BackendHandle = null;
        if (uploaded.Remove(up)) UploadedBytes -= BytesOf(up);
        if (disposed) return;
        Flush();
        Raylib.UnloadTexture(up.Gpu);
    }

    public void DrawQuad(Texture? texture, RectF source, ReadOnlySpan<Vector2> corners, Engine.Color tint)
    {
        if (disposed || corners.Length < 4 || (texture is not null && texture.IsDestroyed)) return;
        var id = TextureId(texture);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (texture is not null)
        {
            u0 = source.X / texture.Width; u1 = source.XMax / texture.Width;
            v0 = source.Y / texture.Height; v1 = source.YMax / texture.Height;
        }
        var (r, g, b, a) = tint.ToBytes();
        if (CountsPixels && a > 0)
        {
            var twice = (corners[0].X - corners[2].X) * (corners[1].Y - corners[3].Y) - (corners[1].X - corners[3].X) * (corners[0].Y - corners[2].Y);
            CountArea(MathF.Abs(twice) / 2f,
                MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X)),
                MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y)),
                MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X)),
                MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y)));
        }
        BeginRun(DrawMode.Quads, id, 4);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(corners[0].X, corners[0].Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(corners[2].X, corners[2].Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(corners[1].X, corners[1].Y);
        Rlgl.End();
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> colors, ReadOnlySpan<int> indices)
    {
        if (disposed || (texture is not null && texture.IsDestroyed)) return;
        var id = TextureId(texture);
        const int chunk = 3 * 1000;
        var whole = indices.Length - indices.Length % 3;
        if (CountsPixels) CountTriangles(positions, indices, whole);
        for (var start = 0; start < whole; start += chunk)
        {
            var end = Math.Min(whole, start + chunk);
            BeginRun(DrawMode.Triangles, id, end - start);
            for (var t = start; t < end; t += 3)
            {
                // A triangle with an index out of range is left out whole, so the vertices that follow
                // keep their places in threes.
                if ((uint)indices[t] >= (uint)positions.Length || (uint)indices[t + 1] >= (uint)positions.Length
                    || (uint)indices[t + 2] >= (uint)positions.Length) continue;
                for (var i = t; i < t + 3; i++) Vertex(indices[i], positions, uvs, colors);
            }
            Rlgl.End();
        }
    }

    private void CountTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<int> indices, int whole)
    {
        float area = 0, minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var t = 0; t < whole; t += 3)
        {
            if ((uint)indices[t] >= (uint)positions.Length || (uint)indices[t + 1] >= (uint)positions.Length
                || (uint)indices[t + 2] >= (uint)positions.Length) continue;
            var p0 = positions[indices[t]]; var p1 = positions[indices[t + 1]]; var p2 = positions[indices[t + 2]];
            area += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2f;
            minX = MathF.Min(minX, MathF.Min(p0.X, MathF.Min(p1.X, p2.X))); maxX = MathF.Max(maxX, MathF.Max(p0.X, MathF.Max(p1.X, p2.X)));
            minY = MathF.Min(minY, MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))); maxY = MathF.Max(maxY, MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)));
        }
        CountArea(area, minX, minY, maxX, maxY);
    }

    private static void Vertex(int k, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> colors)
    {
        var (r, g, b, a) = (colors.Length > k ? colors[k] : Engine.Color.White).ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        var uv = uvs.Length > k ? uvs[k] : Vector2.Zero;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(positions[k].X, positions[k].Y);
    }

    public void PushClip(RectF screenRect)
    {
        Flush();
        var rect = clips.Count > 0 ? clips.Peek().Intersect(screenRect) : screenRect;
        clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        Flush();
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void ApplyClip(RectF r)
    {
        var x = (int)MathF.Floor(r.X); var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x); var h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public void Dispose()
    {
        if (disposed) return;
        Flush();
        ServeReads();
        foreach (var up in uploaded)
        {
            // A texture outlives its window (cached pictures, another host): it gets its pixels back first.
            if (up.Owner.TryGetTarget(out var t) && !t.IsDestroyed && !t.HoldsPixels)
            {
                var read = ReadNow(t);
                if (read != null) t.SetPixels(read);
            }
            Raylib.UnloadTexture(up.Gpu);
            if (t != null) t.BackendHandle = null;
        }
        uploaded.Clear();
        UploadedBytes = 0;
        disposed = true;
        if (Texture.ReleaseBackend == Release) Texture.ReleaseBackend = null;
        if (Texture.ReadBackend == ReadBack) Texture.ReadBackend = null;
        ServeReads();
    }
}
