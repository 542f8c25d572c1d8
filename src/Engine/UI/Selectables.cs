/*
 * Turns pointer events into the state of a button, a toggle and a slider, and shows that state on
 * graphics and rectangles. Selectable holds the shared press flag; its handlers only change the
 * flag, and LateUpdate then steps the tint or scale towards the matching look. Toggle and Slider
 * pass value changes through a private Set, which stores the value and redraws before raising the
 * event, so listeners read the new value. A toggle switched on calls its group, which switches the
 * others off through that same Set.
 */
using System.Numerics;

namespace Engine.UI;

public enum Transition { None, ColorTint, Scale }

public enum SelectionState { Normal, Pressed, Disabled }

/// <summary>
/// Base of the controls: interactable flag (also off when a canvas group above forbids interaction),
/// pressed state and a visual transition on the target graphic: none, a colour tint, or a scale.
/// </summary>
[Requires(typeof(RectTransform))]
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool pressed;
    /// <summary>
    /// The node's scale at rest, captured on press and used to rebuild the scale during the
    /// transition.
    /// </summary>
    private Vector2 baseScale = Vector2.One;
    /// <summary>
    /// Progress of the scale transition: 0 at rest, 1 fully pressed.
    /// </summary>
    private float scaleT;
    /// <summary>
    /// The tint shown now, the one the current fade began from, and the one it heads for.
    /// </summary>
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

    /// <summary>
    /// Disabled wins over pressed. The press flag survives a spell of being disabled, so a control
    /// still held down shows as pressed again once it becomes interactable.
    /// </summary>
    public SelectionState State => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : SelectionState.Normal;
    public bool IsPressed => pressed && IsInteractable();

    protected override void Awake() { TargetGraphic ??= Node.GetComponent<Graphic>(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // Captured only when no scale transition is under way. Pressing again while the node is
        // still growing back would otherwise store a partly shrunk scale as the resting one.
        if (!pressed && Transition == Transition.Scale && scaleT <= 0) baseScale = Node.LocalScale;
        pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    protected override void LateUpdate() => UpdateVisual(Time.UnscaledDeltaTime);

    /// <summary>
    /// Puts the resting look back at once instead of fading, and drops the press so that it does
    /// not outlast the disabling.
    /// </summary>
    protected override void OnDisable()
    {
        pressed = false;
        if (TargetGraphic.IsAlive()) TargetGraphic!.TransitionTint = Color.White;
        if (Transition == Transition.Scale && scaleT > 0) Node.LocalScale = baseScale;
        scaleT = 0;
    }

    private void UpdateVisual(float dt)
    {
        // The share of a transition covered by this frame: 0.016 s of a 0.08 s fade gives 0.2, so
        // five such frames complete it. A duration of zero or less finishes in one step.
        var k = FadeDuration <= 0 ? 1f : Math.Clamp(dt / FadeDuration, 0f, 1f);
        var state = State;
        if (Transition == Transition.ColorTint && TargetGraphic.IsAlive())
        {
            var goal = state switch { SelectionState.Pressed => PressedColor, SelectionState.Disabled => DisabledColor, _ => NormalColor };
            // Compares colours rather than states, so changing PressedColor during a press also
            // starts a fade. Starting from the current tint avoids a jump when a fade is
            // interrupted halfway.
            if (goal != tintGoal) { tintFrom = tint; tintGoal = goal; tintT = 0; }
            tintT = MathF.Min(1, tintT + k);
            tint = Color.Lerp(tintFrom, tintGoal, tintT);
            TargetGraphic!.TransitionTint = tint;
        }
        else if (TargetGraphic.IsAlive()) TargetGraphic!.TransitionTint = Color.White;

        if (Transition == Transition.Scale)
        {
            var goal = state == SelectionState.Pressed ? 1f : 0f;
            // Exact comparison works because the Min and Max below land precisely on the goal.
            // Returning here leaves LocalScale alone once settled, so other code can scale the
            // node at rest.
            if (scaleT == goal) return;
            scaleT = goal > scaleT ? MathF.Min(goal, scaleT + k) : MathF.Max(goal, scaleT - k);
            // With PressedScale 0.92 and scaleT 0.5 the factor is 0.96.
            Node.LocalScale = baseScale * (1f + (PressedScale - 1f) * scaleT);
        }
    }
}

/// <summary>A button: click listeners run when a press is released over it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; its <see cref="Graphic"/> (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Leaves the old group before joining the new one. A toggle that joins while on switches the
    /// new group's other toggles off, with their events.
    /// </summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyToggleOn(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event but still brings the check mark into line.
        if (isOn == value) { ShowGraphic(); return; }
        // Refuses to switch off the group's last toggle unless the group allows it. Only notifying
        // changes are refused; SetIsOnWithoutNotify can leave the group with none on.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify) { ShowGraphic(); return; }
        // Must be stored before the group is told: the others can switch off only because IsOnlyOn
        // already finds this toggle on.
        isOn = value;
        ShowGraphic();
        if (value) group?.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic.IsAlive()) Graphic!.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }

    protected override void Start() => ShowGraphic();

    /// <summary>
    /// Keeps the group from holding on to a destroyed toggle.
    /// </summary>
    protected override void OnDestroy() => group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Lets the player switch the last toggle off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.IsOn && toggles.All(o => ReferenceEquals(o, t) || !o.IsOn);

    /// <summary>
    /// Switches off the group's toggles other than the given one. It loops over a copy because
    /// listeners run inside the loop and may add or remove toggles.
    /// </summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    /// <summary>
    /// Evaluated while enumerated, so it reflects the toggles' state at that time. Take a copy
    /// before changing the group's membership in a loop over it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (!t.IsOn) continue;
            if (notify)
            {
                // Toggle.Set would refuse to switch the last one off, so the rule is lifted for
                // this one call and then put back. The silent branch needs no such step.
                var allow = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
            else t.SetIsOnWithoutNotify(false);
        }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default) shown by a fill
