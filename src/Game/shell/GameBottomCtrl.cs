using System.Numerics;
using Engine;
using Engine.UI;

namespace GameMain;

/// <summary>
/// The home screen's bottom spacer: 220 units high when banners are allowed (room for the banner), 20
/// otherwise; its width stays. The board's layout fits the play area above it.
/// </summary>
public sealed class GameBottomCtrl : Behaviour
{
    public const float BannerSpace = 220f;
    public const float NoBannerSpace = 20f;

    public RectTransform? SpaceRecactTransform;

    protected override void OnEnable()
    {
        var rect = SpaceRecactTransform.IsAlive() ? SpaceRecactTransform! : GetComponent<RectTransform>();
        if (rect == null) return;
        var height = GameManager.Instance.showBanner ? BannerSpace : NoBannerSpace;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }
}
