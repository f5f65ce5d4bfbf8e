using Tessaly.Platform;

namespace Tessaly.Ads;

/// <summary>
/// What the unit bindings ask to load an ad: the mediation SDK directly, or a header-bidding caller that
/// first asks for a bid and then loads through the SDK.
/// </summary>
public interface IAdLoadCaller
{
    void LoadInterstitial(string identifier);

    void LoadRewardedAd(string identifier);

    /// <summary>Creates the SDK banner for <paramref name="identifier"/> at <paramref name="position"/>, 320 wide.</summary>
    void CreateBanner(string identifier, AdViewPosition position);
}
