using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain;
using Service.Event;

namespace Service.UI;

/// <summary>
/// The reward toast's panel. A show slides the panel in with the reward text while it fades in, drops
/// the base picture and then the coins into it, and either starts the coin flight from coin 3 (the
/// panel slides out when the flight ends) or holds for <see cref="showDuration"/> and slides out. At the
/// end of an animated slide-out it calls <see cref="OnToastComplete"/>. The amounts of the last
/// "OnRewardDistributed" size the flight.
/// </summary>
public sealed class RewardToast : Behaviour
{
    public const string CoinEarnSound = "Audio/SFX/coin_earn";

    /// <summary>Index of the coin the flight starts from; it and the next one are the flying coins.</summary>
    public const int FlightSourceIndex = 3;

    public Text? coinText;
    public Node? baseTransform;
    public Node?[]? coinElements;
    public float showDuration = 2f;
    public float animationDuration = 0.3f;
    public Vector2 showOffset = new(0f, 100f);
    public Vector2 hideOffset = new(0f, -100f);
    public float coinDropDuration = 0.15f;
    public float coinDropDelay = 0.008f;
    public float coinDropHeight = 500f;
    public Ease coinDropEase = Ease.Linear;
    public CoinFlyEffect? coinFlyEffect;
    public bool enableCoinFlyEffect = true;

    private RectTransform? rectTransform;
    private CanvasGroup? canvasGroup;
    private Vector2 originalPosition;
    private Sequence? currentSequence;
    private Vector2[]? coinOriginalPositions;
    private Vector2 baseOriginalPosition;
    private float currentAccountReward;
    private float currentBankReward;
    private Action<EventData<float, float>>? onRewardDistributed;

    /// <summary>Called when an animated hide has finished; set by the manager.</summary>
    public Action? OnToastComplete;

    /// <summary>Opacity of the panel.</summary>
    public float Alpha => canvasGroup.IsAlive() ? canvasGroup!.Alpha : 0f;

    /// <summary>The panel's anchored position now.</summary>
    public Vector2 PanelPosition => rectTransform?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>The panel's anchored position when shown.</summary>
    public Vector2 ShownPosition => originalPosition + showOffset;

    /// <summary>The panel's anchored position when hidden.</summary>
    public Vector2 HiddenPosition => originalPosition + hideOffset;

    /// <summary>Seconds from the panel's arrival to the end phase: 3 falls and 2 pauses (0.466 s by default).</summary>
    public float DropTime => 3f * coinDropDuration + 2f * coinDropDelay;

    protected override void Awake()
    {
        rectTransform = Node.GetOrAddComponent<RectTransform>();
        canvasGroup = Node.GetOrAddComponent<CanvasGroup>();
        originalPosition = rectTransform.AnchoredPosition;

        if (coinElements != null)
        {
            coinOriginalPositions = new Vector2[coinElements.Length];
            for (var i = 0; i < coinElements.Length; i++)
                if (RectOf(coinElements[i]) is { } rect) coinOriginalPositions[i] = rect.AnchoredPosition;
        }
        if (RectOf(baseTransform) is { } baseRect) baseOriginalPosition = baseRect.AnchoredPosition;

        onRewardDistributed = reward => (currentAccountReward, currentBankReward) = (reward.Value1, reward.Value2);
        EventManager.AddListener(RewardEvents.REWARD_DISTRIBUTED, onRewardDistributed);

        rectTransform.AnchoredPosition = HiddenPosition;
        canvasGroup.Alpha = 0f;
        ResetCoinElements();
    }

    protected override void OnDisable() => StopCurrentAnimationOnly();

    protected override void OnDestroy()
    {
        StopCurrentAnimationOnly();
        if (onRewardDistributed != null) EventManager.RemoveListener(RewardEvents.REWARD_DISTRIBUTED, onRewardDistributed);
    }

    /// <summary>Restarts the toast with <paramref name="text"/>; without a text element nothing happens.</summary>
    public void ShowReward(string text)
    {
        StopCurrentAnimationOnly();
        if (!coinText.IsAlive()) return;
        coinText!.Value = text ?? "";
        Show();
    }

    public void Show()
    {
        if (coinFlyEffect.IsAlive() && coinFlyEffect!.IsPlaying()) coinFlyEffect.DetachFromToast();

        Node.SetActive(true);
        Node.SetAsLastSibling();
        rectTransform!.AnchoredPosition = HiddenPosition;
        canvasGroup!.Alpha = 0f;
        AudioManager.PlayEffect(CoinEarnSound, 1f);

        var lift = new Vector2(0f, coinDropHeight);
        if (RectOf(baseTransform) is { } baseRect) Raise(baseRect, baseOriginalPosition + lift);
        if (coinElements != null)
            for (var i = 0; i < coinElements.Length; i++)
                if (RectOf(coinElements[i]) is { } rect) Raise(rect, coinOriginalPositions![i] + lift);

        var sequence = Tweens.Sequence();
        sequence.Append(rectTransform.AnchorPosTo(ShownPosition, animationDuration).SetEase(Ease.OutBack));
        sequence.Join(canvasGroup.FadeTo(1f, animationDuration));
        sequence.AppendCallback(StartCoinDrop);
        sequence.AppendInterval(DropTime);
        sequence.AppendCallback(StartEndPhase);
        currentSequence = sequence.SetTarget(this);
    }

