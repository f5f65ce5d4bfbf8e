/*
 * Closes the generic unit group over MaxAdsInterstitialAdUnit for the interstitials of
 * AdsSettings.
 */
namespace Tessaly.Ads;

public sealed class AdUnitsInterstitials : AdUnits<MaxAdsInterstitialAdUnit>
{
}
