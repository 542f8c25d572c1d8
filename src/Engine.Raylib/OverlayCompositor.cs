using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Windowing;

/// <summary>
/// Puts the host's screen overlays over the game's picture. The game's frame stays untouched in its own
/// target (while the game is suspended it keeps the last frame); when any overlay is up, the picture to
/// present is a second target holding that frame with the overlays drawn over it.
/// </summary>
internal sealed class OverlayCompositor : IDisposable
{
    private RenderTexture2D composite;
    private bool made;

    /// <summary>The picture presented last: the game's frame, or the composite with the overlays; none
    /// (id 0) when the frame was drawn straight into the window.</summary>
    public Texture2D Last { get; private set; }

    public Texture2D Compose(Host host, RenderTexture2D game, RaylibRenderer renderer, int width, int height)
    {
        var overlays = host.Overlays;
        if (overlays.Count == 0)
        {
            Last = game.Texture;
            return Last;
        }
        if (!made)
        {
            composite = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(composite.Texture, Raylib_cs.TextureFilter.Bilinear);
            made = true;
        }
        Raylib.BeginTextureMode(composite);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawTextureRec(game.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
        renderer.CountPixels((long)width * height);
        renderer.BeginFrame();
        overlays.DrawAll(renderer);
        renderer.EndFrame();
        Raylib.EndTextureMode();
        Last = composite.Texture;
        return Last;
    }

    /// <summary>The frame was drawn straight into the window: no picture of it is kept (its id is 0).</summary>
    public void PresentedStraight() => Last = default;

    public void Dispose()
    {
        if (!made) return;
        made = false;
        Raylib.UnloadRenderTexture(composite);
    }
}
