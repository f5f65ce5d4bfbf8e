namespace Tessaly.Platform;

/// <summary>
/// What the publisher sets for the ads layer's partners: the early-interstitial server, the player-data
/// service whose segments go into the placement string, the header-bidding add-on's app and slot ids, and the
/// loading-screen popup in front of full-screen ads. The desktop host fills it from its "AdsServices" settings.
/// </summary>
public sealed record AdsServicesConfiguration
{
    /// <summary>The early-interstitial server's base address; null: no early interstitial, said once in the log.</summary>
    public Uri? EarlyInterstitialBaseUrl { get; init; }

    /// <summary>Its Basic-authentication user name and password; secrets, empty by default, never logged, sent only over https (or to 127.0.0.1).</summary>
    public string EarlyInterstitialUsername { get; init; } = string.Empty;

    public string EarlyInterstitialPassword { get; init; } = string.Empty;

    /// <summary>Seconds from the server's yes to the early interstitial, unless "early_interstitial_delay" says otherwise.</summary>
    public int EarlyInterstitialDelaySeconds { get; init; } = 40;

    /// <summary>Show the early interstitial by itself when its timer runs out.</summary>
    public bool EarlyInterstitialShowByTimer { get; init; } = true;

    /// <summary>The interstitial unit it shows; empty: the default unit.</summary>
    public string EarlyInterstitialUnit { get; init; } = string.Empty;

    /// <summary>The player-data service's base address; null: no login, and the placement carries no segments.</summary>
    public Uri? PlayerDataBaseUrl { get; init; }

    /// <summary>The publisher's title at the player-data service.</summary>
    public string PlayerDataTitleId { get; init; } = string.Empty;

    /// <summary>Ask for a banner once the segments are known.</summary>
    public bool SegmentsShowBanner { get; init; }

    /// <summary>Ask the header-bidding add-on for bids before loads.</summary>
    public bool HeaderBidding { get; init; } = true;

    public string HeaderBiddingAppId { get; init; } = "tessaly-bidding-app";

    public string HeaderBiddingBannerSlotId { get; init; } = "tessaly-bidding-banner";

    public string HeaderBiddingInterstitialSlotId { get; init; } = "tessaly-bidding-interstitial";

    public string HeaderBiddingRewardedSlotId { get; init; } = "tessaly-bidding-rewarded";

    /// <summary>The add-on's test mode and logging.</summary>
    public bool HeaderBiddingTesting { get; init; }

    public HeaderBiddingStandInOptions HeaderBiddingStandIn { get; init; } = new();

    /// <summary>The loading-screen popup in front of interstitials and rewarded videos; off: they show directly.</summary>
    public bool LoadingScreen { get; init; } = true;

    /// <summary>The interstitial's popup is an ads break with a countdown (5, 4, 3, 2, 1 over 2.5 s).</summary>
    public bool InterstitialAdsBreak { get; init; } = true;

    /// <summary>The rewarded video's popup is an ads break with a countdown.</summary>
    public bool RewardedAdsBreak { get; init; }

    /// <summary>Stop the game clock while the popup is up.</summary>
    public bool LoadingScreenStopsTime { get; init; }

    /// <summary>The partners' diagnostic log lines ("###EarlyInters : ", "###UserSegment: ", "###AmazonInit: ").</summary>
    public bool Log { get; init; }
}
