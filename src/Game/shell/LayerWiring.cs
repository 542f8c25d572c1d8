using AnalyticsPlugin;
using AntiCheatingPlugin;
using Service.Network;
using Service.Promotion;
using Service.UI;

namespace GameMain;

/// <summary>
/// Answers the seams the layers below ask through with the parts above them: the common request
/// parameters' SDK ids from the analytics and risk SDKs, the no-network page from
/// <see cref="NoNetworkManager"/>, and the withdraw page's cross-promotion from
/// <see cref="GameTrafficDiversionService"/>. What a caller plugged in already stays.
/// </summary>
public static class LayerWiring
{
    public static void Connect()
    {
        if (!CommonParams.HasIds) CommonParams.Ids = SdkRequestIds.Instance;
        if (!NoNetworkPage.HasPage) NoNetworkPage.Page = NoNetworkManager.AsPage;
        WithdrawServices.UsePromotion(
            static () => GameTrafficDiversionService.Instance.CanShowInWithdraw(),
            static scene => GameTrafficDiversionService.Instance.OpenTrafficDiversionPage(scene));
    }

    /// <summary>The ids as the SDK managers answer them, asked on every request.</summary>
    private sealed class SdkRequestIds : IRequestIds
    {
        public static readonly SdkRequestIds Instance = new();

        public string GetZemraId() => AnalyticsManger.GetZemraId();

        public string GetGAId() => AnalyticsManger.GetGAId();

        public string GetReleaseChannel() => AnalyticsManger.GetReleaseChannel();

        public int GetAppVersionCode() => AnalyticsManger.GetAppVersionCode();

        public string GetAcToken() => AntiCheatingManager.GetAcToken();
    }
}
