using System.Collections;
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using GameMain.Analytics;
using Service.UI;

namespace GameMain;

/// <summary>
/// The overlay of one tutorial step. The controller (<see cref="GuideController"/>) opens it for a step
/// and a target; the overlay dims the screen, raises the target above the dimming, frames it with a
/// spotlight, places a pulsing hand and a tip beside it, decides which taps finish the step and reports
/// the finished step to the controller before it closes.
/// <para>Drawing: the tutorial's layers "TutorialBackground" (the mask), "Tutorial" (raised targets, the
/// tap catcher of steps 2 to 4) and "TutorialUI" (the step pictures) come after the board's, the UI's and
/// the popups' layers. A raised UI target gets its own canvas on "Tutorial"; a raised board sprite is put
/// on "Tutorial" and drawn once more above the mask (<see cref="RaisedSpriteEcho"/>), because the overlay
/// canvases of the screen are drawn after every board sprite.</para>
/// <para>Finishing: step 1 when the player has dropped the coin (the board takes the press through the
/// overlay); step 2 by the target's own button (or, when neither the click target nor the target has a
/// button, by a tap anywhere); steps 3 and 4 by a tap anywhere or on the target; step 4 also by itself
/// after <see cref="step4AutoCloseDelay"/> seconds. The back key and being covered by another popup
/// leave it as it is. Main thread only.</para>
/// </summary>
[PopupPath(PATH)]
public sealed class GuidePopup : BasePopup
{
    public new const string TAG = "GuidePopup";
    public const string PATH = "Prefabs/Popups/Guide";

    public const string MaskLayer = "TutorialBackground";
    public const string RaisedLayer = "Tutorial";
    public const string StepLayer = "TutorialUI";
    public const int MaskOrder = 1100;
    public const int RaisedOrder = 500;
    public const int CatcherOrder = 9999;
    public const string FullScreenClickLayerName = "FullScreenClickLayer";

    /// <summary>The guide points at places of the home screen, so it lies over the whole screen as the home screen does.</summary>
    public override bool FitsVisibleArea => false;

    // ----- template parts -----

    public Node? step1, step2, step3, step4;
    public Image? faderMask;
    public RectTransform? spotlightArea;
    public Vector2 spotlightPadding = new(50f, 50f);
    public Node? step1ClickBlocker;
    public Node? fullScreenClickLayer;

    public Node? handIcon;
    public Node? tipImage;
    public float handDelayTime = 1f;
    public Vector2 moveOffset = new(-100f, -100f);
    public float moveDuration = 1f;
    public float loopDelay = 0.5f;

    /// <summary>Step 1: the group of the hand and the tip, placed on the coin (optional).</summary>
    public RectTransform? step1Pointer;

    public Node? step2HandIcon;
    public Node? step2TipElement;
    public float step2TipOffsetY = -200f;
    public float step2HandOffsetY, step2HandOffsetX;

    public Node? step3HandIcon;
    public Node? step3TipElement;
    public RectTransform? step3HighlightEffect;
    public float step3HandOffsetY, step3HandOffsetX;

    public Node? step4HandIcon;
    public Node? step4TipElement;
    public RectTransform? step4HighlightEffect;
    public float step4TipOffsetY = -200f, step4TipOffsetX;
    public float step4HandOffsetY, step4HandOffsetX;
    public float step4AutoCloseDelay = 2f;

    public float handScaleMin = 0.8f, handScaleMax = 1.2f;
    public float handScaleDuration = 0.5f;
    public float tipFadeDuration = 0.5f;
    public float highlightScaleMin = 0.9f, highlightScaleMax = 1.1f;

    /// <summary>Developer switch: reset the tutorial when the overlay is enabled.</summary>
    public bool resetGuideOnStart;

    // ----- run-time state -----

    /// <summary>What a raised object had before: its canvas's (or sprite's) layer and order; layer -1 marks
    /// a canvas and raycaster the overlay added itself. The rest is put back as it was too.</summary>
    public struct SortingLayerInfo
    {
        public int layerID;
        public int order;
        // By name too: an unknown name sorts as "Default" and would be lost in the index alone.
        internal string layerName;
        internal bool overrideSorting;
        internal bool addedRaycaster;
        internal bool? buttonInteractable;
        internal SpriteRenderer? sprite;
        internal RaisedSpriteEcho? echo;
        // The other pictures of a raised board object (a coin's upright face), raised with it.
        internal (SpriteRenderer sprite, string layerName, int order, RaisedSpriteEcho? echo)[]? parts;
    }

