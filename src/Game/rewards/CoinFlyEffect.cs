using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Service.Event;

namespace GameMain;

/// <summary>
/// Sends a spray of coin pictures from a reward toast to the account target and, when bank coins were
/// part of the reward, to the bank target. When the last coin arrives it dispatches
/// "OnCoinFlyEffectComplete" (the home widgets count their balances up on it), shows the "+N" toasts
/// at the targets and calls the completion it was given, unless the toast that started the flight has
/// been reused meanwhile (<see cref="DetachFromToast"/>). The targets, toasts and coin parent are set
/// by whoever places the effect (the home screen).
/// </summary>
public sealed class CoinFlyEffect : Behaviour
{
    /// <summary>Part of the name of every coin picture this effect creates.</summary>
    public const string CoinImageName = "CoinImage";

    public const string AddCoinsSound = "Audio/SFX/add_coins";
    public const float AddCoinsVolume = 0.6f;

    private const float LaunchScale = 1.2f;
    private const float ArrivalScale = 0.6f;
    private const float VanishDuration = 0.3f;

    public Node? accountTarget;
    public Node? bankTarget;
    public AddCoinToast? accountToast;
    public AddCoinToast? bankToast;
    public Node? coinImageParent;
    public float flyDuration = 1f;
    public Ease flyEase = Ease.InOutQuad;
    public float flyDelay = 0.2f;
    public float coinInterval = 0.1f;
    public int coinImageCount = 10;
    public float coinImageSpreadRadius = 30f;
    public Template? coinImagePrefab;

    private float currentAccountReward;
    private float currentBankReward;
    private bool isDetached;
    private Action? detachedOnComplete;
    private Sequence? currentMainSequence;

    /// <summary>Scatter of the launch points; replaceable for tests.</summary>
    internal Random Scatter { get; set; } = new();

    public void StartCoinFlyEffect(Node? source, Action? onComplete) => StartCoinFlyEffect(source, 0f, 0f, onComplete);

    public void StartCoinFlyEffect(Node? source, float accountReward, Action? onComplete) => StartCoinFlyEffect(source, accountReward, 0f, onComplete);

    /// <summary>
    /// Starts a flight from <paramref name="source"/>. A flight still running is replaced: its end step
    /// never runs (its coins still arrive and vanish). The account flight goes whenever the account
    /// target is set, the bank flight only for bank coins above 0.
    /// </summary>
    public void StartCoinFlyEffect(Node? source, float accountReward, float bankReward, Action? onComplete)
    {
        isDetached = false;
        detachedOnComplete = onComplete;
        currentAccountReward = accountReward;
        currentBankReward = bankReward;

        if (currentMainSequence is { IsActive: true }) currentMainSequence.Kill();
        var flyAccount = accountTarget.IsAlive();
        var flyBank = bankReward > 0f && bankTarget.IsAlive();

        var sequence = Tweens.Sequence();
        sequence.AppendCallback(() =>
        {
            if (flyAccount && source.IsAlive()) Fly(source!, accountTarget!);
            if (flyBank && source.IsAlive()) Fly(source!, bankTarget!);
        });
        sequence.AppendInterval(MainWait());
        sequence.AppendCallback(() => Finish(sequence));
        sequence.SetTarget(Node);
        currentMainSequence = sequence;
    }

    /// <summary>Seconds from the start of a flight to the arrival of its last coin (1.2 s by default).</summary>
    public float MainWait() => coinImageCount <= 0
        ? flyDelay + flyDuration
        : flyDelay + coinInterval * (coinImageCount - 1) + flyDuration / coinImageCount;

    public bool IsPlaying() => currentMainSequence is { IsActive: true };

    /// <summary>The toast that started the flight is showing again: the flight ends without calling it.</summary>
    public void DetachFromToast()
    {
        detachedOnComplete = null;
        isDetached = true;
    }

    /// <summary>Stops everything at once: the flight, this node's tweens and every coin picture in the air.</summary>
    public void ForceStop()
    {
        currentMainSequence?.Kill();
        currentMainSequence = null;
        Tweens.Kill(Node);
        if (coinImageParent.IsAlive())
        {
            foreach (var child in coinImageParent!.Children.ToArray())
                if (child.Name.Contains(CoinImageName, StringComparison.Ordinal)) EngineObject.Destroy(child);
        }
        detachedOnComplete = null;
        isDetached = false;
    }

