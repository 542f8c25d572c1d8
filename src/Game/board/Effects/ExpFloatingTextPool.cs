using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.UI;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The pool of experience texts, placed in the game scene. Idle texts wait, inactive, under
/// <see cref="parentTransform"/>; at most <see cref="maxPoolSize"/> rise at once, and a request beyond
/// that answers none (the merge then shows no text).
/// </summary>
public sealed class ExpFloatingTextPool : Behaviour
{
    public const string TAG = "ExpFloatingTextPool";

    /// <summary>Resource path of the text template.</summary>
    public const string PrefabPath = "Prefabs/Popups/ExpFloatingText";

    /// <summary>Screen pixels between the merge point and the text.</summary>
    public const float ScreenOffsetUp = 50f;

    public static ExpFloatingTextPool? Instance { get => GameRun.Current.Find<ExpFloatingTextPool>(); private set => GameRun.Current.Set(value); }

    public Template? expFloatingTextPrefab;
    public Node? parentTransform;
    public int initialPoolSize = 10;
    public int maxPoolSize = 20;

    private readonly Queue<ExpFloatingText> pool = new();
    private readonly HashSet<ExpFloatingText> activeObjects = new();
    private Camera? _mainCamera;
    private Canvas? _canvas;
    private RectTransform? _canvasRect;

    public int ActiveCount => activeObjects.Count;
    public int IdleCount => pool.Count;

    protected override void Awake()
    {
        Instance ??= this;
        expFloatingTextPrefab ??= Resources.Load<Template>(PrefabPath);
        if (expFloatingTextPrefab == null) return;
        // Its own node when that lies on a canvas (the board's): the first canvas of the scene may be the
        // popup root, made before the board, whose texts would then sort with the popups.
        parentTransform ??= Canvas.FindNearest(Node) != null ? Node : EngineObject.FindFirstOfType<Canvas>()?.Node ?? Node;
        for (var i = 0; i < initialPoolSize; i++)
        {
            var text = Create();
            if (text == null) break;
            text.Node.SetActive(false);
            pool.Enqueue(text);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private ExpFloatingText? Create()
    {
        if (expFloatingTextPrefab == null) return null;
        var node = expFloatingTextPrefab.Instantiate(parentTransform ?? Node, active: false);
        var text = node.GetComponent<ExpFloatingText>();
        if (text == null) EngineObject.Destroy(node);
        return text;
    }

    /// <summary>An idle text (or a new one while fewer than <see cref="maxPoolSize"/> rise) placed over
    /// <paramref name="worldPosition"/>, active and reset; none when the pool is exhausted.</summary>
    public ExpFloatingText? Get(Vector2 worldPosition)
    {
        ExpFloatingText? text = null;
        while (pool.Count > 0)
        {
            var next = pool.Dequeue();
            if (next.IsAlive() && next.Node.IsAlive()) { text = next; break; }
        }
        if (text == null)
        {
            if (activeObjects.Count >= maxPoolSize) return null;
            text = Create();
            if (text == null) return null;
        }
        // A text made before the parent was set goes under it now, so it rises with the board.
        if (parentTransform.IsAlive() && !ReferenceEquals(text.Node.Parent, parentTransform)) text.Node.SetParent(parentTransform!, worldPositionStays: false);
        text.Node.SetActive(true);
        activeObjects.Add(text);
        Place(text, worldPosition);
        text.ResetState();
        return text;
    }

    /// <summary>Puts the text 50 screen pixels above the world point, in its canvas.</summary>
    private void Place(ExpFloatingText text, Vector2 worldPosition)
    {
        if (!_mainCamera.IsAlive()) _mainCamera = Camera.Main;
        if (!_canvas.IsAlive())
        {
            _canvas = Canvas.FindRoot(parentTransform ?? Node);
            _canvasRect = _canvas?.RectTransform;
        }
        var rect = text.Node.GetComponent<RectTransform>();
        if (_mainCamera == null || _canvas == null || _canvasRect == null || rect == null) return;
        var screen = _mainCamera.WorldToScreen(worldPosition) - new Vector2(0f, ScreenOffsetUp);
        IScreenCamera? camera = _canvas.UsesCamera ? _canvas.WorldCamera : null;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_canvasRect, screen, camera, out var local))
            rect.AnchoredPosition = local;
    }

    /// <summary>Takes a rising text back; anything else is ignored.</summary>
    public void Recycle(ExpFloatingText? text)
    {
        if (text == null || !activeObjects.Remove(text)) return;
        if (!text.Node.IsAlive()) return;
        text.Node.SetActive(false);
        text.Node.SetParent(parentTransform ?? Node, worldPositionStays: false);
        pool.Enqueue(text);
    }
}
