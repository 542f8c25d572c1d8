using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The blocking busy overlay that the reward and cash-out flows put up while a server call runs:
/// it covers the whole window above every popup (sorting order 9999), takes every tap, ignores the
/// back key and blocks the board. A picture in its middle changes every <see cref="switchInterval"/>
/// seconds and plays one of four looping animations; pictures and animations are drawn in cycles
/// without repeats, and a new cycle never starts with the one just shown. Callers open it with
/// <c>UIManager.ShowPopup&lt;LoadingOverlay&gt;()</c> and close it when their call has completed;
/// concurrent callers share the one open overlay. Its motion runs in real time.
/// </summary>
[PopupPath(PATH)]
public sealed class LoadingOverlay : BasePopup
{
    public new const string TAG = "LoadingOverlay";
    public const string PATH = PopupPaths.LoadingOverlay;

    /// <summary>The overlay's sorting order, above every other popup.</summary>
    public const int SortingOrder = 9999;

    public const int ANIM_TYPE_COUNT = 4;

    public enum LoadingAnimType
    {
        Scale = 0,
        Swing = 1,
        Bounce = 2,
        ScaleAndSwing = 3,
    }

    /// <summary>Draws the pictures and animations; replaceable for tests.</summary>
    internal static Random RandomSource { get => S.RandomSource; set => S.RandomSource = value; }

    private sealed class State
    {
        public Random RandomSource = new();
    }

    private static State S => GameRun.Current.Get<State>();

    public Image? displayImage;
    public List<Texture> fruitSprites = new();
    public float switchInterval = 0.8f;
    public float scaleAmount = 1.15f;
    public float scaleDuration = 0.4f;
    public float swingAngle = 15f;
    public float swingDuration = 0.3f;
    public float bounceHeight = 8f;
    public float bounceDuration = 0.25f;

    public Sequence? animSequence;
    public int currentAnimIndex;
    public float switchTimer;
    public Vector2 originalScale = Vector2.One;
    public Vector2 originalPosition;

    public readonly List<int> availableSpriteIndices = new();
    public readonly List<int> availableAnimIndices = new();

