using System.Diagnostics;
using Raylib_cs;

namespace Engine.Windowing;

/// <summary>
/// Draws, in the first frames of a run, one tiny quad or triangle in each draw state the window host
/// uses, so that the GL driver builds its program for each state then, behind the loading screen,
/// rather than in the frame that first draws with it. A software driver (llvmpipe under Xvfb) compiles
/// a fragment program at the first draw of each combination of blend, target format and texture
/// sampling (filter, wrap, and whether each side of the texture is a power of two), tens of
/// milliseconds each: a scene that first shows such a combination (the board after an ad, a picture
/// of a new shape) would otherwise hold up one of its frames that long.
/// <para>
/// The states are listed in <see cref="States"/>. Each is drawn at the target's corner before the frame
/// is cleared, so nothing of it is seen, and a frame spends about <see cref="BudgetMs"/> on them (a
/// first draw costs a program's compiling, a draw the driver knows a fraction of a millisecond);
/// once all are drawn, the scratch textures are freed. A driver that keeps its programs on disk
/// (Mesa's shader cache) finds most of them there in later runs.
/// </para>
/// </summary>
internal sealed class DrawStateWarmUp : IDisposable
{
    /// <summary>Milliseconds a frame spends on the warm-up (a single draw may take longer).</summary>
    public const double BudgetMs = 8;

    // Texture shapes by whether the width and the height are powers of two; the first is the default texture.
    private static readonly (int W, int H)[] Shapes = [(1, 1), (2, 2), (3, 3), (2, 3), (3, 2)];

    private enum Blend { Game, Alpha, None }

    private readonly record struct State(bool IntoTarget, Blend Blend, int Shape, DrawMode Mode, bool Scissor);

    /// <summary>
    /// The states drawn, the game's first: the game's blend and the overlays' into the window and into a
    /// target, with each texture shape; and the copy of a frame (no blend) into the window. Textures are
    /// drawn with the engine's default sampling (bilinear, clamped), the only one the game uses: each
    /// other filter or wrap would cost another program for every shape and blend.
    /// </summary>
    private static readonly IReadOnlyList<State> States = MakeStates();

    private static State[] MakeStates()
    {
        var states = new List<State>();
        foreach (var blend in new[] { Blend.Game, Blend.Alpha })
            foreach (var intoTarget in new[] { false, true })
                for (var shape = 0; shape < Shapes.Length; shape++)
                    foreach (var mode in new[] { DrawMode.Quads, DrawMode.Triangles })
                        foreach (var scissor in new[] { false, true })
                            states.Add(new State(intoTarget, blend, shape, mode, scissor));
        for (var shape = 0; shape < Shapes.Length; shape++) states.Add(new State(false, Blend.None, shape, DrawMode.Quads, false));
        return states.ToArray();
    }

    private readonly Action beginGameBlend;
    private readonly Texture2D[] textures = new Texture2D[Shapes.Length];
    private RenderTexture2D scratch;
    private bool made;
    private int next;

    /// <param name="beginGameBlend">Sets the blend the game's frame is drawn with.</param>
    public DrawStateWarmUp(Action beginGameBlend) => this.beginGameBlend = beginGameBlend;

    /// <summary>Every state has been drawn.</summary>
    public bool Done => next >= States.Count;

    /// <summary>
    /// Draws the next states for about <see cref="BudgetMs"/>. Call it inside the window's drawing,
    /// before the frame is cleared.
    /// </summary>
    public void Step()
    {
        if (Done) return;
        var started = Stopwatch.GetTimestamp();
        Make();
        Rlgl.DrawRenderBatchActive();
        var intoTarget = false;
        while (!Done && Stopwatch.GetElapsedTime(started).TotalMilliseconds < BudgetMs)
        {
            var state = States[next++];
            if (state.IntoTarget != intoTarget)
            {
                if (state.IntoTarget) Raylib.BeginTextureMode(scratch);
                else Raylib.EndTextureMode();
                intoTarget = state.IntoTarget;
            }
            Draw(state.Shape == 0 ? Rlgl.GetTextureIdDefault() : textures[state.Shape].Id, state.Mode, state.Blend, state.Scissor);
        }
        if (intoTarget) Raylib.EndTextureMode();
        Rlgl.SetTexture(0);
        if (Done) Dispose();
    }

    private void Draw(uint texture, DrawMode mode, Blend blend, bool scissor)
    {
        switch (blend)
        {
            case Blend.Game: beginGameBlend(); break;
            case Blend.Alpha: Raylib.BeginBlendMode(BlendMode.Alpha); break;
            default: Rlgl.DisableColorBlend(); break;
        }
        if (scissor) Raylib.BeginScissorMode(0, 0, 2, 2);
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(255, 255, 255, 128);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 2);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(2, 2);
        if (mode == DrawMode.Quads) { Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(2, 0); }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (scissor) Raylib.EndScissorMode();
        if (blend == Blend.None) Rlgl.EnableColorBlend();
        else Raylib.EndBlendMode();
    }

    private unsafe void Make()
    {
        if (made) return;
        made = true;
        scratch = Raylib.LoadRenderTexture(4, 4);
        var white = stackalloc byte[3 * 3 * 4];
        new Span<byte>(white, 3 * 3 * 4).Fill(255);
        for (var s = 1; s < Shapes.Length; s++)
        {
            var image = new Image { Data = white, Width = Shapes[s].W, Height = Shapes[s].H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            textures[s] = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(textures[s], Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(textures[s], Raylib_cs.TextureWrap.Clamp);
        }
    }

    public void Dispose()
    {
        next = States.Count;
        if (!made) return;
        made = false;
        for (var s = 1; s < Shapes.Length; s++) Raylib.UnloadTexture(textures[s]);
        Raylib.UnloadRenderTexture(scratch);
    }
}
