using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Service.Tools;

namespace Service.UI;

/// <summary>
/// Short messages that rise into view growing from nothing, stay a moment and sink away shrinking.
/// Toasts come from a pool made ahead from <see cref="toastPrefab"/> and go back to it; with
/// <see cref="singleMode"/> a new toast first dismisses the shown ones at once. Shown toasts stack
/// upwards <see cref="verticalSpacing"/> apart, oldest lowest. Motion follows game time. One manager
/// per run; main thread only.
/// </summary>
public sealed class ToastManager : SingletonBehaviour<ToastManager>
{
    /// <summary>The one live manager, or null.</summary>
    public static ToastManager? Instance => instance;

    /// <summary>One toast: a rect transform with a UI text somewhere inside.</summary>
    public Template? toastPrefab;
    public float defaultShowTime = 1f;
    public float animationDuration = 0.3f;
    public float verticalSpacing = 200f;
    public int poolSize = 10;
    public bool singleMode = true;
    public float displayPositionY = -100f;
    public float startOffsetY = -300f;

    private readonly List<RectTransform> _activeToasts = new();
    private readonly Queue<RectTransform> _toastPool = new();

    /// <summary>Shown toasts, oldest first.</summary>
    internal IReadOnlyList<RectTransform> ActiveToasts => _activeToasts;
    internal IReadOnlyCollection<RectTransform> Pool => _toastPool;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        Node.KeepAcrossLoads();
        for (var i = 0; i < poolSize; i++)
            if (MakeToast() is { } toast) _toastPool.Enqueue(toast);
    }

    /// <summary>Shows <paramref name="message"/> for the default time; nothing without a manager.</summary>
    public static void Show(string message) => Instance?.ShowToast(message, Instance.defaultShowTime);

    /// <summary>Shows <paramref name="message"/> for <paramref name="showTime"/> seconds; nothing without a manager.</summary>
    public static void Show(string message, float showTime) => Instance?.ShowToast(message, showTime);

    private void ShowToast(string message, float showTime)
    {
        if (singleMode) DismissAll();
        var toast = _toastPool.Count > 0 ? _toastPool.Dequeue() : MakeToast();
        if (toast == null) return;
        toast.Node.SetActive(true);
        toast.AnchoredPosition = new Vector2(0, displayPositionY + startOffsetY);
        toast.Node.LocalScale = Vector2.Zero;
        ToastText.Set(toast.Node, message ?? "");

        _activeToasts.Add(toast);
        Relayout();

        // Enter (the move to its place comes from the relayout above), stay, leave. The steps are chained
        // tweens rather than one sequence, because a sequence keeps setting the values of its finished
        // steps and would pin the toast against the relayout when an older toast leaves.
        var node = toast.Node;
        var awayY = displayPositionY + startOffsetY;
        Scale(node, Vector2.One, Ease.OutQuad).OnComplete(() =>
            Tweens.DelayedCall(Math.Max(0f, showTime), () =>
            {
                MoveY(toast, awayY, Ease.InQuad);
                Scale(node, Vector2.Zero, Ease.InQuad).OnComplete(() => Finish(toast));
            }).SetTarget(node));
    }

    /// <summary>Every shown toast i (0 the oldest) moves to its resting height.</summary>
    private void Relayout()
    {
        for (var i = 0; i < _activeToasts.Count; i++)
            MoveY(_activeToasts[i], displayPositionY + verticalSpacing * i, Ease.OutQuad);
    }

    private void Finish(RectTransform toast)
    {
        if (!_activeToasts.Remove(toast)) return;
        Recycle(toast);
        Relayout();
    }

    /// <summary>Stops every shown toast's motion (its end step does not run) and returns it to the pool.</summary>
    private void DismissAll()
    {
        foreach (var toast in _activeToasts)
        {
            if (!toast.IsAlive()) continue;
            Tweens.Kill(toast.Node);
            Tweens.Kill(toast);
            Recycle(toast);
        }
        _activeToasts.Clear();
    }

    private void Recycle(RectTransform toast)
    {
        if (!toast.IsAlive()) return;
        toast.Node.SetActive(false);
        _toastPool.Enqueue(toast);
    }

    private RectTransform? MakeToast()
    {
        if (toastPrefab == null) return null;
        var node = toastPrefab.Instantiate(Node, active: false);
        return node.GetOrAddComponent<RectTransform>();
    }

    private Tweener<float> MoveY(RectTransform toast, float y, Ease ease)
        => Tweens.To(() => toast.AnchoredPosition.Y, v => toast.AnchoredPosition = toast.AnchoredPosition with { Y = v }, y, animationDuration)
            .SetEase(ease).SetTarget(toast);

    private Tweener<Vector2> Scale(Node node, Vector2 to, Ease ease)
        => Tweens.To(() => node.LocalScale, v => node.LocalScale = v, to, animationDuration).SetEase(ease).SetTarget(node);
}
