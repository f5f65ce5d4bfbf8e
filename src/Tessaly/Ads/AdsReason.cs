using Tessaly.Platform;

namespace Tessaly.Ads;

/// <summary>The rules that can refuse an ad, as the decision record names them.</summary>
public static class AdsReason
{
    public const string Interval = AdDecision.ReasonInterval;
    public const string Cap = AdDecision.ReasonCap;
    public const string Consent = AdDecision.ReasonConsent;
    public const string Vpn = AdDecision.ReasonVpn;
    public const string NotLoaded = AdDecision.ReasonNotLoaded;
    public const string AdsDisabled = AdDecision.ReasonAdsDisabled;
    public const string NotInitialized = AdDecision.ReasonNotInitialized;
    public const string RewardedShowing = AdDecision.ReasonRewardedShowing;
}
