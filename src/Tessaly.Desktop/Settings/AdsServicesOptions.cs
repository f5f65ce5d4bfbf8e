/*
 * Holds the settings of the ads layer's partner services and turns them into an
 * AdsServicesConfiguration. Check has to come first: it tests the two web addresses, the user name
 * and the numeric ranges, and ToConfiguration then parses the addresses through ToUri, which
 * throws on text that is not an absolute address. A blank address is valid throughout and becomes
 * null. The header-bidding latencies and fill rate go into a nested HeaderBiddingStandIn object,
 * the rest into the configuration itself.
 */
using Tessaly.Engine.Platform;
using Tessaly.Platform;

namespace Tessaly.Desktop.Settings;

/// <summary>The ads layer's partners ("AdsServices:…" settings): early-interstitial server, player-data service, header bidding, loading screen.</summary>
public sealed class AdsServicesOptions : ICheckedSettings
{
    /// <summary>Base address of the early-interstitial server; empty: no early interstitial.</summary>
    public string EarlyInterstitialBaseUrl { get; set; } = string.Empty;

    /// <summary>The server's Basic-authentication pair; secrets, never logged, sent only over https or to 127.0.0.1.</summary>
    public string EarlyInterstitialUsername { get; set; } = string.Empty;

    /// <summary>
    /// Passed on exactly as given, without trimming, and it may contain ':'.
    /// </summary>
    public string EarlyInterstitialPassword { get; set; } = string.Empty;

    /// <summary>
    /// Whole seconds, 0 to 86400.
    /// </summary>
    public int EarlyInterstitialDelaySeconds { get; set; } = 40;

    public bool EarlyInterstitialShowByTimer { get; set; } = true;

    public string EarlyInterstitialUnit { get; set; } = string.Empty;

    /// <summary>Base address of the player-data service (for example https://TITLE.example-players.com); empty: no segments.</summary>
    public string PlayerDataBaseUrl { get; set; } = string.Empty;

    public string PlayerDataTitleId { get; set; } = string.Empty;

    public bool SegmentsShowBanner { get; set; }

    public bool HeaderBidding { get; set; } = true;

    public string HeaderBiddingAppId { get; set; } = "tessaly-bidding-app";

    public string HeaderBiddingBannerSlotId { get; set; } = "tessaly-bidding-banner";

    public string HeaderBiddingInterstitialSlotId { get; set; } = "tessaly-bidding-interstitial";

    public string HeaderBiddingRewardedSlotId { get; set; } = "tessaly-bidding-rewarded";

    public bool HeaderBiddingTesting { get; set; }

    /// <summary>
    /// Bid latencies run from 0 to 60 seconds, a much tighter limit than the 86400 of the
    /// early-interstitial delay, and the minimum must not exceed the maximum.
    /// </summary>
    public double BidLatencyMinSeconds { get; set; } = 0.05;

    public double BidLatencyMaxSeconds { get; set; } = 0.3;

    public double BidFillRate { get; set; } = 0.8;

    public bool LoadingScreen { get; set; } = true;

    public bool InterstitialAdsBreak { get; set; } = true;

    public bool RewardedAdsBreak { get; set; }

    public bool LoadingScreenStopsTime { get; set; }

    public bool Log { get; set; }

