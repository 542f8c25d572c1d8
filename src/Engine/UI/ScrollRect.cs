using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside <see cref="Viewport"/> (which should carry a
/// <see cref="RectMask2D"/> to clip it) when dragged or scrolled with the wheel. After a drag the
/// content glides on (inertia, slowing by <see cref="DecelerationRate"/> per second) and, when pulled
/// past an end, springs back (elastic) or stops there (clamped). Normalized positions run from 0 (left,
/// bottom) to 1 (right, top). Disabling the component stops scrolling, and drags then reach the
/// elements above it.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 pointerStart, contentStart, velocity, prevPosition;
    private bool dragging, hasPrev;
    private RectF viewBounds, contentBounds;
    private Vector2 lastReported = new(float.NaN);

    /// <summary>The rectangle that scrolls.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The visible window onto the content (the scroll view's own rectangle when none).</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>Whether the content scrolls across.</summary>
    public bool Horizontal { get; set; }
    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>What happens at the ends of the content.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds-ish the spring takes to bring an overstretched content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Whether the content glides on after a drag.</summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Called with the normalized position when the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The glide's speed in reference units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    /// <summary>True while the content is dragged.</summary>
    public bool IsDragging => dragging;

    private RectTransform ViewRect => Viewport ?? Node.GetComponent<RectTransform>()!;

    /// <summary>The scroll position, 0 to 1 on each axis (0 left or bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>The scroll position across, 0 left to 1 right.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    /// <summary>The scroll position up and down, 0 bottom to 1 top.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private static float Min(RectF r, int axis) => axis == 0 ? r.X : r.Y;
    private static float Size(RectF r, int axis) => axis == 0 ? r.Width : r.Height;
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var hidden = Size(contentBounds, axis) - Size(viewBounds, axis);
        if (hidden <= 0.001f) return Min(viewBounds, axis) > Min(contentBounds, axis) + 0.001f ? 1 : 0;
        return (Min(viewBounds, axis) - Min(contentBounds, axis)) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        var hidden = Size(contentBounds, axis) - Size(viewBounds, axis);
        var minPosition = Min(viewBounds, axis) - value * hidden;
        var anchored = Content.AnchoredPosition;
        var next = Get(anchored, axis) + minPosition - Min(contentBounds, axis);
        if (MathF.Abs(Get(anchored, axis) - next) > 0.01f)
        {
            Content.AnchoredPosition = With(anchored, axis, next);
            velocity = With(velocity, axis, 0);
            UpdateBounds();
        }
    }

    /// <summary>The content's and viewport's rectangles in viewport space; a content smaller than the view
    /// counts as view-sized, placed by its pivot.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (Content == null) { contentBounds = viewBounds; return; }
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var inv = view.Node.WorldToLocal;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var w in c) { var p = Vector2.Transform(w, inv); min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var size = max - min;
        var pivot = Content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = Get(new Vector2(viewBounds.Width, viewBounds.Height), axis) - Get(size, axis);
            if (excess <= 0) continue;
            var p = Get(pivot, axis);
            min = With(min, axis, Get(min, axis) - excess * p);
            max = With(max, axis, Get(max, axis) + excess * (1 - p));
        }
        contentBounds = RectF.FromMinMax(min, max);
    }

    /// <summary>How far the content must move (plus <paramref name="delta"/>) to be back inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = new Vector2(contentBounds.X, contentBounds.Y) + delta;
        var max = new Vector2(contentBounds.XMax, contentBounds.YMax) + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.X) offset.X = viewBounds.X - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.Y) offset.Y = viewBounds.Y - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private bool LocalPointer(Vector2 screen, out Vector2 local)
    {
        var p = RectTransformUtility.ScreenPointToLocal(ViewRect, screen);
        local = p ?? default;
        return p != null;
    }

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        if (!LocalPointer(e.Position, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || Content == null) return;
        if (!LocalPointer(e.Position, out var local)) return;
        UpdateBounds();
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    /// <inheritdoc/>
    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta * ScrollSensitivity;
        var position = Content.AnchoredPosition;
        if (Vertical) position.Y -= delta; else if (Horizontal) position.X -= delta;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = Get(velocity, axis);
                var pos = Get(position, axis);
                var off = Get(offset, axis);
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var target = pos + off;
                    pos = SmoothDamp(pos, target, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
                velocity = With(velocity, axis, v);
                position = With(position, axis, pos);
            }
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0 && hasPrev)
        {
            var now = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1, dt * 10));
        }
        prevPosition = Content.AnchoredPosition;
        hasPrev = true;
        var normalized = NormalizedPosition;
        if (normalized != lastReported)
        {
            var first = float.IsNaN(lastReported.X);
            lastReported = normalized;
            if (!first) OnValueChanged.Invoke(normalized);
        }
    }

    /// <summary>A critically damped spring towards a target.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }
}