    public int currentStep = 1;
    private Routine? step1Loop, step2Hand, step3Hand, step3Highlight, step4Hand, step4Highlight, step4AutoClose;
    private Vector2 handIconInitialPos;
    private bool isSingleStepMode;
    private Node? currentTarget;
    private Node? currentClickTarget;
    private Button? clickButton;
    private readonly Dictionary<Node, SortingLayerInfo> originalSortingLayers = new();
    private Color maskColor;
    private bool maskColorKept;
    private bool finished;
    private readonly Action onTargetClick;
    private readonly Action onFullScreenClick;
    private readonly Action onStep1Click;

    public GuidePopup()
    {
        onTargetClick = OnTargetClicked;
        onFullScreenClick = OnFullScreenClicked;
        onStep1Click = () => EventTracker.GuideClick(1);
    }

    internal Node? CurrentTarget => currentTarget;
    internal bool IsSingleStepMode => isSingleStepMode;
    internal bool IsRaised(Node node) => originalSortingLayers.ContainsKey(node);

    // ----- popup behaviour -----

    public override void Hide() { }

    public override void OnBackPressed() { }

    /// <summary>Step 1 lets the board take the player's drop through the overlay.</summary>
    public override bool ShouldBlockGameInput() => currentStep != 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        finished = false;
        if (resetGuideOnStart)
        {
            GuideController.Instance?.ResetGuide();
            resetGuideOnStart = false;
        }

        var canvas = Node.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        if (Node.GetComponent<GraphicRaycaster>() == null) Node.AddComponent<GraphicRaycaster>();

        if (faderMask.IsAlive())
        {
            if (!maskColorKept)
            {
                maskColor = faderMask!.Color;
                maskColorKept = true;
            }
            faderMask!.RaycastTarget = currentStep != 1;
            var maskCanvas = OwnCanvas(faderMask.Node, MaskLayer, MaskOrder);
            if (maskCanvas.Node.GetComponent<GraphicRaycaster>() == null) maskCanvas.Node.AddComponent<GraphicRaycaster>();
        }

        if (step1ClickBlocker.IsAlive())
        {
            var image = step1ClickBlocker!.GetComponent<Image>();
            if (image == null)
            {
                image = step1ClickBlocker.AddComponent<Image>();
                image.Color = Color.White with { A = 0f };
            }
            image.RaycastTarget = true;
            var button = step1ClickBlocker.GetComponent<Button>() ?? step1ClickBlocker.AddComponent<Button>();
            button.Transition = Transition.None;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(onStep1Click);
            step1ClickBlocker.SetActive(false);
        }

        if (spotlightArea.IsAlive())
        {
            var image = spotlightArea!.GetComponent<Image>();
            if (image == null)
            {
                image = spotlightArea.Node.AddComponent<Image>();
                image.Color = Color.White with { A = 0f };
            }
            image.RaycastTarget = false;
        }

