/*
 * Tags each queued physics event; exit kinds also reach inactive nodes.
 */
using System.Numerics;

namespace Engine.Physics;

internal enum PhysicsEventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }
