using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Utils;

namespace GameMain;

/// <summary>
/// The small "+N" toast at a reward target after a coin flight: it fades in while drifting by
/// <see cref="moveOffset"/>, holds, fades out and hides, <see cref="showDuration"/> seconds in all.
/// A new show restarts it from its resting position.
/// </summary>
public sealed class AddCoinToast : Behaviour
{
    public Text? coinText;
    public float showDuration = 1f;
    public float fadeInDuration = 0.2f;
    public float fadeOutDuration = 0.3f;
    public Vector2 moveOffset = new(0f, 20f);
    public CanvasGroup? canvasGroup;

    private RectTransform? rectTransform;
    private Vector2 originalPosition;
    private Sequence? currentSequence;
    private bool showing;

    /// <summary>True while the toast is on screen.</summary>
    public bool IsShowing => currentSequence is { IsActive: true };

    protected override void Awake()
    {
        TakeParts();
        canvasGroup!.Alpha = 0f;
        // Built visible so that this runs at scene start; it stays hidden until shown.
        if (!showing) Node.SetActive(false);
    }

    protected override void OnDestroy() => currentSequence?.Kill();

    /// <summary>"+" and the amount as a whole number in the "id-ID" digit groups.</summary>
    public void Show(float amount) => Show("+" + CurrencyHelper.FormatCoins(amount));

    public void Show(string text)
    {
        if (rectTransform == null) TakeParts();
        currentSequence?.Kill();
        currentSequence = null;
        if (coinText.IsAlive()) coinText!.Value = text ?? "";

        showing = true;
        if (Node.Parent is { ActiveSelf: false } parent) parent.SetActive(true);
        Node.SetActive(true);
        showing = false;
        rectTransform!.AnchoredPosition = originalPosition;
        canvasGroup!.Alpha = 0f;

        var hold = Math.Max(0f, showDuration - fadeInDuration - fadeOutDuration);
        var sequence = Tweens.Sequence();
        sequence.Append(canvasGroup.FadeTo(1f, fadeInDuration));
        sequence.Join(rectTransform.AnchorPosTo(originalPosition + moveOffset, fadeInDuration));
        sequence.AppendInterval(hold);
        sequence.Append(canvasGroup.FadeTo(0f, fadeOutDuration));
        sequence.SetTarget(this).OnComplete(() =>
        {
            currentSequence = null;
            Node.SetActive(false);
            rectTransform.AnchoredPosition = originalPosition;
        });
        currentSequence = sequence;
    }

    /// <summary>Stops a show at once: transparent, hidden, back at its resting position.</summary>
    public void Hide()
    {
        if (rectTransform == null) TakeParts();
        currentSequence?.Kill();
        currentSequence = null;
        canvasGroup!.Alpha = 0f;
        Node.SetActive(false);
        rectTransform!.AnchoredPosition = originalPosition;
    }

    private void TakeParts()
    {
        if (rectTransform != null) return;
        rectTransform = Node.GetOrAddComponent<RectTransform>();
        if (!canvasGroup.IsAlive()) canvasGroup = Node.GetOrAddComponent<CanvasGroup>();
        originalPosition = rectTransform.AnchoredPosition;
    }
}
