using System.Numerics;

namespace Engine.Physics;

/// <summary>The 2D physics of the current host: settings, manual stepping and queries.</summary>
public static class Physics2D
{
    private static PhysicsWorld2D World
        => PhysicsWorld2D.For(Host.Current ?? throw new InvalidOperationException("No engine host is running."));

    /// <summary>World gravity in units per second squared (default (0, -9.81)).</summary>
    public static Vector2 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <inheritdoc cref="PhysicsWorld2D.ContinuousCollision"/>
    public static bool ContinuousCollision { get => World.ContinuousCollision; set => World.ContinuousCollision = value; }

    /// <summary>Runs one physics step now (the host runs one per fixed step by itself).</summary>
    public static void Simulate(float deltaSeconds) => World.Step(deltaSeconds);

    /// <summary>Pushes moved nodes into the world now (queries do this themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <inheritdoc cref="PhysicsWorld2D.RayCastAll"/>
    public static int RayCastAll(Vector2 origin, Vector2 direction, float distance, Span<RaycastHit2D> results)
        => World.RayCastAll(origin, direction, distance, results);

    /// <summary>Every hit along the segment (at most <paramref name="maxHits"/>), nearest first.</summary>
    public static RaycastHit2D[] RayCastAll(Vector2 origin, Vector2 direction, float distance, int maxHits = 64)
    {
        var buffer = new RaycastHit2D[Math.Max(0, maxHits)];
        var n = World.RayCastAll(origin, direction, distance, buffer);
        return buffer.AsSpan(0, n).ToArray();
    }
}
