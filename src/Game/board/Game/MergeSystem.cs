using System.Collections;
using System.Numerics;
using Engine;

namespace GameMain;

/// <summary>
/// The board controller: every coin reports its merges here, the player controller its drops, and the
/// coin that reaches the death line the end of the round. This is the board's interim controller: it
/// keeps the restore and clearing flags the coins and the player read, runs the delayed removal of
/// level-11 coins, and ends a round by emptying the board and giving the player a fresh coin.
/// </summary>
public sealed class MergeSystem : Behaviour
{
    public const string TAG = "MergeSystem";

    public static MergeSystem? Instance { get; private set; }

    private bool _isGameOverInProgress;
    private bool _isClearing;
    private bool _isRestoring;

    /// <summary>Merges reported since the board started (for diagnostics and tests).</summary>
    public int MergeCount { get; private set; }

    /// <summary>Drops reported since the board started.</summary>
    public int DropCount { get; private set; }

    /// <summary>Rounds ended since the board started.</summary>
    public int GameOverCount { get; private set; }

    /// <summary>Told of every merge: the merged coins' level and where the new coin appeared.</summary>
    public event Action<int, Vector2>? CoinMerged;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsClearing() => _isClearing;
    public bool IsRestoring() => _isRestoring;

    /// <summary>Sets the restoring flag (a saved board being rebuilt: no merges, no drops).</summary>
    internal void SetRestoring(bool restoring) => _isRestoring = restoring;

    /// <summary>Sets the clearing flag (the board being emptied: no merges, no new held coin).</summary>
    internal void SetClearing(bool clearing) => _isClearing = clearing;

    /// <summary>A merge of two coins of <paramref name="coinLevel"/>.</summary>
    public void OnCoinMerged(int coinLevel, bool isFromPlayerClick, Vector2 mergePosition)
    {
        AudioManager.Instance?.PlayMergeClip(0);
        if (isFromPlayerClick) OnPlayerClickCoin();
        MergeCount++;
        CoinMerged?.Invoke(coinLevel, mergePosition);
    }

    /// <summary>A held coin was let go.</summary>
    public void OnPlayerClickCoin() => DropCount++;

    /// <summary>Runs a routine on the controller (so that stopping a coin's routines does not stop it).</summary>
    public Routine RunRoutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Ends the round: unless one is already ending, the board is emptied at once and the
    /// player gets a refilled preview row and a new held coin. The player keeps the level.</summary>
    public void TriggerGameOver(Coin? triggerCoin)
    {
        if (_isClearing || _isGameOverInProgress) return;
        _isGameOverInProgress = true;
        _isClearing = true;
        GameOverCount++;
        try
        {
            foreach (var coin in EngineObject.FindAllOfType<Coin>()) Coin.RecycleCoin(coin.Node);
        }
        finally
        {
            _isGameOverInProgress = false;
            _isClearing = false;
        }
        Player.Instance?.ResetCurrentCoin();
    }
}
