using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the controls: interactable flag (also off when a canvas group above forbids interaction),
/// pressed state and a visual transition on the target graphic: none, a colour tint, or a scale.
/// </summary>
[Requires(typeof(RectTransform))]
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool pressed;
    private Vector2 baseScale = Vector2.One;
    private float scaleT;
    private Color tint = Color.White, tintFrom = Color.White, tintGoal = Color.White;
    private float tintT = 1;

    /// <summary>Whether the control takes presses.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>How the control shows its state.</summary>
    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>The graphic that shows the state (the button's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The tint at rest.</summary>
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>The tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>The tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds a tint or scale change takes.</summary>
    public float FadeDuration { get; set; } = 0.08f;
    /// <summary>Scale factor while pressed (scale transition).</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>The control's rectangle.</summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Node);

    /// <summary>Normal, pressed or disabled.</summary>
    public SelectionState State => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : SelectionState.Normal;
    /// <summary>True while pressed and interactable.</summary>
    public bool IsPressed => pressed && IsInteractable();

    /// <inheritdoc/>
    protected override void Awake() { TargetGraphic ??= Node.GetComponent<Graphic>(); }

    /// <summary>Shows the pressed state.</summary>
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!pressed && Transition == Transition.Scale && scaleT <= 0) baseScale = Node.LocalScale;
        pressed = true;
    }

    /// <summary>Ends the pressed state.</summary>
    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    /// <inheritdoc/>
    protected override void LateUpdate() => UpdateVisual(Time.UnscaledDeltaTime);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        pressed = false;
        if (TargetGraphic.IsAlive()) TargetGraphic!.TransitionTint = Color.White;
        if (Transition == Transition.Scale && scaleT > 0) Node.LocalScale = baseScale;
        scaleT = 0;
    }

    private void UpdateVisual(float dt)
    {
        var k = FadeDuration <= 0 ? 1f : Math.Clamp(dt / FadeDuration, 0f, 1f);
        var state = State;
        if (Transition == Transition.ColorTint && TargetGraphic.IsAlive())
        {
            var goal = state switch { SelectionState.Pressed => PressedColor, SelectionState.Disabled => DisabledColor, _ => NormalColor };
            if (goal != tintGoal) { tintFrom = tint; tintGoal = goal; tintT = 0; }
            tintT = MathF.Min(1, tintT + k);
            tint = Color.Lerp(tintFrom, tintGoal, tintT);
            TargetGraphic!.TransitionTint = tint;
        }
        else if (TargetGraphic.IsAlive()) TargetGraphic!.TransitionTint = Color.White;

        if (Transition == Transition.Scale)
        {
            var goal = state == SelectionState.Pressed ? 1f : 0f;
            if (scaleT == goal) return;
            scaleT = goal > scaleT ? MathF.Min(goal, scaleT + k) : MathF.Max(goal, scaleT - k);
            Node.LocalScale = baseScale * (1f + (PressedScale - 1f) * scaleT);
        }
    }
}
