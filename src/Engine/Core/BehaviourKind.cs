/*
 * Finds by reflection, once per behaviour type, which frame callbacks it overrides, and caches the
 * answer that Host.Register and Unregister use to pick update lists.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Which frame callbacks a behaviour type overrides (so the loop skips the empty ones).</summary>
internal sealed class BehaviourKind
{
    private static readonly Dictionary<Type, BehaviourKind> cache = new();
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    public static BehaviourKind Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var k)) return k;
            k = new BehaviourKind
            {
                HasUpdate = Overrides(type, "Update"),
                HasLateUpdate = Overrides(type, "LateUpdate"),
                HasFixedUpdate = Overrides(type, "FixedUpdate"),
            };
            cache[type] = k;
            return k;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        // Empty parameter types select the parameterless method, so an Update(int) overload does
        // not count.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method that hides the name with "new" fails the first test, an inherited Behaviour one
        // the second; an intermediate class's override passes.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
