using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweens;
using GameMain.Analytics;
using Service.Event;
using Service.Save;

namespace GameMain;

// The end of a round (freeze, blink, the board cleared from the top down, a fresh start with the level
// kept) and the board snapshot that carries the board from one run to the next.
public sealed partial class MergeSystem
{
    public const float ClearStepSeconds = 0.1f;
    public const float ClearTailSeconds = 0.3f;
    public const float CoinCreationFallbackSeconds = 1f;
    public const float CollisionSoundDelaySeconds = 0.3f;

    private const float PlayerWaitStep = 0.1f;
    private const float PlayerWaitLimit = 5f;

    // ----- game over -----

    /// <summary>Ends the round, unless the board is being cleared or a game over already runs.</summary>
    public void TriggerGameOver(Coin? triggerCoin)
    {
        GameOverReported?.Invoke(triggerCoin);
        if (_isClearing || _isGameOverInProgress) return;
        _isGameOverInProgress = true;
        _isClearing = true;
        GameOverCount++;
        StartRoutine(GameOverSequence(triggerCoin));
    }

    /// <summary>The board stops, the coin that ended the round blinks and goes, then the board is cleared.</summary>
    public IEnumerator GameOverSequence(Coin? triggerCoin)
    {
        FreezeAllCoins(triggerCoin);
        if (triggerCoin.IsAlive()) yield return triggerCoin!.PlayBlinkAnimationExternal();
        if (triggerCoin.IsAlive() && triggerCoin!.Node.ActiveInHierarchy) Coin.RecycleCoin(triggerCoin.Node);
        ClearPlayArea(triggerCoin);
    }

    /// <summary>Every active coin except <paramref name="excludeCoin"/> stops where it is and leaves the simulation.</summary>
    public void FreezeAllCoins(Coin? excludeCoin)
    {
        foreach (var coin in EngineObject.FindAllOfType<Coin>())
        {
            if (ReferenceEquals(coin, excludeCoin)) continue;
            var body = coin.Body;
            if (body == null) continue;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Simulated = false;
        }
    }

    /// <summary>
    /// Reports the end of the game, starts the clearing, writes the empty snapshot at once (so a board
    /// killed mid-clearing comes back empty) and resets the click cycle and the combo.
    /// </summary>
    public void ClearPlayArea(Coin? excludeCoin)
    {
        EventTracker.GameEnd(GameDataManager.GameData?.CurrentLevel ?? 0);
        ReportDuration("gameover");

        _isClearing = true;
        ClearAllCoins(excludeCoin);
        ClearGameState();

        _hasReachedLevelUpThisClick = false;
        _currentClickMergeCount = 0;
        _currentComboCount = 0;
        _lastMergeTime = 0f;
        _comboToastShown = false;
        _isProcessingClick = false;

        EventManager.DispatchEvent(EVENT_PLAY_AREA_CLEARED);
    }

    /// <summary>Starts the clearing of the active coins; with none, the board goes on at once.</summary>
    public void ClearAllCoins(Coin? excludeCoin)
    {
        var coins = EngineObject.FindAllOfType<Coin>();
        if (coins.Count > 0) StartRoutine(ClearCoinsSequentially(coins, excludeCoin));
        else EndClearing();
    }

    /// <summary>The coins shrink away one by one from the highest down, 0.1 s apart; then the board goes on.</summary>
    public IEnumerator ClearCoinsSequentially(List<Coin> coins, Coin? excludeCoin)
    {
        var order = new List<Coin>(coins);
        order.Sort((a, b) =>
        {
            var aLive = a.IsAlive();
            var bLive = b.IsAlive();
            if (!aLive || !bLive) return aLive == bLive ? 0 : aLive ? -1 : 1;
            return b.Node.Position.Y.CompareTo(a.Node.Position.Y);
        });

        foreach (var coin in order)
        {
            if (!coin.IsAlive() || ReferenceEquals(coin, excludeCoin) || !coin.Node.ActiveInHierarchy) continue;
            var node = coin.Node;
            var position = node.Position;
            node.KillTweens();
            if (BoardSettings.ShowEffect()) MergeEffectPool.Instance.Get(position)?.PlayEffect(position, false);
            node.ScaleTo(0f, ClearStepSeconds).SetEase(Ease.InBack).OnComplete(() => Coin.RecycleCoin(node));
            yield return new WaitSeconds(ClearStepSeconds);
        }

        yield return new WaitSeconds(ClearTailSeconds);

        var left = EngineObject.FindAllOfType<Coin>();
        foreach (var coin in left) Coin.RecycleCoin(coin.Node);
        if (left.Count > 0) yield return null;

        EndClearing();
    }

