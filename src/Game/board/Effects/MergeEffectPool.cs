using System.Numerics;
using Engine;
using Service.Tools;

namespace GameMain;

/// <summary>The burst where two coins merge or where the clearing removes a coin.</summary>
public sealed class CoinMergeEffect : Behaviour
{
    /// <summary>The burst is the larger one of a merge (rather than the clearing's).</summary>
    public bool isSpawnEffect;

    public void Play(bool isSpawn)
    {
        isSpawnEffect = isSpawn;
    }
}

/// <summary>The pool of merge bursts, a persistent service.</summary>
public sealed class MergeEffectPool : Singleton_MB<MergeEffectPool>
{
    private readonly Queue<CoinMergeEffect> pool = new();

    /// <summary>Made ready by the player controller when effects are enabled.</summary>
    public bool IsInitialized { get; private set; }

    public override void Init() => IsInitialized = true;

    /// <summary>A burst placed at <paramref name="position"/>, or null when the pool is not ready.</summary>
    public CoinMergeEffect? Get(Vector2 position)
    {
        if (!IsInitialized) return null;
        var effect = pool.Count > 0 ? pool.Dequeue() : null;
        if (!effect.IsAlive())
        {
            var node = Node.Create("CoinMergeEffect", Node);
            effect = node.AddComponent<CoinMergeEffect>();
        }
        effect!.Node.Position = position;
        effect.Node.SetActive(true);
        pool.Enqueue(effect);
        return effect;
    }
}
