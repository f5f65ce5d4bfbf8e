/*
 * Holds the ads settings as plain bindable properties, with defaults that pass the checks here.
 * Check runs on the merged values and yields one problem per bad setting; ToConfiguration then
 * copies the values into an AdsConfiguration, with the simulation values nested in its StandIn
 * part. The two belong together: the conversion does no validation of its own, so it relies on
 * Check having found nothing. A new setting needs a property, a line in ToConfiguration and, if
 * its range matters, an entry in Check.
 */
using Tessaly.Platform;

namespace Tessaly.Desktop.Settings;

/// <summary>The ads layer and the desktop stand-in of the ad-mediation SDK ("Ads:…" settings).</summary>
public sealed class AdsOptions : ICheckedSettings
{
    /// <summary>Ads on at all; off: the game runs without an ads layer (no banner, no interstitials, no rewarded videos).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The mediation SDK key of the publisher's account; a secret, empty by default, never logged.</summary>
    public string SdkKey { get; set; } = string.Empty;

    public string BannerUnitId { get; set; } = "tessaly-banner";

    public string InterstitialUnitId { get; set; } = "tessaly-interstitial";

    public string RewardedUnitId { get; set; } = "tessaly-rewarded";

    /// <summary>Bottom or Top.</summary>
    public string BannerPosition { get; set; } = "Bottom";

    /// <summary>
    /// Seconds, 0 to 86400. Unlike the first delay below, a negative value is refused here.
    /// </summary>
    public float InterDelaySeconds { get; set; } = 45f;

    /// <summary>Negative: no separate first delay.</summary>
    public float FirstInterDelaySeconds { get; set; } = -1f;

    public bool RemoteIntervals { get; set; } = true;

    /// <summary>The consent and VPN gates count as passed.</summary>
    public bool GatesOpen { get; set; } = true;

    public bool Consent { get; set; } = true;

    /// <summary>Opens the mediation debugger panel once the units are up.</summary>
    public bool MediationDebugger { get; set; }

    public bool Log { get; set; }

    public double InitDelaySeconds { get; set; } = 1.0;

    /// <summary>
    /// Lower end of the load latency; it must not exceed the upper end, though the two may be equal
    /// for a fixed latency.
    /// </summary>
    public double LoadLatencyMinSeconds { get; set; } = 0.4;

    public double LoadLatencyMaxSeconds { get; set; } = 1.5;

    /// <summary>
    /// The fill and fail rates are shares, not percentages: 0.95 means 95 in 100, and 95 would be
    /// refused.
    /// </summary>
    public double BannerFillRate { get; set; } = 0.95;

    public double InterstitialFillRate { get; set; } = 0.9;

    public double RewardedFillRate { get; set; } = 0.9;

    public double DisplayFailRate { get; set; }

    public double InterstitialCloseAfterSeconds { get; set; } = 5.0;

    public double RewardedDurationSeconds { get; set; } = 15.0;

    public double BannerRefreshSeconds { get; set; }

    /// <summary>
    /// Revenues are in dollars, each from 0 to 1000.
    /// </summary>
    public double BannerRevenue { get; set; } = 0.0008;

    public double InterstitialRevenue { get; set; } = 0.012;

    public double RewardedRevenue { get; set; } = 0.02;

    /// <summary>Applies, DoesNotApply or Unknown: what the stand-in reports of the player's region.</summary>
    public ConsentDialogState ConsentRegion { get; set; } = ConsentDialogState.Applies;

    public string CountryCode { get; set; } = "DE";

    /// <summary>The stand-in needs a network to fill, as a real one does (house ads load offline by default).</summary>
    public bool RequireNetwork { get; set; }

    public bool DuplicateEvents { get; set; }

    public bool OutOfOrderEvents { get; set; }