    /// <summary>Animated: slides out, then resets, hides and calls <see cref="OnToastComplete"/>. Not animated: hidden at once, no call.</summary>
    public void Hide(bool animated)
    {
        StopCurrentAnimationOnly();
        if (!animated)
        {
            rectTransform!.AnchoredPosition = HiddenPosition;
            canvasGroup!.Alpha = 0f;
            ResetCoinElements();
            Node.SetActive(false);
            return;
        }
        currentSequence = SlideOut(invokeCompletion: true);
    }

    /// <summary>The animated slide-out without the completion call.</summary>
    public void HideToastOnly()
    {
        StopCurrentAnimationOnly();
        currentSequence = SlideOut(invokeCompletion: false);
    }

    /// <summary>The base and every coin back at rest and opaque, except the flying coins while the flight is on.</summary>
    public void ResetCoinElements()
    {
        if (RectOf(baseTransform) is { } baseRect && baseRect.Node.GetComponent<CanvasGroup>() is { } baseGroup)
        {
            baseRect.AnchoredPosition = baseOriginalPosition;
            baseGroup.Alpha = 1f;
        }
        if (coinElements == null) return;
        for (var i = 0; i < coinElements.Length; i++)
        {
            var coin = coinElements[i];
            if (!coin.IsAlive()) continue;
            if (enableCoinFlyEffect && i is FlightSourceIndex or FlightSourceIndex + 1) continue;
            if (coin!.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = coinOriginalPositions![i];
            if (coin.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
        }
    }

    public void StopCurrentAnimationOnly()
    {
        var running = currentSequence;
        currentSequence = null;
        running?.Kill();
    }

    public void SetCoinFlyEnabled(bool enabled) => enableCoinFlyEffect = enabled;

    public void SetShowDuration(float seconds) => showDuration = seconds;

    public void SetAnimationDuration(float seconds) => animationDuration = seconds;

    private Sequence SlideOut(bool invokeCompletion)
    {
        var sequence = Tweens.Sequence();
        sequence.Append(rectTransform!.AnchorPosTo(HiddenPosition, animationDuration).SetEase(Ease.InBack));
        sequence.Join(canvasGroup!.FadeTo(0f, animationDuration));
        sequence.AppendCallback(() =>
        {
            currentSequence = null;
            ResetCoinElements();
            Node.SetActive(false);
            if (invokeCompletion) OnToastComplete?.Invoke();
        });
        return sequence.SetTarget(this);
    }

    /// <summary>The base, then coins 0 and 2, then coins 1, 3 and 4 fall into the panel; not stopped with the toast.</summary>
    private void StartCoinDrop()
    {
        var drop = Tweens.Sequence();
        if (RectOf(baseTransform) is { } baseRect && baseRect.Node.GetComponent<CanvasGroup>() is { } baseGroup)
        {
            drop.Append(baseRect.AnchorPosTo(baseOriginalPosition, coinDropDuration).SetEase(coinDropEase));
            drop.Join(baseGroup.FadeTo(1f, coinDropDuration));
        }
        drop.AppendInterval(coinDropDelay);
        DropCoin(drop, 0);
        DropCoin(drop, 2);
        drop.AppendInterval(coinDropDelay);
        DropCoin(drop, 1);
        DropCoin(drop, 3);
        DropCoin(drop, 4);
        drop.SetTarget(this);
    }

    private void DropCoin(Sequence drop, int index)
    {
        if (coinElements == null || index >= coinElements.Length) return;
        if (RectOf(coinElements[index]) is not { } rect || rect.Node.GetComponent<CanvasGroup>() is not { } group) return;
        // Each fall starts with the pause appended last, so coins of one group fall together.
        drop.Join(rect.AnchorPosTo(coinOriginalPositions![index], coinDropDuration).SetEase(coinDropEase));
        drop.Join(group.FadeTo(1f, coinDropDuration));
    }

    private void StartEndPhase()
    {
        if (enableCoinFlyEffect && coinFlyEffect.IsAlive() && coinElements != null && coinElements.Length > FlightSourceIndex)
        {
            coinFlyEffect!.StartCoinFlyEffect(coinElements[FlightSourceIndex], currentAccountReward, currentBankReward, () => Hide(true));
            return;
        }
        var hold = Tweens.Sequence();
        hold.AppendInterval(showDuration);
        hold.AppendCallback(() => Hide(true));
        currentSequence = hold.SetTarget(this);
    }

    private static void Raise(RectTransform rect, Vector2 at)
    {
        rect.AnchoredPosition = at;
        rect.Node.SetActive(true);
        rect.Node.GetOrAddComponent<CanvasGroup>().Alpha = 0f;
    }

    private static RectTransform? RectOf(Node? node) => node.IsAlive() ? node!.GetComponent<RectTransform>() : null;
}
