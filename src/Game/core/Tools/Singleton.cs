using System.Reflection;
using Engine;

namespace Service.Tools;

/// <summary>A plain service object made with its parameterless constructor on the first read of <see cref="Instance"/>;
/// the same object is answered for the rest of the run, until the service lets itself go (<see cref="ReleaseInstance"/>).
/// The instance lives in the current <see cref="GameRun"/>, so a fresh run starts without one.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => GameRun.Current.Get<T>();

    /// <summary>True when an instance exists (reading this never creates one).</summary>
    public static bool HasInstance => GameRun.Current.Find<T>() != null;

    /// <summary>Forgets <paramref name="instance"/> when it is the current one, so the next read makes a new one.</summary>
    protected static void ReleaseInstance(T instance) => GameRun.Current.Release(instance);

    /// <summary>Set-up of the service; its users call it (the first read does not).</summary>
    public virtual void Init() { }
}

/// <summary>
/// A service behaviour that makes its own scene node on the first read of <see cref="Instance"/>,
/// and again when that node was destroyed. The node is named after the type and kept across scene
/// loads. A type may supply its own node through a non-public static "CreatePrefab" method without
/// arguments that answers a <see cref="Node"/> holding a T (or the T itself). The instance is the
/// current <see cref="GameRun"/>'s: a fresh run makes its own.
/// </summary>
public abstract class Singleton_MB<T> : Behaviour where T : Singleton_MB<T>, new()
{
    public static T Instance
    {
        get
        {
            var run = GameRun.Current;
            var current = run.Find<T>();
            if (current.IsAlive() && current!.Node.IsAlive()) return current;
            var made = Create(run);
            run.Set(made);
            return made;
        }
    }

    /// <summary>True when a live instance exists (reading this never creates one).</summary>
    internal static bool HasInstance => GameRun.Current.Find<T>().IsAlive();

    /// <summary>Set-up of the service; its users call it (the first read does not).</summary>
    public virtual void Init() { }

    private static T Create(GameRun run)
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
            run.Set(made);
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
/// The registration belongs to the current <see cref="GameRun"/>.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    /// <summary>The registered instance, else the first active T in the loaded scenes, else null.</summary>
    public static T? instance
    {
        get
        {
            var run = GameRun.Current;
            var registered = run.Find<T>();
            if (registered.IsAlive()) return registered;
            var found = EngineObject.FindFirstOfType<T>();
            if (found != null || registered is not null) run.Set(found);
            return found;
        }
    }

    protected override void Awake()
    {
        var found = instance;
        if (found != null && !ReferenceEquals(found, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        GameRun.Current.Set((T)this);
    }
}

/// <summary>Marks its node as kept across scene loads when it is created.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    protected override void Awake() => Node.KeepAcrossLoads();
}
