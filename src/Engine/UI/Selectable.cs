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

    public bool Interactable { get; set; } = true;
    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>The graphic that shows the state (the button's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds a tint or scale change takes.</summary>
    public float FadeDuration { get; set; } = 0.08f;
    /// <summary>Scale factor while pressed (scale transition).</summary>
    public float PressedScale { get; set; } = 0.92f;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Node);

    public SelectionState State => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : SelectionState.Normal;
    public bool IsPressed => pressed && IsInteractable();

    protected override void Awake() { TargetGraphic ??= Node.GetComponent<Graphic>(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!pressed && Transition == Transition.Scale && scaleT <= 0) baseScale = Node.LocalScale;
        pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    protected override void LateUpdate() => UpdateVisual(Time.UnscaledDeltaTime);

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