    /// <summary>The index of the picture shown, -1 before the first.</summary>
    internal int CurrentSpriteIndex { get; private set; } = -1;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = false;
        // The popup manager gives every popup its stacking order after it woke; the overlay takes its place back.
        OnOpenPopup += KeepOnTop;
    }

    protected override void OnDestroy() => OnOpenPopup -= KeepOnTop;

    protected override void OnEnable()
    {
        base.OnEnable();
        SetTopLayer();

        if (displayImage.IsAlive())
        {
            originalScale = displayImage!.Node.LocalScale;
            originalPosition = displayImage.Node.LocalPosition;
        }

        switchTimer = 0f;
        if (fruitSprites.Count > 0 && displayImage.IsAlive())
        {
            ShowSprite(RandomSource.Next(fruitSprites.Count));
            RebuildSpriteIndices();
        }

        currentAnimIndex = RandomSource.Next(ANIM_TYPE_COUNT);
        availableAnimIndices.Clear();
        PlayAnimation(currentAnimIndex);
    }

    protected override void Update()
    {
        if (fruitSprites.Count < 2) return;
        switchTimer += Time.UnscaledDeltaTime;
        if (switchTimer < switchInterval) return;
        switchTimer = 0f;
        ShowNextPicture();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopAnimation();
    }

    /// <summary>The player cannot dismiss the overlay.</summary>
    public override void OnBackPressed() { }

    /// <summary>The next picture of the cycle, then the next animation of its cycle.</summary>
    public void ShowNextPicture()
    {
        if (fruitSprites.Count == 0 || !displayImage.IsAlive()) return;
        if (fruitSprites.Count > 1)
        {
            if (availableSpriteIndices.Count == 0) RebuildSpriteIndices();
            if (availableSpriteIndices.Count > 0) ShowSprite(TakeRandom(availableSpriteIndices));
        }
        if (availableAnimIndices.Count == 0)
            for (var i = 0; i < ANIM_TYPE_COUNT; i++)
                if (i != currentAnimIndex) availableAnimIndices.Add(i);
        currentAnimIndex = TakeRandom(availableAnimIndices);
        PlayAnimation(currentAnimIndex);
    }

    private void SetTopLayer()
    {
        var canvas = Node.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        Node.GetOrAddComponent<GraphicRaycaster>();
    }

    private void KeepOnTop(Popup popup)
    {
        if (ReferenceEquals(popup, this) && this.IsAlive()) SetTopLayer();
    }

    private void ShowSprite(int index)
    {
        CurrentSpriteIndex = index;
        displayImage!.Texture = fruitSprites[index];
    }

    /// <summary>Every index whose picture differs from the one shown, in list order.</summary>
    private void RebuildSpriteIndices()
    {
        availableSpriteIndices.Clear();
        var shown = CurrentSpriteIndex >= 0 && CurrentSpriteIndex < fruitSprites.Count ? fruitSprites[CurrentSpriteIndex] : null;
        for (var i = 0; i < fruitSprites.Count; i++)
            if (!ReferenceEquals(fruitSprites[i], shown)) availableSpriteIndices.Add(i);
    }

    private static int TakeRandom(List<int> pool)
    {
        var at = RandomSource.Next(pool.Count);
        var value = pool[at];
        pool.RemoveAt(at);
        return value;
    }

    private void PlayAnimation(int index)
    {
        if (!displayImage.IsAlive()) return;
        StopAnimation();
        var node = displayImage!.Node;
        var scaled = originalScale * scaleAmount;
        var sequence = Tweens.Sequence();
        switch ((LoadingAnimType)index)
        {
            case LoadingAnimType.Scale:
                sequence.Append(Ease(node.ScaleTo(scaled, scaleDuration)));
                sequence.Append(Ease(node.ScaleTo(originalScale, scaleDuration)));
                break;
            case LoadingAnimType.Swing:
                sequence.Append(Ease(node.RotateTo(swingAngle, swingDuration)));
                sequence.Append(Ease(node.RotateTo(-swingAngle, 2f * swingDuration)));
                sequence.Append(Ease(node.RotateTo(0f, swingDuration)));
                break;
            case LoadingAnimType.Bounce:
                sequence.Append(node.LocalMoveY(originalPosition.Y + bounceHeight, bounceDuration).SetEase(Engine.Tweens.Ease.OutQuad));
                sequence.Append(node.LocalMoveY(originalPosition.Y, bounceDuration).SetEase(Engine.Tweens.Ease.InQuad));
                break;
            default:
                sequence.Append(Ease(node.ScaleTo(scaled, scaleDuration)));
                sequence.Join(Ease(node.RotateTo(swingAngle, scaleDuration)));
                sequence.Append(Ease(node.ScaleTo(originalScale, scaleDuration)));
                sequence.Join(Ease(node.RotateTo(-swingAngle, scaleDuration)));
                sequence.Append(Ease(node.RotateTo(0f, 0.5f * scaleDuration)));
                break;
        }
        sequence.SetLoops(-1, LoopType.Restart).SetUpdate(true).SetTarget(node);
        animSequence = sequence;
    }

    private static T Ease<T>(T tween) where T : Tween => tween.SetEase(Engine.Tweens.Ease.InOutSine);

    /// <summary>Kills the running animation and puts the picture back as it was when the overlay showed.</summary>
    private void StopAnimation()
    {
        if (animSequence is { IsActive: true }) animSequence.Kill();
        animSequence = null;
        if (!displayImage.IsAlive()) return;
        var node = displayImage!.Node;
        node.LocalScale = originalScale;
        node.LocalPosition = originalPosition;
        node.LocalRotation = 0f;
    }
}
