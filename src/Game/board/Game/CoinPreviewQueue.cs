using System.Collections;
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.UI;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The row of upcoming coins above the play area: holds the levels of the next coins (head first, one
/// per slot), shows them as coin pictures sized relative to each other, and slides the row along when
/// the head is taken: the head leaves to the left and fades, the row moves one slot left and the new
/// tail fades in from the right.
/// </summary>
public sealed class CoinPreviewQueue : Behaviour
{
    public const string TAG = "CoinPreviewQueue";

    /// <summary>How far the leaving and arriving pictures travel, UI units.</summary>
    public const float SlideDistance = 80f;

    public static CoinPreviewQueue? Instance { get => GameRun.Current.Find<CoinPreviewQueue>(); private set => GameRun.Current.Set(value); }

    /// <summary>The slots, left to right = head of the queue to tail.</summary>
    public Image?[]? slotImages;
    public float previewScale = 2f;
    public float topMargin = 80f;
    public float animDuration = 0.25f;

    private readonly Queue<int> _queue = new();
    private Texture?[] _coinSprites = Array.Empty<Texture?>();
    private float[] _coinSpriteWorldSizes = Array.Empty<float>();
    private Vector2[] _slotTargetPositions = Array.Empty<Vector2>();
    private bool _initialized;
    private Routine? _shift;
    private readonly int[] _contents = new int[16];

    /// <summary>The upcoming levels, head first.</summary>
    public IReadOnlyCollection<int> Levels => _queue;

    /// <summary>The shift animation is running.</summary>
    public bool IsAnimating => _shift is { IsDone: false };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private RectTransform? Rect => Node.GetComponent<RectTransform>();

    /// <summary>Reads the pictures and their relative sizes and the slots' resting places, then places
    /// the row above the play area. Runs once.</summary>
    public void Init(Template?[]? coinPrefabs)
    {
        if (_initialized) return;
        _initialized = true;
        var templates = coinPrefabs ?? Array.Empty<Template?>();
        _coinSprites = new Texture?[templates.Length];
        _coinSpriteWorldSizes = new float[templates.Length];
        var largest = 0f;
        for (var i = 0; i < templates.Length; i++)
        {
            if (templates[i] == null) continue;
            var probe = templates[i]!.Instantiate(null, active: false);
            try
            {
                var sr = probe.GetComponent<SpriteRenderer>() ?? probe.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
                if (sr?.Sprite is not { } sprite) continue;
                // The whole picture (value included); a board coin draws its value on a layer of its own.
                _coinSprites[i] = probe.GetComponent<Coin>()?.picture ?? sprite.Texture;
                var size = MathF.Max(sprite.Size.X, sprite.Size.Y);
                _coinSpriteWorldSizes[i] = size;
                largest = MathF.Max(largest, size);
            }
            finally { EngineObject.DestroyImmediate(probe); }
        }
        if (largest <= 0f) largest = 1f;
        for (var i = 0; i < _coinSpriteWorldSizes.Length; i++) _coinSpriteWorldSizes[i] /= largest;

        var slots = slotImages ?? Array.Empty<Image?>();
        _slotTargetPositions = new Vector2[slots.Length];
        for (var i = 0; i < slots.Length; i++)
            if (slots[i] != null) _slotTargetPositions[i] = slots[i]!.RectTransform.AnchoredPosition;
        AdjustPosition();
    }

    private int SlotCount => slotImages?.Length ?? 3;

    public void FillQueue(Func<int> levelSelector)
    {
        _queue.Clear();
        for (var i = 0; i < SlotCount; i++) _queue.Enqueue(levelSelector());
        RefreshAllSlots();
    }

    public void Reset(Func<int> levelSelector) => FillQueue(levelSelector);

    /// <summary>Takes the head and adds a new level at the tail; from an empty queue, a level from the chooser.</summary>
    public int Dequeue(Func<int> levelSelector)
    {
        if (_queue.Count == 0) return levelSelector();
        var head = _queue.Dequeue();
        _queue.Enqueue(levelSelector());
        if (slotImages is { Length: > 0 })
        {
            if (_shift != null) StopRoutine(_shift);
            _shift = IsActiveAndEnabled ? StartRoutine(ShiftAnimation()) : null;
            if (_shift == null) { RestSlots(); RefreshAllSlots(); }
        }
        return head;
    }

    public void RefreshAllSlots()
    {
        var slots = slotImages;
        if (slots == null) return;
        var i = 0;
        foreach (var level in _queue)
        {
            if (i >= slots.Length) break;
            SetSlotSprite(i++, level);
        }
        for (; i < slots.Length; i++) ClearSlot(i);
    }

    public void SetSlotSprite(int slotIndex, int coinLevel)
    {
        var slots = slotImages;
        if (slots == null || slotIndex < 0 || slotIndex >= slots.Length || slots[slotIndex] == null) return;
        var image = slots[slotIndex]!;
        var index = coinLevel - 1;
        if (index < 0 || index >= _coinSprites.Length || _coinSprites[index] == null)
        {
            ClearSlot(slotIndex);
            return;
        }
        image.Texture = _coinSprites[index];
        image.Enabled = true;
        var scale = _coinSpriteWorldSizes.Length > index ? _coinSpriteWorldSizes[index] * previewScale : previewScale;
        image.Node.LocalScale = new Vector2(scale, scale);
    }

    public void ClearSlot(int slotIndex)
    {
        var slots = slotImages;
        if (slots == null || slotIndex < 0 || slotIndex >= slots.Length || slots[slotIndex] == null) return;
        slots[slotIndex]!.Enabled = false;
        slots[slotIndex]!.Node.LocalScale = Vector2.One;
    }

    /// <summary>Puts the row's bottom edge <see cref="topMargin"/> above the top of the play area.</summary>
    public void AdjustPosition()
    {
        var layout = AutoBoundary.Instance;
        var rect = Rect;
        var canvas = Canvas.FindNearest(Node.Parent);
        var cam = Camera.Main;
        if (layout == null || rect == null || canvas == null || cam == null) return;
        var screen = cam.WorldToScreen(new Vector2(0f, layout.gameAreaTop));
        var local = RectTransformUtility.ScreenPointToLocal(canvas.RectTransform, screen, canvas);
        if (local == null) return;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, local.Value.Y + rect.Height * rect.Pivot.Y + topMargin);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private IEnumerator ShiftAnimation()
    {
        var slots = slotImages!;
        var n = slots.Length;
        var duration = MathF.Max(animDuration, 1e-4f);

        var first = slots[0];
        if (first != null)
        {
            var from = first.RectTransform.AnchoredPosition;
            var to = from - new Vector2(SlideDistance, 0f);
            for (var t = 0f; t < duration; t += Time.DeltaTime)
            {
                var k = Smooth(t / duration);
                first.RectTransform.AnchoredPosition = Vector2.Lerp(from, to, k);
                first.Alpha = 1f - k;
                yield return null;
            }
            first.RectTransform.AnchoredPosition = to;
            first.Alpha = 0f;
        }

        var count = 0;
        foreach (var level in _queue) { if (count >= _contents.Length || count >= n) break; _contents[count++] = level; }
        for (var i = 0; i < n; i++)
        {
            var image = slots[i];
            if (image == null) continue;
            if (i < count) SetSlotSprite(i, _contents[i]); else ClearSlot(i);
            if (i < n - 1)
            {
                image.RectTransform.AnchoredPosition = _slotTargetPositions[i + 1];
                image.Alpha = 1f;
            }
            else
            {
                image.RectTransform.AnchoredPosition = _slotTargetPositions[i] + new Vector2(SlideDistance, 0f);
                image.Alpha = 0f;
            }
        }

        var starts = new Vector2[n];
        for (var i = 0; i < n; i++) if (slots[i] != null) starts[i] = slots[i]!.RectTransform.AnchoredPosition;
        var lastAlpha = slots[n - 1]?.Alpha ?? 0f;
        for (var t = 0f; t < duration; t += Time.DeltaTime)
        {
            var k = Smooth(t / duration);
            for (var i = 0; i < n; i++)
                if (slots[i] != null) slots[i]!.RectTransform.AnchoredPosition = Vector2.Lerp(starts[i], _slotTargetPositions[i], k);
            if (slots[n - 1] != null) slots[n - 1]!.Alpha = lastAlpha + (1f - lastAlpha) * k;
            yield return null;
        }
        RestSlots();
        _shift = null;
    }

    private void RestSlots()
    {
        var slots = slotImages;
        if (slots == null) return;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] == null) continue;
            slots[i]!.RectTransform.AnchoredPosition = _slotTargetPositions[i];
            slots[i]!.Alpha = 1f;
        }
    }
}
