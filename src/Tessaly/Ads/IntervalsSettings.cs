namespace Tessaly.Ads;

/// <summary>The <c>intervals</c> of an interstitial unit: its rule, and the run-wide mark that an interstitial was shown.</summary>
public sealed class IntervalsSettings
{
    public IntervalsSetting intervals = new();

    internal AdsIntervals? clock;

    /// <summary>Binds the rule to the run's clock and remote values; the unit does this when it is initialized.</summary>
    internal void Bind(AdsIntervals clock, AdNetworksHelper helper)
    {
        this.clock = clock;
        intervals.clock = clock;
        intervals.helper = helper;
    }

    public bool isShowedOnce => clock?.isShowedOnce ?? false;

    public float DelayCurrent => intervals.DelayCurrent;

    public bool isAdsAllowed => intervals.isAllowedToShow;

    public IntervalsSetting GetCurrentRule() => intervals;

    public void SetAdsShowed()
    {
        AdNetworksManager.Log("###### SET ADS SHOWED");
        if (clock is not null)
            clock.isShowedOnce = true;
    }
}
