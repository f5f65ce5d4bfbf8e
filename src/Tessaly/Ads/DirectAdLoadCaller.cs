/*
 * Passes each load request on to the mediation SDK in the same call, keeping no state of its own.
 */
using Tessaly.Platform;

namespace Tessaly.Ads;

/// <summary>Loads straight through the mediation SDK, without a bid.</summary>
public sealed class DirectAdLoadCaller(IAdMediationSdk sdk) : IAdLoadCaller
{
    public void LoadInterstitial(string identifier) => sdk.LoadInterstitial(identifier);

    public void LoadRewardedAd(string identifier) => sdk.LoadRewardedAd(identifier);

    public void CreateBanner(string identifier, AdViewPosition position)
    {
        sdk.CreateBanner(identifier, position);
        // Follows the creation and gives the width of 320 that IAdLoadCaller promises.
        sdk.SetBannerWidth(identifier, 320f);
    }
}
