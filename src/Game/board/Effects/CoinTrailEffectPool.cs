using Engine;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The pool of coin trails. Idle trails wait, inactive, under the pool's node in arrival order; a trail
/// handed out becomes a child of its coin.
/// </summary>
public sealed class CoinTrailEffectPool : SingletonBehaviour<CoinTrailEffectPool>
{
    public const string TAG = "CoinTrailEffectPool";

    public static CoinTrailEffectPool? Instance => instance;

    private readonly Queue<Node> _pools = new();
    private Template? _prefab;
    private Node? _poolRoot;

    /// <summary>Idle trails waiting in the pool.</summary>
    public int IdleCount => _pools.Count;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
    }

    public void Init(Template? prefab)
    {
        _prefab = prefab;
        _poolRoot = Node;
    }

    /// <summary>An idle trail (or a new one) under <paramref name="parent"/>; null without a template.</summary>
    public Node? Get(Node parent)
    {
        if (_prefab == null) return null;
        Node? trail = null;
        while (_pools.Count > 0)
        {
            var next = _pools.Dequeue();
            if (next.IsAlive()) { trail = next; break; }
        }
        trail ??= _prefab.Instantiate(parent, active: false);
        trail.SetParent(parent, worldPositionStays: false);
        trail.LocalPosition = System.Numerics.Vector2.Zero;
        trail.LocalRotation = 0f;
        trail.SetActive(true);
        return trail;
    }

    public void Recycle(Node? trail)
    {
        if (!trail.IsAlive()) return;
        trail!.GetComponent<CoinTrailEffect>()?.ResetTrail();
        trail.SetActive(false);
        trail.SetParent(_poolRoot ?? Node, worldPositionStays: false);
        if (!_pools.Contains(trail)) _pools.Enqueue(trail);
    }

    public void ClearAll()
    {
        while (_pools.Count > 0) EngineObject.Destroy(_pools.Dequeue());
    }
}
