using System.Collections;
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using Service.Tools;

namespace GameMain;

/// <summary>
/// A coin on the board: its level, its creation serial, the contact rule that merges two equal coins
/// into one of the next level, the landing sound, the clamp that keeps coins from moving upward, and the
/// death-line bookkeeping. Of a touching pair only the newer coin (higher serial) acts.
/// </summary>
public sealed class Coin : Behaviour, ICollisionHandler2D, ITriggerHandler2D
{
    public const string TAG = "Coin";

    /// <summary>Time a coin may stay in the death line after its first entry, seconds.</summary>
    public const float DEATH_LINE_STAY_THRESHOLD = 1.5f;

    /// <summary>Fastest upward speed a coin keeps, units per second.</summary>
    public const float MaxUpwardSpeed = 0.05f;

    /// <summary>The coin's level, 1..11; set on the template.</summary>
    public int Level = 1;

    /// <summary>Colour of the aiming dots while this coin is held.</summary>
    public Color dropLineColor = new(1f, 0f, 0f, 1f);

    /// <summary>The coin's whole picture, value included, for showing it outside the board.</summary>
    public Texture? picture;

    internal int _index;
    /// <summary>Bumped each time the pool hands the object out: tells one use of the object from the next.</summary>
    internal int _handOuts;
    internal bool _isFirstCollide = true;
    internal bool _hasPassedDeathLine;
    internal float _timeInDeathLine;
    internal bool _isMerging;
    internal bool _isGameOver;
    private Rigidbody2D? _rigidbody;

    /// <summary>The trail following the coin, or null.</summary>
    public CoinTrailEffect? CachedTrailEffect;

    /// <summary>Test switch: while set, no contact merges.</summary>
    public static bool DisableMerge { get => S.DisableMerge; set => S.DisableMerge = value; }

    // The run's coin serial counter and its test switch.
    private sealed class State
    {
        public int Total;
        public bool DisableMerge;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The creation serial; a higher serial is a newer coin.</summary>
    public int Index => _index;

    public bool IsMerging => _isMerging;
    public bool IsGameOver => _isGameOver;
    public bool HasPassedDeathLine => _hasPassedDeathLine;
    public float TimeInDeathLine => _timeInDeathLine;
    public bool IsFirstCollide => _isFirstCollide;

    public Rigidbody2D? Body => _rigidbody.IsAlive() ? _rigidbody : _rigidbody = GetComponent<Rigidbody2D>();

    public static int GetMaxLevel() => Constants.MaxCoinLevel;

    protected override void Start() => InitState();

    /// <summary>Takes a new serial and caches the body.</summary>
    public void InitState()
    {
        _index = S.Total++;
        _rigidbody = GetComponent<Rigidbody2D>();
    }

    /// <summary>Takes a new serial and clears every flag (the pool calls this when it hands the coin out).</summary>
    public void ResetState()
    {
        _index = S.Total++;
        _handOuts++;
        _isFirstCollide = true;
        _hasPassedDeathLine = false;
        _timeInDeathLine = 0f;
        _isMerging = false;
        _isGameOver = false;
        _rigidbody = GetComponent<Rigidbody2D>();
        CachedTrailEffect = null;
    }

    private bool IsHeld => Player.Instance is { } p && p.ReadyCoin.IsAlive() && ReferenceEquals(p.ReadyCoin, Node);

    private static bool IsHeldNode(Node node) => Player.Instance is { } p && p.ReadyCoin.IsAlive() && ReferenceEquals(p.ReadyCoin, node);

    // ----- contacts -----

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var otherNode = collision.Collider.AttachedRigidbody?.Node ?? collision.Node;
        var other = otherNode.GetComponent<Coin>() ?? collision.Node.GetComponent<Coin>();
        if (other == null)
        {
            if (!collision.Node.CompareTag(Constants.Floor) && !otherNode.CompareTag(Constants.Floor)) return;
            CheckRecycleCoinTrail();
            PlayDropSound();
            return;
        }
        if (ReferenceEquals(other, this)) return;

        CheckRecycleCoinTrail();
        if (DisableMerge)
        {
            PlayDropSound();
            return;
        }

        var board = MergeSystem.Instance;
        if (board != null && (board.IsRestoring() || board.IsClearing())) return;
        if (IsHeldNode(Node) || IsHeldNode(other.Node)) return;
        if (_isMerging || other._isMerging) return;
        if (other._index >= _index) return;

