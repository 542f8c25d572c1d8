using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using Engine.Tweens;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Creates, hands out and takes back coin objects per level. A coin object is either in play (active,
/// under "ActiveCoins", or the player's held coin) or waiting (inactive, under "PooledCoins", in the
/// queue of its level), and waits in a queue at most once: handing back an object that already waits
/// changes nothing.
/// </summary>
public sealed class CoinPool : SingletonBehaviour<CoinPool>
{
    public const string TAG = "CoinPool";

    /// <summary>Levels that are made ready before play, and how many of each.</summary>
    public const int PrewarmLevels = 5, PrewarmCount = 2;

    public static CoinPool? Instance => instance;

    private readonly Dictionary<int, Queue<Node>> _pools = new();
    private readonly HashSet<Node> _waiting = new();
    private Template?[] _prefabs = Array.Empty<Template?>();
    private Node? _activeRoot;
    private Node? _poolRoot;

    public Node? ActiveRoot => _activeRoot;
    public Node? PoolRoot => _poolRoot;

    /// <summary>Coin objects waiting in the queue of a level.</summary>
    public int WaitingCount(int level) => _pools.TryGetValue(level, out var q) ? q.Count : 0;

    /// <summary>Coin objects waiting in all queues.</summary>
    public int TotalWaiting => _waiting.Count;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
    }

    public void Init(Template?[]? templates)
    {
        _prefabs = templates ?? Array.Empty<Template?>();
        for (var level = 1; level <= Constants.MaxCoinLevel; level++)
            if (!_pools.ContainsKey(level)) _pools[level] = new Queue<Node>();
        _activeRoot = Node.Find("ActiveCoins") ?? Node.Create("ActiveCoins", Node);
        _poolRoot = Node.Find("PooledCoins") ?? Node.Create("PooledCoins", Node);
        Prewarm();
    }

    public void Prewarm()
    {
        for (var level = 1; level <= PrewarmLevels; level++)
        {
            if (_prefabs.Length < level) return;
            var template = _prefabs[level - 1];
            if (template == null) continue;
            for (var i = 0; i < PrewarmCount; i++)
            {
                var coin = template.Instantiate(_poolRoot, active: false);
                Enqueue(coin, level);
            }
        }
    }

    /// <summary>A coin of <paramref name="level"/> at rest at <paramref name="position"/>, or null for a
    /// level without a template.</summary>
    public Node? Get(int level, Vector2 position, bool addTrail)
    {
        if (level <= 0 || level > _prefabs.Length) return null;
        if (!_pools.TryGetValue(level, out var queue)) _pools[level] = queue = new Queue<Node>();
        Node? coin = null;
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            _waiting.Remove(next);
            if (next.IsAlive()) { coin = next; break; }
        }
        if (coin == null)
        {
            var template = _prefabs[level - 1];
            if (template == null) return null;
            coin = template.Instantiate(_activeRoot ?? Node, active: false);
        }

        coin.Position = position;
        coin.SetParent(_activeRoot ?? Node, worldPositionStays: true);
        coin.LocalScale = Vector2.One;
        coin.LocalRotation = 0f;
        coin.Position = position;
        var c = coin.GetComponent<Coin>();
        c?.ResetState();
        coin.SetActive(true);

        var body = coin.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.GravityScale = 1f;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.IsKinematic = false;
            body.Simulated = true;
            body.Teleport(position, 0f);
        }
        var renderer = coin.GetComponent<SpriteRenderer>() ?? coin.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (renderer != null) renderer.Color = Color.White;

        if (addTrail && c != null && CoinTrailEffectPool.Instance != null && BoardSettings.ShowEffect())
            c.CachedTrailEffect = CoinTrailEffectPool.Instance.Get(coin)?.GetComponent<CoinTrailEffect>();
        return coin;
    }

    /// <summary>Takes a coin object back. An object already waiting is left as it is.</summary>
    public void Recycle(Node? coin)
    {
        if (coin is null || coin.IsDestroyed || _waiting.Contains(coin)) return;
        coin.KillTweens(complete: false);
        var c = coin.GetComponent<Coin>();
        c?.StopAllRoutines();
        var body = coin.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Simulated = false;
        }
        if (c?.CachedTrailEffect is { IsDestroyed: false } trail && CoinTrailEffectPool.Instance != null && BoardSettings.ShowEffect())
        {
            CoinTrailEffectPool.Instance.Recycle(trail.Node);
            c.CachedTrailEffect = null;
        }
        coin.SetActive(false);
        coin.SetParent(_poolRoot ?? Node, worldPositionStays: true);
        Enqueue(coin, c?.Level ?? 1);
    }

    private void Enqueue(Node coin, int level)
    {
        if (!_pools.TryGetValue(level, out var queue)) _pools[level] = queue = new Queue<Node>();
        queue.Enqueue(coin);
        _waiting.Add(coin);
    }

    public void ClearAll()
    {
        foreach (var queue in _pools.Values)
            foreach (var coin in queue) EngineObject.Destroy(coin);
        _pools.Clear();
        _waiting.Clear();
        if (BoardSettings.ShowEffect()) CoinTrailEffectPool.Instance?.ClearAll();
    }
}