    /// <summary>The board plays again: a refilled preview row and a new held coin.</summary>
    private void EndClearing()
    {
        _isGameOverInProgress = false;
        _isClearing = false;
        Player.Instance?.ResetCurrentCoin();
        StartRoutine(EnsureCoinCreationFallback());
    }

    /// <summary>One second after the clearing, makes sure the player holds a coin.</summary>
    public IEnumerator EnsureCoinCreationFallback()
    {
        yield return new WaitSeconds(CoinCreationFallbackSeconds);
        if (_isClearing) _isClearing = false;
        var player = Player.Instance;
        if (player != null && !player.ReadyCoin.IsAlive()) player.ForceCreateCoin();
    }

    // ----- snapshot -----

    /// <summary>
    /// Writes the coins on the board (not the held coin) as the snapshot. With no coin object active
    /// nothing is written and the previous snapshot stays. While a round is ending the empty snapshot is
    /// written instead, so the coins being cleared never come back. Failures are logged and swallowed.
    /// </summary>
    public void SaveGameState()
    {
        if (_isGameOverInProgress || _isClearing)
        {
            ClearGameState();
            return;
        }
        WriteBoardSnapshot();
        SavePlayerRecordWithBoard();
    }

    /// <summary>
    /// Writes the player record right after the board it goes with: what the merges on that board gave
    /// (experience, merge counts, a level) never lags behind their coins after a crash.
    /// </summary>
    private static void SavePlayerRecordWithBoard()
    {
        if (GameDataManager.GameData == null) return;
        try { GameDataManager.SaveGameData(); }
        catch (Exception e) { Log.Error("Player record not saved with the board: " + e.Message, TAG); }
    }

    private void WriteBoardSnapshot()
    {
        try
        {
            var coins = EngineObject.FindAllOfType<Coin>();
            if (coins.Count == 0) return;
            var record = new GameStateData
            {
                coins = new List<CoinStateData>(coins.Count),
                saveTimestamp = Clock.GetUtcNow().ToUnixTimeSeconds(),
                currentLevel = GameDataManager.GameData?.CurrentLevel ?? 1,
            };
            var held = Player.Instance?.ReadyCoin;
            foreach (var coin in coins)
            {
                if (!coin.IsAlive()) continue;
                if (held != null && ReferenceEquals(coin.Node, held)) continue;
                if (coin.GetComponent<Rigidbody2D>() == null) continue;
                var p = coin.Node.Position;
                record.coins.Add(new CoinStateData(new Vector3(p.X, p.Y, 0f), coin.Level, NormalizeDegrees(coin.Node.Rotation)));
            }
            _gameStateData = record;
            SaveManager<GameStateData>.Save(GAME_STATE_KEY, record);
        }
        catch (Exception e)
        {
            Log.Error("Board snapshot not saved: " + e.Message, TAG);
        }
    }

    /// <summary>Writes the empty snapshot (no coins, time stamp 0, level 1). Failures are logged and swallowed.</summary>
    public void ClearGameState()
    {
        try
        {
            var record = new GameStateData();
            record.CreateNew();
            _gameStateData = record;
            SaveManager<GameStateData>.Save(GAME_STATE_KEY, record);
        }
        catch (Exception e)
        {
            Log.Error("Empty board snapshot not saved: " + e.Message, TAG);
        }
        SavePlayerRecordWithBoard();
    }

