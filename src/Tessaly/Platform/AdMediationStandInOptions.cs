namespace Tessaly.Platform;

/// <summary>How the desktop stand-in of the mediation SDK behaves: how long it takes, how often it fills, and how badly it may report.</summary>
public sealed record AdMediationStandInOptions
{
    /// <summary>Seconds from <c>InitializeSdk</c> to the initialized report.</summary>
    public double InitDelaySeconds { get; init; } = 1.0;

    /// <summary>Shortest and longest load time, in seconds; each load draws a time between them.</summary>
    public double LoadLatencyMinSeconds { get; init; } = 0.4;

    public double LoadLatencyMaxSeconds { get; init; } = 1.5;

    /// <summary>Share of loads that fill (0..1), per format; the rest fail with "no fill" (204).</summary>
    public double BannerFillRate { get; init; } = 0.95;

    public double InterstitialFillRate { get; init; } = 0.9;

    public double RewardedFillRate { get; init; } = 0.9;

    /// <summary>Share of shows of a loaded ad that fail to display (error -4205).</summary>
    public double DisplayFailRate { get; init; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseAfterSeconds { get; init; } = 5.0;

    /// <summary>Seconds a rewarded video plays before it grants the reward.</summary>
    public double RewardedDurationSeconds { get; init; } = 15.0;

    /// <summary>Seconds between banner refreshes (a new load report each time); 0 keeps one banner.</summary>
    public double BannerRefreshSeconds { get; init; }

    /// <summary>Revenue in US dollars of one impression, per format.</summary>
    public double BannerRevenue { get; init; } = 0.0008;

    public double InterstitialRevenue { get; init; } = 0.012;

    public double RewardedRevenue { get; init; } = 0.02;

    /// <summary>Whether the player's region needs consent, as the initialized report tells.</summary>
    public ConsentDialogState ConsentRegion { get; init; } = ConsentDialogState.Applies;

    public string CountryCode { get; init; } = "DE";

    /// <summary>
    /// The house ads come from this machine, so by default they load without a network. True: the stand-in
    /// acts as a real network would, and without a connection every load fails with "no network" (-1009).
    /// </summary>
    public bool RequireNetwork { get; init; }

    /// <summary>Every event is sent twice (for tests of the callers' once-only handling).</summary>
    public bool DuplicateEvents { get; init; }

    /// <summary>A rewarded video's reward is reported after its close instead of before it.</summary>
    public bool OutOfOrderEvents { get; init; }
}
