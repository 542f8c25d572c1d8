using GameMain.Platform;
using PromotionPlugin;

namespace Service.Promotion;

/// <summary>The game's start of the attribution SDK.</summary>
public static class PromotionUtils
{
    /// <summary>Build setting holding the attribution app token.</summary>
    public const string AppTokenSetting = "attribution_app_token";

    public static void Init() => PromotionManager.Init(BuildSettings.Get(AppTokenSetting));
}
