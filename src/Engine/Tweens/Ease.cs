namespace Engine.Tweens;

/// <summary>Easing curves (the standard Penner set). The default ease of a new tween is
/// <see cref="OutQuad"/>; see <see cref="Tweens.DefaultEase"/>.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
