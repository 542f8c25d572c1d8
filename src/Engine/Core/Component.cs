using System.Numerics;

namespace Engine;

/// <summary>Something attached to a node. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private Node? node;

    /// <summary>A component not yet on a node; nodes make them through <see cref="Node.AddComponent{T}"/>.</summary>
    protected Component() : base("") { }

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    /// <summary>The node's name.</summary>
    public override string Name { get => node?.Name ?? ""; set { if (node != null) node.Name = value; } }
    /// <summary>The node's tag.</summary>
    public string Tag => Node.Tag;

    internal void Attach(Node owner) => node = owner;

    // Shortcuts to the node.
    /// <summary>The first component of type T on the same node, or null.</summary>
    public T? GetComponent<T>() where T : class => node?.GetComponent<T>();
    /// <summary>The first T on the node or beneath it, depth first, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => node?.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first T on the node or above it, or null.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => node?.GetComponentInParent<T>(includeInactive);
    /// <summary>Every T on the node and beneath it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => node?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
    /// <summary>The node's world position.</summary>
    public Vector2 Position { get => Node.Position; set => Node.Position = value; }

    /// <summary>Called when the node becomes active in the hierarchy (or at once when added to an active node).</summary>
    internal virtual void OnNodeActivated() { }
    /// <summary>Called when the node stops being active in the hierarchy.</summary>
    internal virtual void OnNodeDeactivated() { }
    /// <summary>Final teardown: the component is gone after this.</summary>
    internal virtual void TearDown() => MarkDestroyed();

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (node != null && node.ActiveInHierarchy) OnNodeDeactivated();
        TearDown();
        node?.RemoveComponentEntry(this);
    }
}