        BuildFullScreenClickLayer();
    }

    protected override void OnDisable()
    {
        if (heldByPage && canvasGroup.IsAlive()) canvasGroup!.BlocksRaycasts = true;
        heldByPage = false;
        RemoveTargetClickHandler();
        RestoreAllRaised();
        StopAllAnimations();
        if (fullScreenClickLayer.IsAlive()) fullScreenClickLayer!.SetActive(false);
        isSingleStepMode = false;
        currentTarget = null;
        currentClickTarget = null;
        base.OnDisable();
    }

    /// <summary>True while a page the player must act on is open above the overlay: the overlay is hidden then.</summary>
    internal bool IsHeldByPage => heldByPage;

    private bool heldByPage;

    protected override void LateUpdate()
    {
        // A page above the tutorial (no network, a block, a web page) has the screen: the step hides and
        // gives up its taps until the page has closed, then comes back as it was.
        var held = UIManager.instance is { } manager && manager.IsPageOpen();
        if (held != heldByPage)
        {
            heldByPage = held;
            if (canvasGroup.IsAlive())
            {
                canvasGroup!.Alpha = held ? 0f : 1f;
                canvasGroup.BlocksRaycasts = !held;
            }
        }
        if (held) return;
        // Runs after the board's input: the overlay closes in the frame in which the coin is dropped.
        if (finished || !isSingleStepMode || currentStep != 1 || currentTarget == null) return;
        if (Player.Instance is not { } player || player.ReadyCoin.IsAlive()) return;
        RestoreRaised(currentTarget);
        currentTarget = null;
        Finish();
    }

    private void BuildFullScreenClickLayer()
    {
        if (fullScreenClickLayer.IsAlive()) EngineObject.DestroyImmediate(fullScreenClickLayer);
        var rect = UIFactory.CreateNode(FullScreenClickLayerName, Node);
        rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        rect.Node.SetAsLastSibling();
        var image = rect.Node.AddComponent<Image>();
        image.Color = Color.White with { A = 0f };
        image.RaycastTarget = true;
        var canvas = rect.Node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = FirstLayer(StepLayer, RaisedLayer);
        canvas.SortingOrder = CatcherOrder;
        rect.Node.AddComponent<GraphicRaycaster>();
        var button = rect.Node.AddComponent<Button>();
        button.Transition = Transition.None;
        button.OnClick.AddListener(onFullScreenClick);
        fullScreenClickLayer = rect.Node;
        rect.Node.SetActive(false);
    }

    // ----- showing a step -----

    /// <summary>Shows one step pointing at <paramref name="target"/>; for steps 2 to 4 the button of
    /// <paramref name="clickTarget"/> (else of the target) finishes it.</summary>
    public void ShowSpecificStep(int step, Node target, Node? clickTarget)
    {
        isSingleStepMode = true;
        currentTarget = target;
        RemoveTargetClickHandler();
        if (step >= 2 && step <= 4)
        {
            currentClickTarget = clickTarget.IsAlive() ? clickTarget : target;
            clickButton = currentClickTarget!.GetComponent<Button>();
            clickButton?.OnClick.AddListener(onTargetClick);
        }
        ShowStep(step);
        StartRoutine(PositionNextFrame(step));
    }

    /// <summary>Shows one step with nothing to point at: no spotlight.</summary>
    public void ShowStepWithoutTarget(int step)
    {
        isSingleStepMode = true;
        if (spotlightArea.IsAlive()) spotlightArea!.Node.SetActive(false);
        ShowStep(step);
    }

    /// <summary>Sets up the overlay of a step.</summary>
    public void ShowStep(int step)
    {
        currentStep = step;
        EventTracker.GuideShow(step);
        StopAllAnimations();

        foreach (var container in new[] { step1, step2, step3, step4 })
            if (container.IsAlive()) container!.SetActive(false);
        if (step3HighlightEffect.IsAlive()) step3HighlightEffect!.Node.SetActive(step == 3);
        if (step4HighlightEffect.IsAlive()) step4HighlightEffect!.Node.SetActive(step == 4);

        if (faderMask.IsAlive())
        {
            faderMask!.RaycastTarget = step == 2;
            faderMask.Color = step is 3 or 4 ? maskColor with { A = 0f } : maskColor;
        }
        if (step1ClickBlocker.IsAlive()) step1ClickBlocker!.SetActive(step == 1);
        SetUpFullScreenClickLayer(step);

        switch (step)
        {
            case 1:
                if (!ActivateContainer(step1)) return;
                if (handIcon.IsAlive())
                {
                    handIconInitialPos = handIcon!.LocalPosition;
                    handIcon.SetActive(false);
                }
                if (tipImage.IsAlive()) tipImage!.SetActive(true);
                step1Loop = StartRoutine(Step1HandLoop());
                break;
            case 2:
                if (!ActivateContainer(step2)) return;
                PrepareHandAndTip(step2HandIcon, step2TipElement);
                break;
            case 3:
                if (!ActivateContainer(step3)) return;
                PrepareHandAndTip(step3HandIcon, step3TipElement);
                break;
            case 4:
                ActivateContainer(step4);
                step4AutoClose = StartRoutine(AutoCloseStep4());
                break;
        }
    }

    private static void PrepareHandAndTip(Node? hand, Node? tip)
    {
        if (hand.IsAlive()) hand!.LocalScale = Vector2.Zero;
        if (tip.IsAlive()) tip!.GetOrAddComponent<CanvasGroup>().Alpha = 0f;
    }

    /// <summary>The tap catcher of steps 2 to 4. With a button to press on the target it lies just beneath
    /// the raised target and takes every other tap; without one it lies above everything, so a tap on
    /// the target counts as well. Its button finishes steps 3 and 4, and step 2 when no button can.</summary>
    private void SetUpFullScreenClickLayer(int step)
    {
        if (!fullScreenClickLayer.IsAlive()) return;
        var layer = fullScreenClickLayer!;
        if (step < 2)
        {
            layer.SetActive(false);
            return;
        }
        layer.SetAsLastSibling();
        var canvas = layer.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        if (clickButton != null && SortingLayers.Exists(RaisedLayer))
        {
            canvas.SortingLayerName = RaisedLayer;
            canvas.SortingOrder = RaisedOrder - 1;
        }
        else
        {
            canvas.SortingLayerName = FirstLayer(StepLayer, RaisedLayer);
            canvas.SortingOrder = CatcherOrder;
        }
        if (layer.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        if (layer.GetComponent<Button>() is { } button) button.Enabled = step >= 3 || (step == 2 && isSingleStepMode && clickButton == null);
        layer.SetActive(true);
    }

    private static bool ActivateContainer(Node? container)
    {
        if (!container.IsAlive()) return false;
        container!.SetActive(true);
        var canvas = container.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        if (SortingLayers.Exists(StepLayer)) { canvas.SortingLayerName = StepLayer; canvas.SortingOrder = 0; }
        else if (SortingLayers.Exists(RaisedLayer)) { canvas.SortingLayerName = RaisedLayer; canvas.SortingOrder = 600; }
        else { canvas.SortingLayerName = "Default"; canvas.SortingOrder = 1000; }
        return true;
    }

    // ----- positioning -----

    private IEnumerator PositionNextFrame(int step)
    {
        yield return null;
        var target = currentTarget;
        if (!target.IsAlive()) yield break;
        Raise(target!);
        var screen = ScreenPointOf(target!);
        PlaceSpotlight(target!, screen);
        switch (step)
        {
            case 1:
                if (step1Pointer.IsAlive()) PlaceAt(step1Pointer!, screen);
                break;
            case 2:
                PositionTipElement(step2TipElement, screen, step2TipOffsetY, 0f);
                FadeInTip(step2TipElement);
                PositionHandIcon(step2HandIcon, target!, screen, step2HandOffsetX, step2HandOffsetY);
                KeepTipBelowHand(step2TipElement, step2HandIcon);
                step2Hand = StartPulse(step2HandIcon, handScaleMin, handScaleMax);
                break;
            case 3:
                if (step3TipElement.IsAlive()) step3TipElement!.SetActive(false);
                PlaceHighlight(step3HighlightEffect, screen);
                step3Highlight = StartPulse(step3HighlightEffect?.Node, highlightScaleMin, highlightScaleMax);
                PositionHandIcon(step3HandIcon, target!, screen, step3HandOffsetX, step3HandOffsetY);
                step3Hand = StartPulse(step3HandIcon, handScaleMin, handScaleMax);
                break;
            case 4:
                PositionTipElement(step4TipElement, screen, step4TipOffsetY, step4TipOffsetX);
                FadeInTip(step4TipElement);
                PlaceHighlight(step4HighlightEffect, screen);
                step4Highlight = StartPulse(step4HighlightEffect?.Node, highlightScaleMin, highlightScaleMax);
                PositionHandIcon(step4HandIcon, target!, screen, step4HandOffsetX, step4HandOffsetY);
                KeepTipBelowHand(step4TipElement, step4HandIcon);
                step4Hand = StartPulse(step4HandIcon, handScaleMin, handScaleMax);
                break;
        }
    }

    private static bool IsUITarget(Node target) => target.GetComponent<RectTransform>() != null && FindSprite(target) == null;

    private static SpriteRenderer? FindSprite(Node target)
        => target.GetComponent<SpriteRenderer>() ?? target.GetComponentInChildren<SpriteRenderer>(includeInactive: false);

    /// <summary>
    /// Where the target is drawn on the screen: the middle of its box, whatever its pivot (a UI target
    /// through its canvas, a board target through the main camera).
    /// </summary>
    private static Vector2 ScreenPointOf(Node target) => ScreenBoxOf(target, PivotScreenPoint(target)).Center;

    /// <summary>The target's pivot on the screen.</summary>
    private static Vector2 PivotScreenPoint(Node target)
    {
        if (IsUITarget(target))
        {
            var canvas = Canvas.FindNearest(target);
            var world = target.Position;
            return canvas != null ? canvas.WorldToScreenPoint(world) : new Vector2(world.X, Screen.Height - world.Y);
        }
        var camera = Camera.Main;
        return camera != null ? camera.WorldToScreen(target.Position) : target.Position;
    }

    /// <summary>The target's box on the screen (top-left origin).</summary>
    private static RectF ScreenBoxOf(Node target, Vector2 screen)
    {
        if (IsUITarget(target)) return target.GetComponent<RectTransform>()!.ScreenRect;
        var sprite = FindSprite(target);
        var camera = Camera.Main;
        if (sprite == null || camera == null || sprite.Sprite == null) return RectF.FromMinMax(screen - new Vector2(50f), screen + new Vector2(50f));
        var bounds = sprite.Bounds;
        var a = camera.WorldToScreen(bounds.Center - bounds.Extents);
        var b = camera.WorldToScreen(bounds.Center + bounds.Extents);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>A screen point as a local point of <paramref name="parent"/> (its own canvas's mapping).</summary>
    private static Vector2 LocalPointIn(RectTransform? parent, Vector2 screen)
    {
        if (parent == null) return screen;
        return RectTransformUtility.ScreenPointToLocal(parent, screen) ?? Vector2.Zero;
    }

    private static RectTransform? ParentRect(Node node) => node.Parent?.GetComponent<RectTransform>();

    private void PlaceSpotlight(Node target, Vector2 screen)
    {
        if (!spotlightArea.IsAlive()) return;
        spotlightArea!.Node.SetActive(true);
        var parent = ParentRect(spotlightArea.Node);
        var box = ScreenBoxOf(target, screen);
        var a = LocalPointIn(parent, new Vector2(box.X, box.Y));
        var b = LocalPointIn(parent, new Vector2(box.XMax, box.YMax));
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        spotlightArea.AnchoredPosition = LocalPointIn(parent, screen);
        spotlightArea.SizeDelta = size + spotlightPadding;
    }

    private static void PlaceAt(RectTransform rect, Vector2 screen)
        => rect.AnchoredPosition = LocalPointIn(ParentRect(rect.Node), screen);

    private static void PlaceHighlight(RectTransform? highlight, Vector2 screen)
    {
        if (!highlight.IsAlive()) return;
        PlaceAt(highlight!, screen);
        highlight!.Node.LocalScale = Vector2.One;
    }

    /// <summary>The tip keeps its x (shifted by <paramref name="offsetX"/>) and goes to the target's height plus the offset.</summary>
    private static void PositionTipElement(Node? tip, Vector2 screen, float offsetY, float offsetX)
    {
        if (!tip.IsAlive() || tip!.GetComponent<RectTransform>() is not { } rect) return;
        var local = LocalPointIn(ParentRect(tip), screen);
        var x = rect.AnchoredPosition.X + offsetX;
        rect.AnchoredPosition = new Vector2(x, local.Y + offsetY);
    }

    /// <summary>
    /// The hand's fingertip at an edge of the target's box (plus the offsets): the right edge's middle,
    /// else the bottom edge's, the left edge's or the top edge's, the first at which the whole hand, at
    /// the largest size of its pulse, is on the screen above the banner; the right edge when none is.
    /// A board target: at its height, the hand's x kept.
    /// </summary>
    private void PositionHandIcon(Node? hand, Node target, Vector2 screen, float offsetX, float offsetY)
    {
        if (!hand.IsAlive() || hand!.GetComponent<RectTransform>() is not { } rect) return;
        var parent = ParentRect(hand);
        hand.LocalScale = Vector2.One;
        if (!IsUITarget(target))
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X + offsetX, LocalPointIn(parent, screen).Y + offsetY);
            return;
        }
        var box = target.GetComponent<RectTransform>()!.ScreenRect;
        var visible = new RectF(0f, 0f, Screen.Width, MathF.Max(0f, Screen.Height - BannerArea.Height));
        Span<Vector2> edges = stackalloc Vector2[]
        {
            new(box.XMax, screen.Y), new(screen.X, box.YMax), new(box.X, screen.Y), new(screen.X, box.Y),
        };
        foreach (var edge in edges)
        {
            PlaceFingertip(rect, parent, edge, offsetX, offsetY);
            if (Inside(visible, PulsedBox(rect))) return;
        }
        PlaceFingertip(rect, parent, edges[0], offsetX, offsetY);
    }

    private static void PlaceFingertip(RectTransform hand, RectTransform? parent, Vector2 screen, float offsetX, float offsetY)
    {
        var local = LocalPointIn(parent, screen);
        hand.AnchoredPosition = new Vector2(local.X + offsetX, local.Y + offsetY);
    }

    /// <summary>The hand's box on the screen at the largest size of its pulse (it grows about its fingertip).</summary>
    private RectF PulsedBox(RectTransform hand)
    {
        var drawn = hand.ScreenRect;
        var tip = new Vector2(drawn.X + drawn.Width * hand.Pivot.X, drawn.Y + drawn.Height * (1f - hand.Pivot.Y));
        var grow = MathF.Max(1f, handScaleMax);
        return RectF.FromMinMax(tip + (new Vector2(drawn.X, drawn.Y) - tip) * grow, tip + (new Vector2(drawn.XMax, drawn.YMax) - tip) * grow);
    }

    /// <summary>Moves the step's tip down, when the hand (at its largest) would cover it, to just below the hand.</summary>
    private void KeepTipBelowHand(Node? tip, Node? hand)
    {
        if (!tip.IsAlive() || !hand.IsAlive() || tip!.GetComponent<RectTransform>() is not { } tipRect || hand!.GetComponent<RectTransform>() is not { } handRect) return;
        var shown = tipRect.ScreenRect;
        var handBox = PulsedBox(handRect);
        if (!Overlaps(shown, handBox) || shown.Height <= 0f) return;
        const float gap = 8f;
        var down = handBox.YMax + gap - shown.Y;
        // Screen pixels (y down) to the tip's own units (y up).
        tipRect.AnchoredPosition -= new Vector2(0f, down * tipRect.Height / shown.Height);
    }

    private static bool Inside(RectF outer, RectF inner)
        => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private void FadeInTip(Node? tip)
    {
        if (!tip.IsAlive() || tip!.GetComponent<CanvasGroup>() is not { } group) return;
        group.FadeTo(1f, tipFadeDuration).SetEase(Ease.InOutQuad);
    }

    // ----- raising targets -----

    /// <summary>Lifts the target above the mask and remembers what it had (once per object).</summary>
    internal void Raise(Node target)
    {
        if (originalSortingLayers.ContainsKey(target)) return;
        var hasRaised = SortingLayers.Exists(RaisedLayer);
        var sprite = FindSprite(target);
        if (sprite != null)
        {
            var info = new SortingLayerInfo { layerID = sprite.SortingLayerIndex, order = sprite.SortingOrder, layerName = sprite.SortingLayerName, sprite = sprite };
            if (hasRaised) { sprite.SortingLayerName = RaisedLayer; sprite.SortingOrder = RaisedOrder; }
            else sprite.SortingOrder = 1000;
            info.echo = RaisedSpriteEcho.Add(sprite);
            // Plain loops into an array: a query's iterators (or a list) over these tuples would be
            // compiled in the frame of the tutorial's first step.
            var children = target.GetComponentsInChildren<SpriteRenderer>();
            var count = 0;
            foreach (var part in children)
                if (part != sprite) count++;
            var parts = new (SpriteRenderer sprite, string layerName, int order, RaisedSpriteEcho? echo)[count];
            var n = 0;
            foreach (var part in children)
            {
                if (part == sprite) continue;
                var kept = (part, part.SortingLayerName, part.SortingOrder, (RaisedSpriteEcho?)null);
                // Keep each part's place relative to the main picture, so a face stays above its disc.
                var raisedOrder = sprite.SortingOrder + (part.SortingOrder - info.order);
                part.SortingLayerName = sprite.SortingLayerName;
                part.SortingOrder = raisedOrder;
                kept.Item4 = RaisedSpriteEcho.Add(part);
                parts[n++] = kept;
            }
            info.parts = parts;
            originalSortingLayers[target] = info;
            return;
        }
        if (target.GetComponent<RectTransform>() == null) return;

        var button = target.GetComponent<Button>();
        var canvas = target.GetComponent<Canvas>();
        if (canvas == null)
        {
            canvas = target.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            SetRaisedSorting(canvas, hasRaised);
            target.AddComponent<GraphicRaycaster>();
            var info = new SortingLayerInfo { layerID = -1, order = 0, layerName = "", buttonInteractable = button?.Interactable };
            if (button != null) button.Interactable = true;
            originalSortingLayers[target] = info;
        }
        else
        {
            var info = new SortingLayerInfo
            {
                layerID = canvas.SortingLayerId, order = canvas.SortingOrder, layerName = canvas.SortingLayerName, overrideSorting = canvas.OverrideSorting,
            };
            canvas.OverrideSorting = true;
            SetRaisedSorting(canvas, hasRaised);
            if (target.GetComponent<GraphicRaycaster>() == null)
            {
                target.AddComponent<GraphicRaycaster>();
                info.addedRaycaster = true;
            }
            originalSortingLayers[target] = info;
        }
    }

    private static void SetRaisedSorting(Canvas canvas, bool hasRaised)
    {
        if (hasRaised) { canvas.SortingLayerName = RaisedLayer; canvas.SortingOrder = RaisedOrder; }
        else { canvas.SortingLayerName = "Default"; canvas.SortingOrder = 1000; }
    }

    /// <summary>Puts a raised object back as it was and forgets it.</summary>
    internal void RestoreRaised(Node? target)
    {
        if (target == null || !originalSortingLayers.TryGetValue(target, out var info)) return;
        originalSortingLayers.Remove(target);
        info.echo?.Remove();
        foreach (var part in info.parts ?? []) part.echo?.Remove();
        if (!target.IsAlive()) return;
        if (info.sprite != null)
        {
            if (info.sprite.IsAlive())
            {
                info.sprite.SortingLayerName = info.layerName;
                info.sprite.SortingOrder = info.order;
            }
            foreach (var (part, layerName, order, _) in info.parts ?? [])
            {
                if (!part.IsAlive()) continue;
                part.SortingLayerName = layerName;
                part.SortingOrder = order;
            }
            return;
        }
        if (info.layerID == -1)
        {
            if (target.GetComponent<GraphicRaycaster>() is { } raycaster) EngineObject.DestroyImmediate(raycaster);
            if (target.GetComponent<Canvas>() is { } added) EngineObject.DestroyImmediate(added);
            if (info.buttonInteractable is { } interactable && target.GetComponent<Button>() is { } button) button.Interactable = interactable;
            return;
        }
        if (target.GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingLayerName = info.layerName;
            canvas.SortingOrder = info.order;
            canvas.OverrideSorting = info.overrideSorting;
        }
        if (info.addedRaycaster && target.GetComponent<GraphicRaycaster>() is { } ownRaycaster) EngineObject.DestroyImmediate(ownRaycaster);
    }

    internal void RestoreAllRaised()
    {
        foreach (var node in originalSortingLayers.Keys.ToArray()) RestoreRaised(node);
        originalSortingLayers.Clear();
    }

    /// <summary>The node's canvas (added when missing) with its own sorting on the layer, or the default layer.</summary>
    private static Canvas OwnCanvas(Node node, string layer, int order)
    {
        var canvas = node.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = SortingLayers.Exists(layer) ? layer : "Default";
        canvas.SortingOrder = order;
        return canvas;
    }

    private static string FirstLayer(string first, string second)
        => SortingLayers.Exists(first) ? first : SortingLayers.Exists(second) ? second : "Default";

    // ----- animations -----

    private IEnumerator Step1HandLoop()
    {
        if (!handIcon.IsAlive()) yield break;
        var hand = handIcon!;
        // The waits of every turn, made once: the loop runs for as long as the step is shown.
        var beforeMove = new WaitSeconds(handDelayTime);
        var afterMove = new WaitSeconds(loopDelay);
        while (true)
        {
            Tweens.Kill(hand);
            hand.LocalPosition = handIconInitialPos;
            hand.SetActive(false);
            yield return beforeMove;
            hand.SetActive(true);
            // The move eased frame by frame here rather than by a tween, so the turns of a step shown for
            // long make nothing new.
            var target = handIconInitialPos + moveOffset;
            for (var t = 0f; t < moveDuration; t += Time.DeltaTime)
            {
                hand.LocalPosition = Vector2.Lerp(handIconInitialPos, target, Eases.Evaluate(Ease.InOutQuad, t / moveDuration));
                yield return null;
            }
            hand.LocalPosition = target;
            yield return afterMove;
        }
    }

    private Routine? StartPulse(Node? node, float min, float max)
        => node.IsAlive() ? StartRoutine(Pulse(node!, min, max)) : null;

    private IEnumerator Pulse(Node node, float min, float max)
    {
        var scale = node.LocalScale;
        var half = new WaitSeconds(handScaleDuration);
        while (node.IsAlive())
        {
            node.ScaleTo(scale * min, handScaleDuration).SetEase(Ease.InOutQuad);
            yield return half;
            node.ScaleTo(scale * max, handScaleDuration).SetEase(Ease.InOutQuad);
            yield return half;
        }
    }

    private IEnumerator AutoCloseStep4()
    {
        yield return new WaitSeconds(step4AutoCloseDelay);
        Finish();
    }

    private void StopAllAnimations()
    {
        foreach (var routine in new[] { step1Loop, step2Hand, step3Hand, step3Highlight, step4Hand, step4Highlight, step4AutoClose })
            StopRoutine(routine);
        step1Loop = step2Hand = step3Hand = step3Highlight = step4Hand = step4Highlight = step4AutoClose = null;
        foreach (var node in new[] { handIcon, step2HandIcon, step3HandIcon, step4HandIcon, step3HighlightEffect?.Node, step4HighlightEffect?.Node,
                     step2TipElement, step3TipElement, step4TipElement })
            if (node.IsAlive()) Tweens.Kill(node!);
    }

    // ----- finishing -----

    private void OnTargetClicked()
    {
        if (finished) return;
        EventTracker.GuideClick(currentStep);
        RemoveTargetClickHandler();
        // The button's own action runs as well; the overlay goes one frame later.
        StartRoutine(FinishNextFrame());
    }

    private IEnumerator FinishNextFrame()
    {
        yield return null;
        Finish();
    }

    private void OnFullScreenClicked()
    {
        if (finished) return;
        EventTracker.GuideClick(currentStep);
        Finish();
    }

    private void RemoveTargetClickHandler()
    {
        if (clickButton.IsAlive()) clickButton!.OnClick.RemoveListener(onTargetClick);
        clickButton = null;
    }

    /// <summary>Multi-step mode: the next step while below step 3, else the end.</summary>
    public void OnClickNext()
    {
        EventTracker.GuideClick(currentStep);
        if (currentStep < 3) ShowStep(currentStep + 1);
        else Finish();
    }

    public void OnClickSkip() => Finish();

    /// <summary>Ends the step once: puts everything back, reports the step (or the whole tutorial in
    /// multi-step mode) to the controller, and closes.</summary>
    private void Finish()
    {
        if (finished) return;
        finished = true;
        if (faderMask.IsAlive()) faderMask!.RaycastTarget = false;
        if (fullScreenClickLayer.IsAlive()) fullScreenClickLayer!.SetActive(false);
        RestoreAllRaised();
        if (GuideController.Instance is { } controller)
        {
            if (isSingleStepMode) controller.MarkStepCompleted(currentStep);
            else controller.MarkGuideAsShown();
        }
        Close();
    }
}

/// <summary>
/// Draws a raised board sprite a second time among the screen's overlay canvases, on the sprite's own
/// (raised) layer and order, so it shows above the tutorial's mask. Removed when the sprite is put back.
/// </summary>
internal sealed class RaisedSpriteEcho : IDrawable
{
    private readonly SpriteRenderer sprite;
    private RenderList? list;

    private RaisedSpriteEcho(SpriteRenderer sprite) { this.sprite = sprite; }

    public static RaisedSpriteEcho? Add(SpriteRenderer sprite)
    {
        if (RenderList.Current is not { } list) return null;
        var echo = new RaisedSpriteEcho(sprite) { list = list };
        list.Add(echo);
        return echo;
    }

    public void Remove()
    {
        list?.Remove(this);
        list = null;
    }

    public int SortingLayerIndex => SortingLayers.Names.Count + sprite.SortingLayerIndex;
    public int SortingOrder => sprite.SortingOrder;
    public bool IsVisible => list != null && sprite.IsAlive() && sprite.IsVisible;
    public void Draw(IRenderer renderer) => sprite.Draw(renderer);
}