    public void SetTarget(Node? account) => accountTarget = account;

    public void SetCoinImagePrefab(Template? template) => coinImagePrefab = template;

    public void SetCoinImageParent(Node? parent) => coinImageParent = parent;

    /// <summary>The "+N" toasts of the last flight, at each target whose amount is above 0.</summary>
    public void ShowAddCoinToasts()
    {
        if (accountToast.IsAlive() && currentAccountReward > 0f) accountToast!.Show(currentAccountReward);
        if (bankToast.IsAlive() && currentBankReward > 0f) bankToast!.Show(currentBankReward);
    }

    protected override void OnDestroy() => currentMainSequence?.Kill();

    private void Finish(Sequence sequence)
    {
        var onComplete = isDetached ? null : detachedOnComplete;
        EventManager.DispatchEvent(RewardEvents.COIN_FLY_EFFECT_COMPLETE);
        ShowAddCoinToasts();
        onComplete?.Invoke();
        // The completion may have started the next flight; only this flight's state is cleared.
        if (!ReferenceEquals(currentMainSequence, sequence)) return;
        currentMainSequence = null;
        detachedOnComplete = null;
        isDetached = false;
    }

    private void Fly(Node source, Node target)
    {
        if (coinImagePrefab == null)
        {
            // Without a coin picture the element itself travels and disappears on arrival.
            Tweens.To(() => source.Position, p => source.Position = p, target.Position, flyDuration)
                .SetEase(flyEase).SetTarget(source).OnComplete(() => source.SetActive(false));
            return;
        }
        if (coinImageCount <= 0) return;

        AudioManager.PlayEffect(AddCoinsSound, AddCoinsVolume);
        var parent = coinImageParent.IsAlive() ? coinImageParent! : Canvas.FindNearest(Node)?.Node ?? Node;
        var launch = source.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        var step = flyDuration / coinImageCount;
        for (var i = 0; i < coinImageCount; i++)
        {
            var coin = coinImagePrefab.Instantiate(parent, active: false);
            var rect = coin.GetComponent<RectTransform>();
            if (rect != null)
            {
                rect.AnchoredPosition = launch + RandomInCircle(coinImageSpreadRadius);
                coin.LocalScale = new Vector2(LaunchScale);
            }
            coin.SetActive(true);
            var to = TargetPoint(target, coin);

            var flight = Tweens.Sequence();
            flight.AppendInterval(flyDelay + coinInterval * i);
            if (rect != null)
            {
                flight.Append(rect.AnchorPosTo(to, step).SetEase(flyEase));
                flight.Join(Tweens.To(() => coin.LocalScale, s => coin.LocalScale = s, new Vector2(ArrivalScale), step));
            }
            else
            {
                flight.AppendInterval(step);
            }
            flight.SetTarget(coin).OnComplete(() => Vanish(coin));
        }
    }

    /// <summary>
    /// Where a coin under its parent must go to sit on the target: the target's world position through
    /// the screen into the parent's local space (the parent's canvas camera, none for an overlay canvas).
    /// </summary>
    private static Vector2 TargetPoint(Node target, Node coin)
    {
        var targetRect = target.GetComponent<RectTransform>();
        if (targetRect == null || coin.Parent == null) return Vector2.Zero;
        var parentRect = coin.Parent.GetComponent<RectTransform>();
        if (parentRect == null) return targetRect.AnchoredPosition;
        var camera = RectTransformUtility.CameraOf(parentRect);
        var screen = RectTransformUtility.WorldToScreenPoint(RectTransformUtility.CameraOf(targetRect), target.Position);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRect, screen, camera, out var local) ? local : Vector2.Zero;
    }

    private static void Vanish(Node coin)
    {
        if (!coin.IsAlive()) return;
        var group = coin.GetOrAddComponent<CanvasGroup>();
        group.FadeTo(0f, VanishDuration).SetTarget(coin).OnComplete(() => EngineObject.Destroy(coin));
    }

    private Vector2 RandomInCircle(float radius)
    {
        var angle = Scatter.NextDouble() * Math.PI * 2;
        var distance = radius * Math.Sqrt(Scatter.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * distance), (float)(Math.Sin(angle) * distance));
    }
}
