using System.Numerics;
using Engine;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The pool of merge bursts, a persistent service. Idle bursts wait, inactive, under the pool's node
/// in arrival order; at most <see cref="maxPoolSize"/> are in use at once, and a request beyond that
/// answers none (the caller then shows no burst).
/// </summary>
public sealed class MergeEffectPool : Singleton_MB<MergeEffectPool>
{
    public const string TAG = "MergeEffectPool";

    /// <summary>Resource path of the burst template.</summary>
    public const string PrefabPath = "Tamblewood/Effects/CoinMergeEffect";

    public Template? mergeEffectPrefab;
    public int initialPoolSize = 10;
    public int maxPoolSize = 30;

    private readonly Queue<CoinMergeEffect> pool = new();
    private readonly HashSet<CoinMergeEffect> activeObjects = new();

    /// <summary>Bursts in use.</summary>
    public int ActiveCount => activeObjects.Count;

    /// <summary>Idle bursts waiting in the pool.</summary>
    public int IdleCount => pool.Count;

    /// <summary>Loads the template when missing and, with one, prepares the first idle bursts. The pool
    /// outlives scenes and is made ready again by each game scene: later calls only top the idle
    /// bursts up to <see cref="initialPoolSize"/>.</summary>
    public override void Init()
    {
        mergeEffectPrefab ??= Resources.Load<Template>(PrefabPath);
        if (mergeEffectPrefab == null) return;
        for (var i = pool.Count + activeObjects.Count; i < initialPoolSize; i++)
        {
            var effect = Create();
            if (effect == null) break;
            effect.Node.SetActive(false);
            pool.Enqueue(effect);
        }
    }

    private CoinMergeEffect? Create()
    {
        if (mergeEffectPrefab == null) return null;
        var node = mergeEffectPrefab.Instantiate(Node, active: false);
        var effect = node.GetComponent<CoinMergeEffect>();
        if (effect == null) EngineObject.Destroy(node);
        return effect;
    }

    /// <summary>An idle burst (or a new one while fewer than <see cref="maxPoolSize"/> are in use)
    /// moved to <paramref name="position"/>, active and reset; none when the pool is exhausted.</summary>
    public CoinMergeEffect? Get(Vector2 position)
    {
        CoinMergeEffect? effect = null;
        while (pool.Count > 0)
        {
            var next = pool.Dequeue();
            if (next.IsAlive() && next.Node.IsAlive()) { effect = next; break; }
        }
        if (effect == null)
        {
            if (activeObjects.Count >= maxPoolSize) return null;
            effect = Create();
            if (effect == null) return null;
        }
        effect.Node.Position = position;
        effect.Node.SetActive(true);
        activeObjects.Add(effect);
        effect.ResetAllStates();
        return effect;
    }

    /// <summary>Takes a burst in use back; anything else is ignored.</summary>
    public void Recycle(CoinMergeEffect? effect)
    {
        if (effect == null || !activeObjects.Remove(effect)) return;
        if (!effect.Node.IsAlive()) return;
        effect.Node.SetActive(false);
        effect.Node.SetParent(Node, worldPositionStays: false);
        pool.Enqueue(effect);
    }
}
