using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Save;
using Game.Tests.Support;
using GameMain;
using Service.Audio;

namespace Game.Tests.Effects;

/// <summary>
/// A headless host with a camera, a board canvas, the effect templates and the game's sounds; the
/// audio service and the effects switch start from their defaults, the effects forced on.
/// </summary>
public sealed class EffectsFixture : IDisposable
{
    private readonly TestRun run = TestRun.Enter();
    public readonly TempDataFolder Data = new();
    public readonly HeadlessHost Host = new();
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly List<string> Effects = new();

    public EffectsFixture()
    {
        EnvironmentChecker.ShowEffectOverride = true;
        GameStartup.Register();
        Camera = new Node("Main Camera").AddComponent<Camera>();
        Camera.OrthographicSize = 5f;
        Canvas = UIFactory.CreateCanvas("BoardCanvas");
        GameMain.AudioManager.EffectPlayed += Effects.Add;
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Data.Dispose();
        run.Dispose();
    }

    public void Seconds(float seconds, float dt = 1f / 60f) => Host.Step((int)MathF.Round(seconds / dt), dt);

    /// <summary>A coin-like body: a dynamic body with a circle of <paramref name="radius"/>.</summary>
    public static Rigidbody2D Coin(float radius = 0.5f, Vector2 at = default)
    {
        var node = new Node("Coin") { Position = at };
        var rb = node.AddComponent<Rigidbody2D>();
        node.AddComponent<CircleCollider2D>().Radius = radius;
        return rb;
    }
}
