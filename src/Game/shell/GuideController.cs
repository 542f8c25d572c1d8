using System.Collections;
using Engine;
using Service.Event;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The tutorial's controller, placed once in the game scene. Four steps, each shown once as an overlay
/// (<see cref="GuidePopup"/>) that points at one thing on the home screen:
/// step 1 at level 1 on the coin held ready to drop (asked for by the controller itself
/// <see cref="delayTime"/> seconds after the scene starts), step 2 at level 2 (the account bar asks),
/// steps 3 and 4 above level 2 (the end of a reward toast and the bank icon ask, through
/// <see cref="RewardEvents.GUIDE_STEP_WANTED"/>, which the controller hears). Other parts of the game
/// ask for a step only through <see cref="ShowGuideStep"/>; the controller decides whether it may show,
/// holds every step back while a page the player must act on is open (the screen's order,
/// <see cref="ScreenLayer"/>: no-network, blocks, web pages) until the last of them has closed, holds
/// steps 3 and 4 back until the last open popup has closed, opens the overlay and records the
/// progress in the player record. The targets of steps 2 to 4 are set by the widgets they point at
/// (<see cref="SetGuideTargets"/> or the fields). Main thread only.
/// </summary>
public sealed class GuideController : Behaviour
{
    public const string TAG = "GuideController";

    /// <summary>Dispatched without payload once the whole tutorial is done.</summary>
    public const string EVENT_GUIDE_ALL_COMPLETED = "GuideAllCompleted";

    /// <summary>The scene's controller; set when it is created, cleared when it is destroyed.</summary>
    public static GuideController? Instance { get => GameRun.Current.Find<GuideController>(); private set => GameRun.Current.Set(value); }

    /// <summary>Ask for step 1 on the first frame (after <see cref="delayTime"/>).</summary>
    public bool checkOnStart = true;

    /// <summary>Seconds from the first frame to the step-1 check.</summary>
    public float delayTime = 0.5f;

    /// <summary>Target of step 1; when unset, the coin the board holds ready is taken.</summary>
    public Node? coinDropTarget;

    public Node? step2Target, step3Target, step4Target;

    /// <summary>Optional: the object whose button finishes the step, when it is not the target itself.</summary>
    public Node? step2ClickTarget, step3ClickTarget, step4ClickTarget;

    /// <summary>Developer switch: reset the tutorial on the first frame.</summary>
    public bool resetGuideOnStart;

    /// <summary>The tutorial overlay now open; null when none.</summary>
    internal GuidePopup? currentGuidePopup;

    /// <summary>Step 3 or 4 waiting for the popups to close; -1 when none.</summary>
    internal int _pendingGuideStep = -1;

    // The coin target was taken from the board (not set in the scene): it is taken again at each
    // request, so a later step 1 points at the coin held then and not at one dropped before.
    private bool coinTargetFromBoard;
    private bool listeningForCloses;
    private Routine? waitForCoin;
    private Routine? waitForPages;
    private int _pageWaitStep = -1;
    private readonly PopupEvents onPopupClosed;
    private readonly Action<int> onStepWanted;
    private bool hearsRewards;

    public GuideController()
    {
        onPopupClosed = OnPopupClosedEnd;
        onStepWanted = OnStepWanted;
    }

    /// <summary>Told of every request, for diagnostics and tests.</summary>
    internal event Action<int>? StepRequested;