/// rectangle and a handle; pressing or dragging sets it from the pointer.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float value;

    public UIEvent<float> OnValueChanged { get; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Bounds may run downwards: from 10 to 0,
        // a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are sorted first.
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        // Stored before the redraw, which reads it through NormalizedValue. The redraw runs even
        // for an unchanged value, so it picks up bounds altered since.
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Works by moving anchors along the slider's axis and leaves the other axis as it was. At 0.3,
    /// left to right, the fill spans 0 to 0.3 and the handle sits at 0.3; right to left, the fill
    /// spans 0.7 to 1 and the handle sits at 0.7. Setting Direction or a bound does not call this.
    /// </summary>
    public void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var a = Vertical ? 1 : 0;
        if (FillRect.IsAlive())
        {
            var min = FillRect!.AnchorMin; var max = FillRect.AnchorMax;
            if (Reversed) { Set(ref min, a, 1 - n); Set(ref max, a, 1); }
            else { Set(ref min, a, 0); Set(ref max, a, n); }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect.IsAlive())
        {
            var min = HandleRect!.AnchorMin; var max = HandleRect.AnchorMax;
            var p = Reversed ? 1 - n : n;
            Set(ref min, a, p); Set(ref max, a, p);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    protected override void Start() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e)
    {
        // Runs first so that the press is recorded before value listeners are called.
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Nothing to record here, since OnDrag works from the pointer's position and not from a
    /// starting point.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = (FillRect?.Parent ?? HandleRect?.Parent) ?? RectTransform;
        // Without a local point the value stays as it is.
        if (RectTransformUtility.ScreenPointToLocal(area, screen) is not { } local) return;
        var r = area.Rect;
        // The pointer's fraction along the area: with X -100 and width 200, a local X of -50 gives
        // 0.25, or 0.75 once reversed. An area without size counts as 0, and the clamp holds drags
        // beyond the ends at the bounds.
        var t = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
