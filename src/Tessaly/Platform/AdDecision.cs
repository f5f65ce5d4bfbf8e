namespace Tessaly.Platform;

/// <summary>
/// One decision of the ads layer, for the publisher's record: an ad shown, refused (with the rule that
/// refused it) or paid for, or a gate that opened or stayed shut.
/// </summary>
public sealed record AdDecision
{
    public const string Show = "ad_show";
    public const string Refused = "ad_refused";
    public const string Revenue = "ad_revenue";
    public const string Gate = "ad_gate";

    public const string ReasonInterval = "interval";
    public const string ReasonCap = "cap";
    public const string ReasonConsent = "consent";
    public const string ReasonVpn = "vpn";
    public const string ReasonNotLoaded = "not loaded";
    public const string ReasonAdsDisabled = "ads disabled";
    public const string ReasonNotInitialized = "not initialized";
    public const string ReasonRewardedShowing = "rewarded showing";

    /// <summary><see cref="Show"/>, <see cref="Refused"/>, <see cref="Revenue"/> or <see cref="Gate"/>.</summary>
    public required string Kind { get; init; }

    /// <summary>"banner", "interstitial" or "rewarded".</summary>
    public string Format { get; init; } = string.Empty;

    /// <summary>The unit name the caller gave ("gameover", or empty for the default unit).</summary>
    public string Unit { get; init; } = string.Empty;

    public string AdUnitId { get; init; } = string.Empty;

    public string Placement { get; init; } = string.Empty;

    /// <summary>For refusals, the rule that refused; for gates, the gate.</summary>
    public string Reason { get; init; } = string.Empty;

    public string Network { get; init; } = string.Empty;

    /// <summary>Revenue in US dollars, for revenue events.</summary>
    public double? Value { get; init; }

    /// <summary>For gates: whether it is open.</summary>
    public bool? Open { get; init; }
}