    private static float NormalizeDegrees(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        var r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>Waits for the player controller (up to 5 s), then restores the saved board.</summary>
    public IEnumerator LoadGameStateDelayed()
    {
        yield return null;
        var waited = 0f;
        while (Player.Instance == null && waited < PlayerWaitLimit)
        {
            yield return new WaitSeconds(PlayerWaitStep);
            waited += PlayerWaitStep;
        }
        if (Player.Instance != null) LoadGameState();
    }

    /// <summary>Reads the snapshot and starts the restore; a snapshot saved at player level 1 is dropped.</summary>
    public void LoadGameState()
    {
        try
        {
            _gameStateData = SaveManager<GameStateData>.Load(GAME_STATE_KEY);
            var coins = _gameStateData?.coins;
            if (coins == null || coins.Count == 0) return;
            if ((GameDataManager.GameData?.CurrentLevel ?? 1) == 1)
            {
                _gameStateData = null;
                return;
            }
            coins = FitToBoard(coins);
            AudioManager.DisableCollisionSound();
            _isRestoring = true;
            StartRoutine(RestoreCoins(coins));
        }
        catch (Exception e)
        {
            Log.Error("Board snapshot not restored: " + e.Message, TAG);
            _isRestoring = false;
            AudioManager.EnableCollisionSound();
        }
    }

    /// <summary>The saved coins that can really lie on this board (see <see cref="BoardSnapshotFit"/>).</summary>
    private static List<CoinStateData> FitToBoard(List<CoinStateData> coins)
    {
        float width, height;
        if (AutoBoundary.Instance is { HasLayout: true } layout)
        {
            width = layout.screenWidth - AutoBoundary.SideInset;
            height = layout.gameAreaTop - layout.gameAreaBottom;
        }
        else
        {
            height = 2f * BoardTuning.CameraHalfHeight;
            width = height * 9f / 16f;
        }
        var fitted = BoardSnapshotFit.Fit(coins, width, height);
        if (fitted.Count < coins.Count)
            Log.Warning($"The saved board holds {coins.Count} coins, more than the board can hold; the lowest {fitted.Count} are restored.", TAG);
        return fitted;
    }

    /// <summary>
    /// Rebuilds the saved coins at rest (kinematic for one frame, so they do not merge or scatter while
    /// the board fills), then lets them fall and switches landing sounds on 0.3 s later. A saved level-11
    /// coin comes back as level 10; a coin saved below the floor line is left out.
    /// </summary>
    public IEnumerator RestoreCoins(List<CoinStateData> coins)
    {
        var done = false;
        try
        {
            var bottom = AutoBoundary.Instance is { } layout ? layout.GetGameAreaBottom() : float.NegativeInfinity;
            foreach (var saved in coins)
            {
                if (saved == null || !float.IsFinite(saved.position.X) || !float.IsFinite(saved.position.Y)) continue;
                if (saved.position.Y < bottom) continue;
                var player = Player.Instance;
                if (player == null) continue;
                var level = Math.Clamp(saved.level, 1, 10);
                var position = new Vector2(saved.position.X, saved.position.Y);
                var node = player.New(level, position, addTrail: false);
                if (node == null) continue;
                var rotation = float.IsFinite(saved.rotation) ? saved.rotation : 0f;
                node.Rotation = rotation;
                var body = node.GetComponent<Rigidbody2D>();
                if (body == null) continue;
                body.Teleport(position, rotation);
                body.Velocity = Vector2.Zero;
                body.AngularVelocity = 0f;
                body.IsKinematic = true;
            }

            yield return null;

            foreach (var coin in EngineObject.FindAllOfType<Coin>())
            {
                var body = coin.Body;
                if (body != null) body.IsKinematic = false;
            }
            done = true;
        }
        finally
        {
            // Also when the routine is stopped or fails: the board must not stay locked or silent.
            _isRestoring = false;
            if (!done) AudioManager.EnableCollisionSound();
        }
        StartRoutine(EnableCollisionSoundDelayed(CollisionSoundDelaySeconds));
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then switches landing sounds on.</summary>
    public IEnumerator EnableCollisionSoundDelayed(float delay)
    {
        yield return new WaitSeconds(delay);
        AudioManager.EnableCollisionSound();
    }
}
