namespace Engine;

/// <summary>
/// Base of everything the engine can destroy: nodes, components, textures, clips. A destroyed object
/// compares equal to null (<c>obj == null</c> is true once it is gone), so code that holds a reference
/// across frames or awaits can test it the same way it tests a missing object.
/// </summary>
public abstract class EngineObject
{
    private string name;

    /// <summary>An object with a name.</summary>
    protected EngineObject(string name) { this.name = name; }

    /// <summary>The object's name.</summary>
    public virtual string Name { get => name; set => name = value ?? ""; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var host = Host.Current;
        if (host == null) { obj.DestroyNow(); return; }
        host.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>Reference equality, except that a destroyed object equals null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = a is null || a.IsDestroyed;
        var bGone = b is null || b.IsDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    /// <summary>The opposite of ==: a destroyed object is not unequal to null.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>The first live component of type T in all loaded scenes (active ones only unless asked).</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var found in FindAllOfType<T>(includeInactive)) return found;
        return null;
    }

    /// <summary>Every live component of type T in all loaded scenes, in hierarchy order.</summary>
    public static List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var host = Host.Current;
        if (host == null) return result;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootNodes.ToArray())
                root.CollectComponents(result, includeInactive, includeSelf: true);
        return result;
    }
}
