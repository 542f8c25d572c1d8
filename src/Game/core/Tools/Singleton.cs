using System.Reflection;
using Engine;

namespace Service.Tools;

/// <summary>A plain service object made with its parameterless constructor on the first read of <see cref="Instance"/>,
/// under a lock; the same object is answered until the service lets itself go (<see cref="ReleaseInstance"/>).</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly object _gate = new();
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var current = Volatile.Read(ref _instance);
            if (current != null) return current;
            lock (_gate) return _instance ??= new T();
        }
    }

    /// <summary>True when an instance exists (reading this never creates one).</summary>
    public static bool HasInstance => Volatile.Read(ref _instance) != null;

    /// <summary>Forgets <paramref name="instance"/> when it is the current one, so the next read makes a new one.</summary>
    protected static void ReleaseInstance(T instance)
    {
        lock (_gate)
            if (ReferenceEquals(_instance, instance)) _instance = null;
    }

    /// <summary>Set-up of the service; its users call it (the first read does not).</summary>
    public virtual void Init() { }
}

/// <summary>
/// A service behaviour that makes its own scene node on the first read of <see cref="Instance"/>,
/// and again when that node was destroyed. The node is named after the type and kept across scene
/// loads. A type may supply its own node through a non-public static "CreatePrefab" method without
/// arguments that answers a <see cref="Node"/> holding a T (or the T itself).
/// </summary>
public abstract class Singleton_MB<T> : Behaviour where T : Singleton_MB<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance.IsAlive() && _instance!.Node.IsAlive()) return _instance;
            _instance = Create();
            return _instance;
        }
    }

    /// <summary>True when a live instance exists (reading this never creates one).</summary>
    internal static bool HasInstance => _instance.IsAlive();

    /// <summary>Set-up of the service; its users call it (the first read does not).</summary>
    public virtual void Init() { }

    private static T Create()
    {
        T? made = null;
        var prefab = typeof(T).GetMethod("CreatePrefab", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy, Type.EmptyTypes);
        if (prefab != null)
        {
            made = prefab.Invoke(null, null) switch
            {
                T component => component,
                Node node => node.GetComponent<T>(),
                _ => null,
            } ?? throw new InvalidOperationException($"{typeof(T).Name}.CreatePrefab answered no node holding a {typeof(T).Name}.");
        }
        if (made == null)
        {
            // Built inactive so that the instance is known before the component's Awake runs.
            var node = new Node(typeof(T).Name);
            node.SetActive(false);
            made = node.AddComponent<T>();
            _instance = made;
            node.SetActive(true);
        }
        made.Node.KeepAcrossLoads();
        return made;
    }
}

/// <summary>
/// A service behaviour placed in a scene. The first one found wins: <see cref="instance"/> answers
/// the registered one, or searches the loaded scenes for an active T; a second T destroys its own
/// node when it is created. Derived services override <see cref="Awake"/> and call the base first.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    /// <summary>The registered instance, else the first active T in the loaded scenes, else null.</summary>
    public static T? instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            _instance = EngineObject.FindFirstOfType<T>();
            return _instance;
        }
    }

    /// <summary>Drops the registered instance, so the next read searches the scenes again.</summary>
    private protected static void ForgetInstance() => _instance = null;

    protected override void Awake()
    {
        var found = instance;
        if (found != null && !ReferenceEquals(found, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        _instance = (T)this;
    }
}

/// <summary>Marks its node as kept across scene loads when it is created.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    protected override void Awake() => Node.KeepAcrossLoads();
}
