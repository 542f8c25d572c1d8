using Engine;

namespace GameMain;

/// <summary>
/// The tutorial's controller, placed once in the game scene. Other parts of the game ask for a tutorial
/// step only through <see cref="ShowGuideStep"/>. The steps themselves are not built yet: a request is
/// only logged.
/// </summary>
public sealed class GuideController : Behaviour
{
    public const string TAG = "GuideController";

    /// <summary>The scene's controller; set when it is created, cleared when it is destroyed.</summary>
    public static GuideController? Instance { get; private set; }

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

    /// <summary>Told of every request, for diagnostics and tests.</summary>
    internal event Action<int>? StepRequested;

    /// <summary>Asks for tutorial step <paramref name="step"/>; the controller decides whether it shows.</summary>
    public void ShowGuideStep(int step)
    {
        StepRequested?.Invoke(step);
        Log.Debug($"Tutorial step {step} requested; no steps are built yet.", TAG);
    }
}
