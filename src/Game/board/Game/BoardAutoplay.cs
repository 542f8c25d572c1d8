using System.Collections;
using System.Numerics;
using Engine;
using Engine.Drawing;

namespace GameMain;

/// <summary>
/// A window-testing aid: drops a number of coins by feeding the pointer like a player would (move over
/// the play area, press, release), aiming at the highest coin of the held coin's level when there is
/// one. Started by the scene when the environment variable "TILLWRIGHT_AUTOPLAY" holds a count.
/// </summary>
public sealed class BoardAutoplay : Behaviour
{
    public const string CountVariable = "TILLWRIGHT_AUTOPLAY";
    public const string SeedVariable = "TILLWRIGHT_AUTOPLAY_SEED";

    public int Drops;
    public int Seed = 7;
    public int DropsDone { get; private set; }

    private IDisposable? feed;
    private Vector2? aim;
    private bool press, release;

    public static int ReadCount()
        => int.TryParse(Environment.GetEnvironmentVariable(CountVariable), out var n) && n > 0 ? n : 0;

    protected override void Start()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var seed)) Seed = seed;
        // Fed at the very start of each frame, after the window's own pointer feed, so it wins.
        var host = Host.Current!;
        feed = host.AddSystem(FramePhase.BeginFrame, -2000, Feed);
        StartRoutine(Play());
    }

    protected override void OnDestroy() => feed?.Dispose();

    private void Feed()
    {
        if (aim is not { } at) return;
        var input = InputState.For(Host.Current!);
        if (press) input.PressPointer(at);
        else if (release) input.ReleasePointer(at);
        else input.MovePointer(at);
        press = release = false;
    }

    private IEnumerator Play()
    {
        var random = new Random(Seed);
        yield return new WaitSeconds(0.5f);
        while (DropsDone < Drops)
        {
            var player = Player.Instance;
            var cam = Camera.Main;
            if (player == null || cam == null || !player.ReadyCoin.IsAlive() || AutoBoundary.Instance is not { } layout)
            {
                yield return null;
                continue;
            }
            var held = player.ReadyCoin!.GetComponent<Coin>();
            var half = layout.GetGameAreaHalfWidth();
            var x = (float)(random.NextDouble() * 2 - 1) * half;
            Coin? best = null;
            foreach (var c in EngineObject.FindAllOfType<Coin>())
                if (held != null && c != held && c.Level == held.Level && (best == null || c.Node.Position.Y > best.Node.Position.Y)) best = c;
            if (best != null && random.NextDouble() < 0.8) x = best.Node.Position.X + (float)(random.NextDouble() - 0.5) * 0.3f;
            aim = cam.WorldToScreen(new Vector2(x, layout.gameAreaCenterY));
            yield return new WaitSeconds(BoardTuning.AutoplayAimSeconds);
            press = true;
            yield return null;
            release = true;
            yield return null;
            DropsDone++;
            yield return new WaitUntil(() => Player.Instance is not { } p || !p.ReadyCoin.IsAlive());
        }
    }
}