    /// <summary>True while an overlay is waiting for its coin (step 1 asked for while none is held).</summary>
    internal bool IsWaitingForCoin => waitForCoin is { IsDone: false };

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this) && Instance.IsAlive())
        {
            EngineObject.Destroy(Node);
            return;
        }
        Instance = this;
        EventManager.AddListener(RewardEvents.GUIDE_STEP_WANTED, onStepWanted);
        hearsRewards = true;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var data = GameDataManager.GameData;
        if (data != null && data.CurrentLevel == 1)
        {
            // Every start at level 1 is a first start for the tutorial: step 1 shows again, and its
            // board with it. The record keeps this with its next save.
            data.CurrentGuideStep = 0;
            data.HasCompletedGuideStep1 = false;
            data.HasCompletedGuideStep2 = false;
            data.HasCompletedGuideStep3 = false;
            data.HasCompletedGuideStep4 = false;
        }
        if (resetGuideOnStart)
        {
            ResetGuide();
            resetGuideOnStart = false;
        }
        if (checkOnStart) Invoke(ShowGuideIfNeeded, delayTime);
    }

    protected override void OnDestroy()
    {
        StopListeningForCloses();
        if (hearsRewards) EventManager.RemoveListener(RewardEvents.GUIDE_STEP_WANTED, onStepWanted);
        hearsRewards = false;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>A reward screen's request: the scene's controller takes it as any other.</summary>
    private void OnStepWanted(int step)
    {
        if (ReferenceEquals(Instance, this)) ShowGuideStep(step);
    }

    // ----- queries -----

    /// <summary>The player record is loaded and the player is at level 1.</summary>
    public bool IsInGuideStep1() => GameDataManager.GameData?.IsInGuideStep1() ?? false;

    /// <summary>The step's flag; false for other numbers or without a record.</summary>
    public bool HasCompletedStep(int step)
    {
        var data = GameDataManager.GameData;
        if (data == null) return false;
        return step switch
        {
            1 => data.HasCompletedGuideStep1,
            2 => data.HasCompletedGuideStep2,
            3 => data.HasCompletedGuideStep3,
            4 => data.HasCompletedGuideStep4,
            _ => false,
        };
    }

    /// <summary>Step 1 at level 1, step 2 at level 2, steps 3 and 4 above level 2.</summary>
    public bool CheckLevelRequirement(int step)
    {
        var data = GameDataManager.GameData;
        if (data == null) return false;
        return step switch
        {
            1 => data.CurrentLevel == 1,
            2 => data.CurrentLevel == 2,
            3 or 4 => data.CurrentLevel > 2,
            _ => false,
        };
    }

    /// <summary>The configured target of the step (the coin target for step 1); none for other numbers.</summary>
    public Node? GetTargetForStep(int step)
    {
        var target = step switch
        {
            1 => coinDropTarget,
            2 => step2Target,
            3 => step3Target,
            4 => step4Target,
            _ => null,
        };
        return target.IsAlive() ? target : null;
    }

    /// <summary>The whole tutorial is done (false without a record).</summary>
    public bool HasShownGuide() => GameDataManager.GameData?.HasShownGuide ?? false;

    /// <summary>Replaces each target that is given.</summary>
    public void SetGuideTargets(Node? coinDrop, Node? step2, Node? step3, Node? step4)
    {
        if (coinDrop != null)
        {
            coinDropTarget = coinDrop;
            coinTargetFromBoard = false;
        }
        if (step2 != null) step2Target = step2;
        if (step3 != null) step3Target = step3;
        if (step4 != null) step4Target = step4;
    }

    private Node? ClickTargetForStep(int step)
    {
        var target = step switch
        {
            2 => step2ClickTarget,
            3 => step3ClickTarget,
            4 => step4ClickTarget,
            _ => null,
        };
        return target.IsAlive() ? target : null;
    }

    private bool IsGuidePopupOpen
    {
        get
        {
            if (!currentGuidePopup.IsAlive()) return false;
            var manager = UIManager.instance;
            return manager == null || manager.popupStack.Contains(currentGuidePopup!);
        }
    }

    // ----- requests -----

    /// <summary>At level 1: takes the held coin as the target and asks for step 1.</summary>
    public void ShowGuideIfNeeded()
    {
        if (!IsInGuideStep1()) return;
        FindCoinTarget();
        ShowGuideStep(1);
    }

    /// <summary>Takes the board's held coin as the step-1 target unless the scene set one.</summary>
    private void FindCoinTarget()
    {
        if (coinDropTarget.IsAlive() && !coinTargetFromBoard) return;
        var coin = Player.Instance is { } player && player.ReadyCoin.IsAlive() ? player.ReadyCoin : null;
        if (coin != null)
        {
            coinDropTarget = coin;
            coinTargetFromBoard = true;
        }
        else if (coinTargetFromBoard)
        {
            // The coin taken before is no longer held.
            coinDropTarget = null;
        }
    }

    /// <summary>Asks for tutorial step <paramref name="step"/> (1 to 4); the controller decides whether it shows.</summary>
    public void ShowGuideStep(int step)
    {
        StepRequested?.Invoke(step);
        if (step < 1 || step > 4)
        {
            Log.Warning($"There is no tutorial step {step}.", TAG);
            return;
        }
        if (IsGuidePopupOpen)
        {
            Log.Debug($"Step {step} not shown: a tutorial step is open.", TAG);
            return;
        }
        if (step != 1 && HasCompletedStep(step))
        {
            Log.Debug($"Step {step} not shown: already done.", TAG);
            return;
        }
        if (!CheckLevelRequirement(step))
        {
            Log.Debug($"Step {step} not shown at this level.", TAG);
            return;
        }

        if (step == 1) FindCoinTarget();
        var target = GetTargetForStep(step);
        if (target == null)
        {
            // Step 1 waits for its coin: an overlay without one could never finish and would keep the
            // board in guide mode.
            if (step == 1) WaitForCoin();
            else Log.Debug($"Step {step} not shown: it has no target.", TAG);
            return;
        }

        if (UIManager.instance is { } pages && pages.IsPageOpen())
        {
            // Every step, the first included, waits behind a page the player must act on (no network,
            // a block, a web page) and comes when the last of them has closed.
            WaitForPages(step);
            return;
        }
        if (step >= 3 && UIManager.instance is { } manager && manager.IsAnyPopupOpened())
        {
            _pendingGuideStep = step;
            ListenForCloses();
            return;
        }
        ShowGuidePopup(step, target);
    }

    /// <summary>The step waiting for the pages to close; -1 when none.</summary>
    internal int PageWaitStep => waitForPages is { IsDone: false } ? _pageWaitStep : -1;

    private void WaitForPages(int step)
    {
        _pageWaitStep = step;
        if (waitForPages is { IsDone: false } || !this.IsAlive() || !Node.ActiveInHierarchy) return;
        Log.Debug($"Step {step} waits for the open page to close.", TAG);
        waitForPages = StartRoutine(WaitForPagesRoutine());
    }

    // Polled rather than told: the desktop's partner page is not on the popup stack and tells no close.
    private IEnumerator WaitForPagesRoutine()
    {
        while (UIManager.instance is { } manager && manager.IsPageOpen()) yield return null;
        waitForPages = null;
        var step = _pageWaitStep;
        _pageWaitStep = -1;
        if (step == 1 || !HasCompletedStep(step)) ShowGuideStep(step);
    }

    private void WaitForCoin()
    {
        if (IsWaitingForCoin || !this.IsAlive() || !Node.ActiveInHierarchy) return;
        waitForCoin = StartRoutine(WaitForCoinRoutine());
    }

    private IEnumerator WaitForCoinRoutine()
    {
        while (!(Player.Instance is { } player && player.ReadyCoin.IsAlive())) yield return null;
        waitForCoin = null;
        ShowGuideStep(1);
    }

    private void ListenForCloses()
    {
        if (listeningForCloses) return;
        Popup.OnClosePopupEnd += onPopupClosed;
        listeningForCloses = true;
    }

    private void StopListeningForCloses()
    {
        if (!listeningForCloses) return;
        Popup.OnClosePopupEnd -= onPopupClosed;
        listeningForCloses = false;
    }

    private void OnPopupClosedEnd(Popup closed)
    {
        if (_pendingGuideStep == -1) return;
        if (UIManager.instance is { } manager && manager.IsAnyPopupOpened()) return;
        StopListeningForCloses();
        var step = _pendingGuideStep;
        _pendingGuideStep = -1;
        if (this.IsAlive() && Node.ActiveInHierarchy) StartRoutine(ShowDeferredNextFrame(step));
    }

    private IEnumerator ShowDeferredNextFrame(int step)
    {
        yield return null;
        if (HasCompletedStep(step) || !CheckLevelRequirement(step)) yield break;
        var target = GetTargetForStep(step);
        if (target == null) yield break;
        if (UIManager.instance is { } pages && pages.IsPageOpen())
        {
            WaitForPages(step);
            yield break;
        }
        if (IsGuidePopupOpen)
        {
            // Another step opened in between: this one waits for that overlay to close.
            _pendingGuideStep = step;
            ListenForCloses();
            yield break;
        }
        ShowGuidePopup(step, target);
    }

    /// <summary>Opens the overlay for a step; a failure (no popup manager, popups refused) leaves none open.</summary>
    private void ShowGuidePopup(int step, Node? target)
    {
        try
        {
            currentGuidePopup = UIManager.instance?.ShowPopup<GuidePopup>();
            if (currentGuidePopup == null)
            {
                Log.Debug($"Step {step} not shown: the overlay could not be opened.", TAG);
                return;
            }
            if (target == null) currentGuidePopup.ShowStepWithoutTarget(step);
            else currentGuidePopup.ShowSpecificStep(step, target, ClickTargetForStep(step));
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
            currentGuidePopup = null;
        }
    }

    /// <summary>Opens the tutorial overlay without a step; a failure is logged.</summary>
    public void ShowGuide()
    {
        try
        {
            currentGuidePopup = UIManager.instance?.ShowPopup<GuidePopup>();
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
            currentGuidePopup = null;
        }
    }

    // ----- progress -----

    /// <summary>Records a finished step (the overlay reports it) and saves the player record at once.</summary>
    public void MarkStepCompleted(int step)
    {
        var data = GameDataManager.GameData;
        if (data == null) return;
        var allDone = false;
        switch (step)
        {
            case 1: data.HasCompletedGuideStep1 = true; data.CurrentGuideStep = 1; break;
            case 2: data.HasCompletedGuideStep2 = true; data.CurrentGuideStep = 2; break;
            case 3: data.HasCompletedGuideStep3 = true; data.CurrentGuideStep = 3; break;
            case 4:
                data.HasCompletedGuideStep4 = true;
                data.CurrentGuideStep = 4;
                data.HasShownGuide = true;
                allDone = true;
                break;
        }
        currentGuidePopup = null;
        GameDataManager.SaveGameData();
        if (allDone) EventManager.DispatchEvent(EVENT_GUIDE_ALL_COMPLETED);
    }

    /// <summary>Marks the whole tutorial as done and saves the player record.</summary>
    public void MarkGuideAsShown()
    {
        var data = GameDataManager.GameData;
        if (data == null) return;
        SetProgress(data, 4, level: null);
        data.HasShownGuide = true;
        GameDataManager.SaveGameData();
        EventManager.DispatchEvent(EVENT_GUIDE_ALL_COMPLETED);
    }

    /// <summary>Developer reset: back to level 1 with no step done; step 1 is asked for 0.1 s later.</summary>
    public void ResetGuide()
    {
        var data = GameDataManager.GameData;
        if (data == null)
        {
            Log.Warning("No player record: the tutorial cannot be reset.", TAG);
            return;
        }
        SetProgress(data, 0, level: 1);
        data.HasShownGuide = false;
        // An open step would otherwise be taken over by the new step 1 with its old target still raised.
        if (currentGuidePopup.IsAlive()) currentGuidePopup!.Close();
        currentGuidePopup = null;
        GameDataManager.SaveGameData();
        Player.Instance?.ResetGuideStep1State();
        CancelInvoke(ShowGuideIfNeeded);
        Invoke(ShowGuideIfNeeded, 0.1f);
    }

    /// <summary>Steps 1 to <paramref name="done"/> done, the rest not; the level when given.</summary>
    private static void SetProgress(GameData data, int done, int? level)
    {
        data.HasCompletedGuideStep1 = done >= 1;
        data.HasCompletedGuideStep2 = done >= 2;
        data.HasCompletedGuideStep3 = done >= 3;
        data.HasCompletedGuideStep4 = done >= 4;
        data.CurrentGuideStep = done;
        if (level is { } l) data.CurrentLevel = l;
    }

    // ----- developer commands -----

    /// <summary>
    /// The developer commands, by name, for the debug console. Each acts on the scene's controller and
    /// does nothing without one. The "show" commands skip the completion, level and popup checks.
    /// </summary>
    public static IReadOnlyList<(string Name, Action Run)> DeveloperCommands { get; } = new (string, Action)[]
    {
        ("DebugShowStep1", () => Instance?.DebugShowStep(1)),
        ("DebugShowStep2", () => Instance?.DebugShowStep(2)),
        ("DebugShowStep3", () => Instance?.DebugShowStep(3)),
        ("DebugShowStep4", () => Instance?.DebugShowStep(4)),
        ("DebugPrintGuideStatus", () => Instance?.DebugPrintGuideStatus()),
        ("DebugResetToStep1", () => Instance?.ResetGuide()),
        ("DebugResetToStep2", () => DebugResetTo(1, level: 2)),
        ("DebugResetToStep3", () => DebugResetTo(2, level: 3)),
        ("DebugResetToStep4", () => DebugResetTo(3, level: 3)),
        ("DebugStep2WithLevelUpReward", () => Instance?.DebugStepWithLevelUpReward(2)),
        ("DebugStep3WithLevelUpReward", () => Instance?.DebugStepWithLevelUpReward(3)),
        ("DebugTestStep3WithPopupCheck", () => Instance?.ShowGuideStep(3)),
        ("DebugTestStep4WithPopupCheck", () => Instance?.ShowGuideStep(4)),
    };

    /// <summary>Closes an open overlay and opens the step with its target, without the usual checks.</summary>
    internal void DebugShowStep(int step)
    {
        if (currentGuidePopup.IsAlive()) currentGuidePopup!.Close();
        currentGuidePopup = null;
        if (step == 1) FindCoinTarget();
        ShowGuidePopup(step, GetTargetForStep(step));
    }

    private void DebugStepWithLevelUpReward(int step)
    {
        DebugShowStep(step);
        UIManager.instance?.ShowPopup<LevelUpReward>()?.Initialize(false);
    }

    private void DebugPrintGuideStatus()
    {
        var data = GameDataManager.GameData;
        if (data == null)
        {
            Log.Info("Tutorial: no player record.", TAG);
            return;
        }
        Log.Info($"Tutorial: level {data.CurrentLevel}, last step {data.CurrentGuideStep}, steps done "
            + $"{data.HasCompletedGuideStep1}/{data.HasCompletedGuideStep2}/{data.HasCompletedGuideStep3}/{data.HasCompletedGuideStep4}, "
            + $"all done {data.HasShownGuide}, waiting step {_pendingGuideStep}.", TAG);
    }

    private static void DebugResetTo(int done, int level)
    {
        var data = GameDataManager.GameData;
        if (data == null) return;
        SetProgress(data, done, level);
        data.HasShownGuide = false;
        GameDataManager.SaveGameData();
    }
}
