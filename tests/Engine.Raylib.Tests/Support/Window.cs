using Engine.Windowing;

namespace Engine.Raylib.Tests.Support;

/// <summary>A small window host for one test, in an engine run of its own, with its frame read back as RGBA.</summary>
public sealed class Window : IDisposable
{
    private readonly EngineRun run = EngineRun.Begin();

    public Window(int width = 200, int height = 200, bool intoWindow = true)
    {
        Host = new WindowHost(new WindowOptions { Width = width, Height = height, Title = "window test", DrawIntoWindowAtLogicalSize = intoWindow });
    }

    public WindowHost Host { get; }

    public int Width => Host.LogicalWidth;
    public int Height => Host.LogicalHeight;

    /// <summary>Runs frames that draw <paramref name="draw"/> and answers the last frame's pixels.</summary>
    public Frame Render(Action<Engine.Rendering.IRenderer> draw, int frames = 1)
    {
        void OnDraw() => draw(Host.Renderer);
        Host.Draw += OnDraw;
        try
        {
            for (var i = 0; i < frames; i++) Host.RunFrame(i == 0);
            // A frame drawn straight into the window is drawn again into the target to be read back.
            return new Frame(Width, Height, Host.ReadFrame());
        }
        finally { Host.Draw -= OnDraw; }
    }

    public void Dispose() => run.Dispose();
}

/// <summary>RGBA pixels, top row first.</summary>
public sealed record Frame(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
