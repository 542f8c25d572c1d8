using System.Globalization;
using Engine;
using Service.Save;
using Service.Tools;

namespace Service.IAA;

/// <summary>
/// The monetisation service: ad placements, the ad policy and the current ad price. A persistent
/// service object, created on first access of <see cref="Instance"/>.
/// </summary>
public sealed class IAAManager : Singleton_MB<IAAManager>
{
    public const string TAG = "IAAManager";

    /// <summary>Key-value key of the last ad price, as invariant-culture text.</summary>
    public const string KEY_REWARD_PRICE = "reward_price";

    private double _adPrice;

    /// <summary>Set-up of the service, called by the start-up sequence.</summary>
    public override void Init() { }

    /// <summary>
    /// Asks for an interstitial at the merge placement. No ad module is attached yet, so the request is
    /// only logged; the call always returns at once and never fails.
    /// </summary>
    public void ShowMergeInterAd()
    {
        Engine.Log.Debug("Merge interstitial requested; no ad module attached.", TAG);
    }

    /// <summary>
    /// The current ad price times 1000; 0 while there is no positive price. A price not yet known in
    /// memory is taken from the last price kept in the key-value store.
    /// </summary>
    public double GetAdEcpm()
    {
        if (_adPrice == 0)
        {
            var text = KVStoreManager.GetString(KEY_REWARD_PRICE, "", "");
            if (!string.IsNullOrEmpty(text)
                && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var price)
                && double.IsFinite(price))
                _adPrice = price;
        }
        return _adPrice <= 0 ? 0 : _adPrice * 1000;
    }

    // Portal operations used by the reward popups
    /// <summary>
    /// A rewarded ad on the placement of the reward's multiplier step (0 level coin, 1 double, 2 triple,
    /// more quadruple). No ad module is attached yet, so no ad can be shown: the request reports a load
    /// failure at once.
    /// </summary>
    public void ShowDoubleRewardAd(int doubleCount, Action? onAdLoadFail = null, Action? onAdStartShow = null, Action<bool>? onAdClose = null)
    {
        Engine.Log.Debug($"Reward ad for step {doubleCount} requested; no ad module attached.", TAG);
        onAdLoadFail?.Invoke();
    }
}
