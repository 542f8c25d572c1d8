using System.Collections;
using System.Numerics;
using Engine;
using Engine.Drawing;
using GameMain;

namespace PlayThrough.Steps;

/// <summary>Playing the board as a player does: aim the held coin over a coin of its level and drop it.</summary>
public static class Board
{
    private static readonly Random random = new(11);

    public static Node? Held => Player.Instance?.ReadyCoin is { } c && c.IsAlive() ? c : null;

    /// <summary>The coins lying on the board (not the held one), by level.</summary>
    public static List<Coin> Coins()
    {
        var held = Held;
        return EngineObject.FindAllOfType<Coin>().Where(c => c.IsAlive() && c.Node.ActiveInHierarchy && c.Node != held).ToList();
    }

    /// <summary>Where a point of the play area at the drop height is on screen.</summary>
    public static Vector2 DropPoint(float worldX)
    {
        var layout = AutoBoundary.Instance ?? throw new StepFailed("the board has no layout");
        var camera = Camera.Main ?? throw new StepFailed("the board has no camera");
        return camera.WorldToScreen(new Vector2(worldX, layout.gameAreaCenterY));
    }

    /// <summary>The x of the highest board coin of the held coin's level, else a random spot.</summary>
    public static float Aim()
    {
        var layout = AutoBoundary.Instance ?? throw new StepFailed("the board has no layout");
        var half = layout.GetGameAreaHalfWidth() * 0.9f;
        var level = Held?.GetComponent<Coin>()?.Level;
        var best = Coins().Where(c => c.Level == level).OrderByDescending(c => c.Node.Position.Y).FirstOrDefault();
        var x = best != null ? best.Node.Position.X : (float)(random.NextDouble() * 2 - 1) * half;
        return Math.Clamp(x, -half, half);
    }

    /// <summary>Taps the play area where the held coin should go; waits until it has left the hand.</summary>
    public static IEnumerator Drop(Driver d, float? x = null)
    {
        yield return d.Until(() => Held != null, "a coin held ready to drop");
        var held = Held;
        yield return TryDrop(d, x);
        yield return d.Until(() => Held != held, "the held coin to drop");
    }

    /// <summary>The floating treasure box, or its bubble, is near the point on screen (a tap there would open it).</summary>
    public static bool BoxNear(Vector2 point)
        => EngineObject.FindAllOfType<FloatingTreasureBox>().Any(b => b.IsAlive() && b.Node.ActiveInHierarchy
            && b.Node.GetComponentsInChildren<Engine.UI.Graphic>().Where(g => g.RaycastTarget).Select(g => g.RectTransform.ScreenRect)
                .Any(r => point.X > r.X - 60 && point.X < r.XMax + 60 && point.Y > r.Y - 60 && point.Y < r.YMax + 60));

    /// <summary>
    /// Taps the play area where the held coin should go (aimed when no x is given); done when the coin has
    /// left the hand, when <paramref name="stop"/> holds (something came up over the board) or after
    /// <paramref name="wait"/> seconds. The caller checks whether it dropped.
    /// </summary>
    public static IEnumerator TryDrop(Driver d, float? x = null, Func<bool>? stop = null, double wait = 3)
    {
        var held = Held;
        // The floating treasure box drifts over the play area: a tap on it would open the box instead
        // of dropping the coin, so the tap goes beside it (or waits for it to drift away).
        var point = DropPoint(x ?? Aim());
        var boxWatch = System.Diagnostics.Stopwatch.StartNew();
        while (BoxNear(point))
        {
            var half = AutoBoundary.Instance!.GetGameAreaHalfWidth() * 0.85f;
            var clear = Enumerable.Range(0, 9).Select(i => DropPoint(-half + i * half / 4)).Where(p => !BoxNear(p)).ToList();
            if (clear.Count > 0) { point = clear.OrderBy(p => Vector2.Distance(p, point)).First(); break; }
            if (boxWatch.Elapsed.TotalSeconds > 15) throw new StepFailed("the floating box covered the whole play area for 15 s");
            yield return null;
            point = DropPoint(x ?? Aim());
        }
        yield return d.Tap(point);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Held == held && stop?.Invoke() != true && watch.Elapsed.TotalSeconds < wait) yield return null;
    }
}
