using Engine;
using Engine.Tweens;
using Engine.UI;

namespace GameMain;

/// <summary>Shrinks its button while it is pressed and lets it grow back on release (interactable buttons only).</summary>
[Requires(typeof(Button))]
public sealed class ButtonScaleAnim : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float pressScale = 0.9f;
    public float animationDuration = 0.1f;
    public Ease easeType = Ease.OutQuad;
    public RectTransform? btnRect;
    public Button? btn;

    private Tween? _scaleTween;

    protected override void Awake()
    {
        btn = Node.GetComponent<Button>();
        btnRect = Node.GetComponent<RectTransform>();
        if (btn != null) btn.Transition = Transition.None;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (btn == null || !btn.IsInteractable()) return;
        ScaleTo(pressScale);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (btn == null || !btn.IsInteractable()) return;
        ScaleTo(1f);
    }

    private void ScaleTo(float scale)
    {
        if (_scaleTween is { IsActive: true }) _scaleTween.Kill();
        _scaleTween = Node.ScaleTo(scale, animationDuration).SetEase(easeType);
    }

    /// <summary>
    /// A button hidden mid-press or mid-release (its own click often hides it) comes back at rest: the
    /// tween is stopped and the full size put back, instead of the pressed size it was left at.
    /// </summary>
    protected override void OnDisable()
    {
        if (_scaleTween is { IsActive: true })
        {
            _scaleTween.Kill();
            Node.LocalScale = System.Numerics.Vector2.One;
        }
        _scaleTween = null;
    }
}
