using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Implemented by a behaviour that wants to hear about overlaps with trigger colliders (its own
/// trigger overlapping something, or its collider inside another's trigger). Enter comes on the
/// step the overlap starts, Stay on every later step it lasts (sleeping bodies included), Exit when
/// it ends or when either collider is disabled, deactivated or destroyed.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary><paramref name="other"/> started to overlap a trigger (or this trigger).</summary>
    void OnTriggerEnter2D(Collider2D other) { }
    /// <summary><paramref name="other"/> still overlaps, told every step after the enter step.</summary>
    void OnTriggerStay2D(Collider2D other) { }
    /// <summary><paramref name="other"/> stopped overlapping.</summary>
    void OnTriggerExit2D(Collider2D other) { }
}