    /// <summary>
    /// Identifiers are trimmed, but the user name and password are not, since a space may be a
    /// genuine part of a credential. Building the two addresses can throw UriFormatException if
    /// Check was skipped or its problems ignored.
    /// </summary>
    public AdsServicesConfiguration ToConfiguration() => new()
    {
        EarlyInterstitialBaseUrl = ToUri(EarlyInterstitialBaseUrl),
        EarlyInterstitialUsername = EarlyInterstitialUsername,
        EarlyInterstitialPassword = EarlyInterstitialPassword,
        EarlyInterstitialDelaySeconds = EarlyInterstitialDelaySeconds,
        EarlyInterstitialShowByTimer = EarlyInterstitialShowByTimer,
        EarlyInterstitialUnit = EarlyInterstitialUnit.Trim(),
        PlayerDataBaseUrl = ToUri(PlayerDataBaseUrl),
        PlayerDataTitleId = PlayerDataTitleId.Trim(),
        SegmentsShowBanner = SegmentsShowBanner,
        HeaderBidding = HeaderBidding,
        HeaderBiddingAppId = HeaderBiddingAppId.Trim(),
        HeaderBiddingBannerSlotId = HeaderBiddingBannerSlotId.Trim(),
        HeaderBiddingInterstitialSlotId = HeaderBiddingInterstitialSlotId.Trim(),
        HeaderBiddingRewardedSlotId = HeaderBiddingRewardedSlotId.Trim(),
        HeaderBiddingTesting = HeaderBiddingTesting,
        HeaderBiddingStandIn = new HeaderBiddingStandInOptions
        {
            BidLatencyMinSeconds = BidLatencyMinSeconds,
            BidLatencyMaxSeconds = BidLatencyMaxSeconds,
            BidFillRate = BidFillRate,
        },
        LoadingScreen = LoadingScreen,
        InterstitialAdsBreak = InterstitialAdsBreak,
        RewardedAdsBreak = RewardedAdsBreak,
        LoadingScreenStopsTime = LoadingScreenStopsTime,
        Log = Log,
    };

    private static Uri? ToUri(string text) =>
        string.IsNullOrWhiteSpace(text) ? null : new Uri(text.Trim(), UriKind.Absolute);

    /// <summary>
    /// Yields problems lazily and does not stop at the first, so one enumeration lists every
    /// refused setting.
    /// </summary>
    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        foreach (var (name, value) in new[] { (nameof(EarlyInterstitialBaseUrl), EarlyInterstitialBaseUrl), (nameof(PlayerDataBaseUrl), PlayerDataBaseUrl) })
        {
            // Blank means the service is off and is skipped, matching ToUri. The value is trimmed
            // here as it is there, so the text checked is the text parsed. WebAddressProblem
            // answers null for an acceptable address, so the pattern matches only when there is a
            // problem to report.
            if (!string.IsNullOrWhiteSpace(value) && AddressCheck.WebAddressProblem(value.Trim()) is { } problem)
                yield return new(name, $"'{value}' is refused: {problem}.");
        }
        // Basic authentication joins the pair as name:password and the receiver splits at the
        // first colon: name "a:b" with password "c" would be read as name "a" and password "b:c".
        // The message leaves out the value because the user name is a secret.
        if (EarlyInterstitialUsername.Contains(':', StringComparison.Ordinal))
            yield return new(nameof(EarlyInterstitialUsername), "contains ':', which Basic authentication cannot carry in a user name.");
        // An int cannot be NaN or infinite, so the plain range pattern is enough here, unlike for
        // the doubles below.
        if (EarlyInterstitialDelaySeconds is < 0 or > 86400)
            yield return new(nameof(EarlyInterstitialDelaySeconds), $"'{EarlyInterstitialDelaySeconds}' is not 0 to 86400 seconds.");
        foreach (var (name, value) in new[] { (nameof(BidLatencyMinSeconds), BidLatencyMinSeconds), (nameof(BidLatencyMaxSeconds), BidLatencyMaxSeconds) })
        {
            // NaN fails both comparisons, so IsFinite has to reject it explicitly.
            if (!double.IsFinite(value) || value < 0 || value > 60)
                yield return new(name, $"'{value}' is not 0 to 60 seconds.");
        }
        // Checked apart from the ranges, since each value can be valid alone: 0.5 and 0.3 are both
        // within 0 to 60, yet as minimum and maximum they are refused. Equal values pass.
        if (BidLatencyMaxSeconds < BidLatencyMinSeconds)
            yield return new(nameof(BidLatencyMaxSeconds), $"'{BidLatencyMaxSeconds}' is below {nameof(BidLatencyMinSeconds)} ({BidLatencyMinSeconds}).");
        // A share, so 80 percent is written 0.8; both 0 and 1 are accepted.
        if (!double.IsFinite(BidFillRate) || BidFillRate < 0 || BidFillRate > 1)
            yield return new(nameof(BidFillRate), $"'{BidFillRate}' is not a share from 0 to 1.");
    }
}
