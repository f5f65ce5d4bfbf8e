namespace Tessaly.Platform;

/// <summary>
/// What the publisher sets for the ads layer: the mediation SDK key, the ad-unit ids, the banner's edge and the
/// interstitial intervals, and the switches for the gates and the mediation debugger. The desktop host fills it
/// from its "Ads" settings; tests change a copy (<c>with { … }</c>).
/// </summary>
public sealed record AdsConfiguration
{
    /// <summary>The mediation SDK key; a secret of the publisher's account, empty by default and never logged.</summary>
    public string SdkKey { get; init; } = string.Empty;

    /// <summary>SDK ad-unit ids of the default units; an empty id leaves that kind of ad off.</summary>
    public string BannerUnitId { get; init; } = "tessaly-banner";

    public string InterstitialUnitId { get; init; } = "tessaly-interstitial";

    public string RewardedUnitId { get; init; } = "tessaly-rewarded";

    /// <summary>The banner sits at the bottom edge, or at the top.</summary>
    public bool BannerAtTop { get; init; }

    /// <summary>Seconds between interstitials (the local value of "inter_delay").</summary>
    public float InterDelaySeconds { get; init; } = 45f;

    /// <summary>Seconds before the first interstitial of a run (the local value of "first_inter_delay"); negative: none.</summary>
    public float FirstInterDelaySeconds { get; init; } = -1f;

    /// <summary>Remote configuration may override both delays.</summary>
    public bool RemoteIntervals { get; init; } = true;

    /// <summary>The consent and VPN gates count as passed until the run has its own consent flow and VPN check.</summary>
    public bool GatesOpen { get; init; } = true;

    /// <summary>The ads consent handed on when the gates are open.</summary>
    public bool Consent { get; init; } = true;

    /// <summary>Open the mediation debugger once the units are initialized.</summary>
    public bool MediationDebugger { get; init; }

    /// <summary>The ads layer's diagnostic log ("### [ADS]: " lines).</summary>
    public bool Log { get; init; }

    /// <summary>How the desktop stand-in of the mediation SDK behaves.</summary>
    public AdMediationStandInOptions StandIn { get; init; } = new();
}
