using Engine;
using Engine.Tweens;
using Engine.UI;

namespace GameMain;

/// <summary>
/// Shrinks its button while it is pressed and lets it grow back on release (interactable buttons
/// only), relative to the scale the button rests at: a button fitted to its cell at 0.69 presses to
/// 0.69 x 0.9 and comes back to 0.69.
/// </summary>
[Requires(typeof(Button))]
public sealed class ButtonScaleAnim : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float pressScale = 0.9f;
    public float animationDuration = 0.1f;
    public Ease easeType = Ease.OutQuad;
    public RectTransform? btnRect;
    public Button? btn;

    private Tween? _scaleTween;
    private System.Numerics.Vector2 _restScale = System.Numerics.Vector2.One;
    private bool _held;

    protected override void Awake()
    {
        btn = Node.GetComponent<Button>();
        btnRect = Node.GetComponent<RectTransform>();
        if (btn != null) btn.Transition = Transition.None;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (btn == null || !btn.IsInteractable()) return;
        // Between presses the scale is the button's own (its layout may have changed it): keep it as the rest.
        if (!_held && _scaleTween is not { IsActive: true }) _restScale = Node.LocalScale;
        _held = true;
        ScaleTo(_restScale * pressScale);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (btn == null || !btn.IsInteractable()) return;
        _held = false;
        ScaleTo(_restScale);
    }

    private void ScaleTo(System.Numerics.Vector2 scale)
    {
        if (_scaleTween is { IsActive: true }) _scaleTween.Kill();
        _scaleTween = Node.ScaleTo(scale, animationDuration).SetEase(easeType);
    }

    /// <summary>
    /// A button hidden mid-press or mid-release (its own click often hides it) comes back at rest: the
    /// tween is stopped and the resting size put back, instead of the pressed size it was left at.
    /// </summary>
    protected override void OnDisable()
    {
        if (_scaleTween is { IsActive: true })
        {
            _scaleTween.Kill();
            Node.LocalScale = _restScale;
        }
        _held = false;
        _scaleTween = null;
    }
}
