using System.Numerics;

namespace Engine.UI;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default) shown by a fill
/// rectangle and a handle; pressing or dragging sets it from the pointer.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float value;

    /// <summary>Called with the new value when it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>The rectangle that fills up to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>The handle placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>The value at the start.</summary>
    public float MinValue { get; set; }
    /// <summary>The value at the end.</summary>
    public float MaxValue { get; set; } = 1f;
    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept between the bounds; setting it calls <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value { get => value; set => Set(value, true); }
    /// <summary>Sets the value without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0 to 1 between the bounds.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and the handle to the value.</summary>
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

    /// <inheritdoc/>
    protected override void Start() => UpdateVisuals();

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData e) { }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = (FillRect?.Parent ?? HandleRect?.Parent) ?? RectTransform;
        if (RectTransformUtility.ScreenPointToLocal(area, screen) is not { } local) return;
        var r = area.Rect;
        var t = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
