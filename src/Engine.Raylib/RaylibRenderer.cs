using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Windowing;

/// <summary>
/// Draws for the window host with raylib's immediate batch. Textures are uploaded on first use and
/// again when their <see cref="Texture.Version"/> changes; the uploaded copy lives in the texture's
/// backend handle and is freed when the texture is destroyed or the renderer is disposed.
/// Back-face culling is off while drawing, so flipped sprites and triangle lists of either winding show.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private sealed class Uploaded
    {
        public Texture2D Gpu;
        public int Version;
        public Engine.TextureFilter Filter;
        public Engine.TextureWrap Wrap;
    }

    private readonly List<Texture> uploaded = new();
    private readonly Stack<RectF> clips = new();
    private bool disposed;

    public RaylibRenderer(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        Texture.ReleaseBackend = Release;
    }

    public Vector2 ScreenSize { get; }

    /// <summary>Textures currently uploaded.</summary>
    public int UploadedCount => uploaded.Count;

    public void BeginFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        while (clips.Count > 0) PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe uint TextureId(Texture? texture)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (texture.BackendHandle is Uploaded up && up.Version == texture.Version)
        {
            if (up.Filter != texture.Filter || up.Wrap != texture.Wrap) ApplySampling(up, texture);
            return up.Gpu.Id;
        }
        fixed (byte* data = texture.Pixels)
        {
            if (texture.BackendHandle is Uploaded same && same.Gpu.Width == texture.Width && same.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(same.Gpu, data);
                same.Version = texture.Version;
                ApplySampling(same, texture);
                return same.Gpu.Id;
            }
            Release(texture);
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            var entry = new Uploaded { Gpu = gpu, Version = texture.Version };
            ApplySampling(entry, texture);
            texture.BackendHandle = entry;
            uploaded.Add(texture);
            return gpu.Id;
        }
    }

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
        uploaded.Remove(texture);
        if (disposed) return;
        Rlgl.DrawRenderBatchActive();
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
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(corners[0].X, corners[0].Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(corners[2].X, corners[2].Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(corners[1].X, corners[1].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> colors, ReadOnlySpan<int> indices)
    {
        if (disposed || (texture is not null && texture.IsDestroyed)) return;
        var id = TextureId(texture);
        const int chunk = 3 * 1000;
        for (var start = 0; start + 2 < indices.Length; start += chunk)
        {
            var end = Math.Min(indices.Length - indices.Length % 3, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            // Begin first: a change of draw mode opens a new batch entry with the default texture,
            // which would replace a texture set before it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            for (var i = start; i < end; i++)
            {
                var k = indices[i];
                if ((uint)k >= (uint)positions.Length) continue;
                var c = colors.Length > k ? colors[k] : Engine.Color.White;
                var (r, g, b, a) = c.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                var uv = uvs.Length > k ? uvs[k] : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(positions[k].X, positions[k].Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void PushClip(RectF screenRect)
    {
        var rect = clips.Count > 0 ? clips.Peek().Intersect(screenRect) : screenRect;
        clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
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
        foreach (var t in uploaded.ToArray()) Release(t);
        disposed = true;
        if (Texture.ReleaseBackend == Release) Texture.ReleaseBackend = null;
    }
}
