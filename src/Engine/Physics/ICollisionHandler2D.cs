using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Implemented by a behaviour that wants to hear when its colliders start or stop touching a solid
/// collider. The calls come after the physics step (never inside it), to the behaviours on the
/// collider's node and, when different, on its body's node. Both sides of a pair are told, each with
/// itself as <see cref="Collision2D.OtherCollider"/>.
/// </summary>
public interface ICollisionHandler2D
{
    /// <summary>Two colliders started to touch.</summary>
    void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Two colliders stopped touching.</summary>
    void OnCollisionExit2D(Collision2D collision) { }
}