        if (Level > 10 || Level != other.Level)
        {
            PlayDropSound();
            return;
        }
        Merge(other);
    }

    private void Merge(Coin other)
    {
        var level = Level;
        var position = Node.Position;
        _isMerging = true;
        other._isMerging = true;

        var player = Player.Instance;
        var created = player != null ? player.New(level + 1, position, BoardSettings.ShowEffect()) : null;
        PlayMergeEffect(position, true);
        var board = MergeSystem.Instance;
        board?.OnCoinMerged(level, false, position);
        RecycleCoin(other.Node);
        RecycleCoin(Node);
        if (level == 10 && created != null && board != null)
            board.RunRoutine(DelayedRecycle(created, 1.0f));
    }

    private void PlayDropSound()
    {
        if (!_isFirstCollide) return;
        _isFirstCollide = false;
        AudioManager.Instance?.PlayCollideClip();
    }

    // ----- death line -----

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.Node.CompareTag(Constants.DeathLine) || IsHeld) return;
        if (!_hasPassedDeathLine)
        {
            _hasPassedDeathLine = true;
            return;
        }
        if (_isGameOver) return;
        _isGameOver = true;
        ReportGameOver();
    }

    public void OnTriggerStay2D(Collider2D other)
    {
        if (!other.Node.CompareTag(Constants.DeathLine) || IsHeld) return;
        if (!_hasPassedDeathLine || _isGameOver) return;
        _timeInDeathLine += Time.FixedDeltaTime;
        if (_timeInDeathLine >= DEATH_LINE_STAY_THRESHOLD)
        {
            _isGameOver = true;
            ReportGameOver();
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.Node.CompareTag(Constants.DeathLine) || IsHeld) return;
        _timeInDeathLine = 0f;
    }

    private void ReportGameOver()
    {
        var player = Player.Instance;
        if (player != null)
        {
            if (player.IsInGuideStep1()) return;
            player.CancelScheduledCreation();
            player.RecycleHeldCoin();
        }
        MergeSystem.Instance?.TriggerGameOver(this);
    }

    // ----- motion -----

    protected override void FixedUpdate()
    {
        var body = Body;
        if (body == null) return;
        var v = body.Velocity;
        if (v.Y > MaxUpwardSpeed) body.Velocity = new Vector2(v.X, 0f);
    }

    // ----- effects -----

    public void CheckRecycleCoinTrail()
    {
        if (CachedTrailEffect == null || !BoardSettings.ShowEffect()) return;
        CoinTrailEffectPool.Instance?.Recycle(CachedTrailEffect.Node);
        CachedTrailEffect = null;
    }

    public void PlayMergeEffect(Vector2 position, bool isSpawn)
    {
        if (!BoardSettings.ShowEffect()) return;
        MergeEffectPool.Instance.Get(position)?.PlayEffect(position, isSpawn);
    }

    // ----- recycling -----

    /// <summary>Hands a coin object back to the pool, or destroys it when there is no pool.</summary>
    public static void RecycleCoin(Node? coin)
    {
        if (coin == null) return;
        if (CoinPool.Instance != null) CoinPool.Instance.Recycle(coin);
        else EngineObject.Destroy(coin);
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then recycles the coin, unless the pool has
    /// handed the object out again meanwhile (it then is another coin).</summary>
    public static IEnumerator DelayedRecycle(Node? coin, float delay)
    {
        var use = coin?.GetComponent<Coin>()?._handOuts ?? -1;
        yield return new WaitSeconds(delay);
        if (!coin.IsAlive()) yield break;
        var c = coin!.GetComponent<Coin>();
        if (c != null && c._handOuts != use) yield break;
        if (!coin.ActiveInHierarchy) yield break;
        RecycleCoin(coin);
    }

    // ----- game-over blink -----

    public IEnumerator PlayBlinkAnimation()
    {
        var renderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        if (renderer == null) yield break;
        var body = Body;
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Simulated = false;
        }
        var original = renderer.Color;
        var faded = original with { A = 0.3f };
        for (var i = 0; i < 3; i++)
        {
            renderer.Color = faded;
            yield return new WaitSeconds(0.15f);
            renderer.Color = original;
            yield return new WaitSeconds(0.15f);
        }
        renderer.Color = faded;
        yield return new WaitSeconds(0.2f);
    }

    public IEnumerator PlayBlinkAnimationExternal() => PlayBlinkAnimation();
}
