using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scene node: a named place in the hierarchy with a 2D transform (position, rotation about z in
/// degrees, scale) and a list of components. New nodes become roots of the active scene.
/// </summary>
public sealed class Node : EngineObject
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private Node? parent;
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private bool activeSelf = true;

    /// <summary>Creates an empty, active root node in the active scene.</summary>
    public Node(string name = "Node") : base(name)
    {
        var host = Host.Current ?? throw new InvalidOperationException("No engine host is running; create a HeadlessHost or a window host first.");
        Scene = host.Scenes.ActiveScene;
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
    }

    /// <summary>Creates a detached, inactive node (used while building templates).</summary>
    private Node(string name, bool detached) : base(name)
    {
        activeSelf = false;
        ActiveInHierarchy = false;
    }

    internal static Node CreateDetached(string name) => new(name, detached: true);

    /// <summary>Creates a node under <paramref name="parent"/> (keeping local values at zero).</summary>
    public static Node Create(string name, Node? parent = null)
    {
        var node = new Node(name);
        if (parent != null) node.SetParent(parent, worldPositionStays: false);
        return node;
    }

    /// <summary>A free label ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>True when the node's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The scene this node belongs to (through its root); null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The template path this node was instantiated from, if any.</summary>
    public string? TemplatePath { get; internal set; }

    // ----- hierarchy -----

    /// <summary>The parent node; null for a root.</summary>
    public Node? Parent => parent;
    /// <summary>The topmost node above this one (itself for a root).</summary>
    public Node Root { get { var n = this; while (n.parent != null) n = n.parent; return n; } }
    /// <summary>The children in order.</summary>
    public IReadOnlyList<Node> Children => children;
    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;
    /// <summary>The child at <paramref name="index"/>.</summary>
    public Node GetChild(int index) => children[index];

    /// <summary>The position among the parent's children; setting it moves the node (clamped).</summary>
    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : Scene?.RootIndexOf(this) ?? 0;
        set
        {
            if (parent == null) { Scene?.MoveRoot(this, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    /// <summary>Moves the node to the end of its siblings (drawn on top).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    /// <summary>Moves the node to the start of its siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by "a/b/c" path of child names (first match at each step).</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node.children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first active node with this name in any loaded scene.</summary>
    public static Node? FindByName(string name)
    {
        var host = Host.Current;
        if (host == null) return null;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootNodes)
            {
                var found = root.FindDescendant(name);
                if (found != null) return found;
            }
        return null;
    }

    private Node? FindDescendant(string name)
    {
        if (!ActiveInHierarchy) return null;
        if (Name == name) return this;
        foreach (var child in children)
        {
            var found = child.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>True when the node is <paramref name="other"/> or lies beneath it.</summary>
    public bool IsChildOf(Node other)
    {
        for (var n = this; n != null; n = n.parent) if (ReferenceEquals(n, other)) return true;
        return false;
    }

    /// <summary>Moves the node under <paramref name="newParent"/> (null: a root of its scene).
    /// With <paramref name="worldPositionStays"/> the world transform is kept, else the local values.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (IsDestroyed) return;
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{newParent.Name}'.");
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;

        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            var scene = Scene ?? Host.Current?.Scenes.ActiveScene;
            scene?.AddRoot(this);
            SetSceneRecursive(scene);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector2.One;
            localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }
        RefreshActiveInHierarchy();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children) child.SetSceneRecursive(scene);
    }

    /// <summary>Keeps this node's root (with all its children) alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Root;
        var host = Host.Current;
        if (host == null || root.Scene == host.Scenes.KeptScene) return;
        root.Scene?.RemoveRoot(root);
        host.Scenes.KeptScene.AddRoot(root);
        root.SetSceneRecursive(host.Scenes.KeptScene);
    }

    // ----- activity -----

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => activeSelf;
    /// <summary>True when the node and every parent are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Sets the node's own active flag; components are enabled or disabled as the hierarchy's state changes.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    private bool ParentActive => parent == null ? Scene != null : parent.ActiveInHierarchy;

    internal void RefreshActiveInHierarchy()
    {
        var now = activeSelf && ParentActive && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // Snapshots in pooled arrays: callbacks may add or remove components and children.
        var count = components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
        components.CopyTo(comps);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = comps[i];
                if (c.Node != this) continue;
                if (now) c.OnNodeActivated(); else c.OnNodeDeactivated();
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        var kids = children.Count;
        if (kids == 0) return;
        var nodes = System.Buffers.ArrayPool<Node>.Shared.Rent(kids);
        children.CopyTo(nodes);
        try
        {
            for (var i = 0; i < kids; i++) nodes[i].RefreshActiveInHierarchy();
        }
        finally { System.Buffers.ArrayPool<Node>.Shared.Return(nodes, clearArray: true); }
    }

    // ----- transform -----

    /// <summary>Position relative to the parent.</summary>
    public Vector2 LocalPosition { get => localPosition; set => localPosition = value; }
    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation { get => localRotation; set => localRotation = value; }
    /// <summary>Scale relative to the parent.</summary>
    public Vector2 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(localPosition);
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    /// <summary>The transform from world space into this node's space.</summary>
    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>Position in the world.</summary>
    public Vector2 Position
    {
        get => parent == null ? localPosition : Vector2.Transform(localPosition, parent.LocalToWorld);
        set => localPosition = parent == null ? value : Vector2.Transform(value, parent.WorldToLocal);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => parent == null ? localRotation : localRotation + parent.Rotation;
        set => localRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>The product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector2 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    /// <summary>A local point in world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    /// <summary>A world point in this node's space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);
    /// <summary>A local direction in world space (rotated and scaled, not moved).</summary>
    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    // ----- components -----

    /// <summary>The node's components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a new T (and the components its <see cref="RequiresAttribute"/> names); an active node runs its Awake and OnEnable at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>, as <see cref="AddComponent{T}"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed node '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a concrete component type.");
        foreach (var req in RequiredTypes(type))
            if (GetComponent(req) == null) AddComponent(req);
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) component.OnNodeActivated();
        return component;
    }

    private static readonly Dictionary<Type, Type[]> requiredCache = new();
    private static Type[] RequiredTypes(Type type)
    {
        lock (requiredCache)
        {
            if (requiredCache.TryGetValue(type, out var cached)) return cached;
            var list = type.GetCustomAttributes<RequiresAttribute>(inherit: true).SelectMany(a => a.Types).Distinct().ToArray();
            requiredCache[type] = list;
            return list;
        }
    }

    /// <summary>The node's T, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first component that is a T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds the first T; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of the node that is a T.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this node or a descendant (depth first); inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on the node and beneath it, in hierarchy order; inactive ones only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive, includeSelf: true);
        return list;
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive, bool includeSelf) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        if (includeSelf)
            foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in children) child.CollectComponents(into, includeInactive, includeSelf: true);
    }

    /// <summary>The first T on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var found = n.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    // ----- instantiation -----

    /// <summary>Builds a new copy of a registered template under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Template template, Node? parent = null, bool active = true) => template.Instantiate(parent, active);

    /// <summary>Makes a new copy of a node that was built from a template (rebuilt from that template).</summary>
    public static Node Instantiate(Node original, Node? parent = null, bool active = true)
    {
        if (original.TemplatePath == null) throw new NotSupportedException($"'{original.Name}' was not built from a template and cannot be copied.");
        var template = Templates.Get(original.TemplatePath) ?? throw new InvalidOperationException($"Template '{original.TemplatePath}' is no longer registered.");
        return template.Instantiate(parent, active);
    }

    /// <summary>Destroys this node at the end of the frame.</summary>
    public void Destroy() => EngineObject.Destroy(this);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable everything first (as a deactivation would), then tear down children before parents.
        if (ActiveInHierarchy)
        {
            activeSelf = false;
            RefreshActiveInHierarchy();
        }
        TearDown();
        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = null;
    }

    private void TearDown()
    {
        foreach (var child in children.ToArray()) child.TearDown();
        foreach (var c in components.ToArray()) c.TearDown();
        components.Clear();
        children.Clear();
        MarkDestroyed();
        Host.Current?.ForgetDestroyed(this);
    }
}