    /// <summary>
    /// Text is trimmed, so stray spaces in a settings file do no harm; numbers and switches are
    /// copied as they are. Enabled is not carried over, so whoever builds the ads layer has to read
    /// it from this object. BannerAtTop is true only for "Top" in any case: " top " gives true,
    /// while any other text gives false, which is why Check refuses unknown words first.
    /// </summary>
    public AdsConfiguration ToConfiguration() => new()
    {
        SdkKey = SdkKey.Trim(),
        BannerUnitId = BannerUnitId.Trim(),
        InterstitialUnitId = InterstitialUnitId.Trim(),
        RewardedUnitId = RewardedUnitId.Trim(),
        BannerAtTop = string.Equals(BannerPosition.Trim(), "Top", StringComparison.OrdinalIgnoreCase),
        InterDelaySeconds = InterDelaySeconds,
        FirstInterDelaySeconds = FirstInterDelaySeconds,
        RemoteIntervals = RemoteIntervals,
        GatesOpen = GatesOpen,
        Consent = Consent,
        MediationDebugger = MediationDebugger,
        Log = Log,
        StandIn = new AdMediationStandInOptions
        {
            InitDelaySeconds = InitDelaySeconds,
            LoadLatencyMinSeconds = LoadLatencyMinSeconds,
            LoadLatencyMaxSeconds = LoadLatencyMaxSeconds,
            BannerFillRate = BannerFillRate,
            InterstitialFillRate = InterstitialFillRate,
            RewardedFillRate = RewardedFillRate,
            DisplayFailRate = DisplayFailRate,
            InterstitialCloseAfterSeconds = InterstitialCloseAfterSeconds,
            RewardedDurationSeconds = RewardedDurationSeconds,
            BannerRefreshSeconds = BannerRefreshSeconds,
            BannerRevenue = BannerRevenue,
            InterstitialRevenue = InterstitialRevenue,
            RewardedRevenue = RewardedRevenue,
            ConsentRegion = ConsentRegion,
            CountryCode = CountryCode.Trim(),
            RequireNetwork = RequireNetwork,
            DuplicateEvents = DuplicateEvents,
            OutOfOrderEvents = OutOfOrderEvents,
        },
    };

    /// <summary>
    /// An iterator: nothing is checked until the caller enumerates it, and it goes on after a
    /// problem, so a single pass reports them all. The checks apply even when Enabled is false.
    /// </summary>
    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        // Trimmed and compared without case, exactly as ToConfiguration reads it, so both agree on
        // what counts as Top.
        var position = BannerPosition.Trim();
        if (!position.Equals("Top", StringComparison.OrdinalIgnoreCase) && !position.Equals("Bottom", StringComparison.OrdinalIgnoreCase))
            yield return new(nameof(BannerPosition), $"'{BannerPosition}' is neither Top nor Bottom.");
        // The cast widens the one float so that all entries share a tuple type.
        // FirstInterDelaySeconds is left out because it may be negative.
        foreach (var (name, value) in new[] { (nameof(InterDelaySeconds), (double)InterDelaySeconds), (nameof(InitDelaySeconds), InitDelaySeconds), (nameof(LoadLatencyMinSeconds), LoadLatencyMinSeconds), (nameof(LoadLatencyMaxSeconds), LoadLatencyMaxSeconds), (nameof(InterstitialCloseAfterSeconds), InterstitialCloseAfterSeconds), (nameof(RewardedDurationSeconds), RewardedDurationSeconds), (nameof(BannerRefreshSeconds), BannerRefreshSeconds) })
        {
            // The IsFinite test is needed for NaN, which makes both range comparisons false and
            // would otherwise pass.
            if (!double.IsFinite(value) || value < 0 || value > 86400)
                yield return new(name, $"'{value}' is not 0 to 86400 seconds.");
        }
        // No lower bound: -1 passes as "no separate first delay", but NaN and either infinity are
        // refused.
        if (!float.IsFinite(FirstInterDelaySeconds) || FirstInterDelaySeconds > 86400)
            yield return new(nameof(FirstInterDelaySeconds), $"'{FirstInterDelaySeconds}' is not a number of seconds up to 86400 (negative: none).");
        // The problem is reported on the maximum even if only the minimum was changed: a minimum
        // of 2 with the default maximum of 1.5 names LoadLatencyMaxSeconds. Equal values pass.
        if (LoadLatencyMaxSeconds < LoadLatencyMinSeconds)
            yield return new(nameof(LoadLatencyMaxSeconds), $"'{LoadLatencyMaxSeconds}' is below {nameof(LoadLatencyMinSeconds)} ({LoadLatencyMinSeconds}).");
        // Both ends are allowed: 0 and 1 pass, 1.01 does not.
        foreach (var (name, value) in new[] { (nameof(BannerFillRate), BannerFillRate), (nameof(InterstitialFillRate), InterstitialFillRate), (nameof(RewardedFillRate), RewardedFillRate), (nameof(DisplayFailRate), DisplayFailRate) })
        {
            if (!double.IsFinite(value) || value < 0 || value > 1)
                yield return new(name, $"'{value}' is not a share from 0 to 1.");
        }
        // Zero passes, so an ad format can be set to earn nothing.
        foreach (var (name, value) in new[] { (nameof(BannerRevenue), BannerRevenue), (nameof(InterstitialRevenue), InterstitialRevenue), (nameof(RewardedRevenue), RewardedRevenue) })
        {
            if (!double.IsFinite(value) || value < 0 || value > 1000)
                yield return new(name, $"'{value}' is not a revenue from 0 to 1000 dollars.");
        }
    }
}
