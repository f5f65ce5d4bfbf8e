namespace Tessaly.Ads;

/// <summary>
/// The panel the full-screen units put up before an interstitial or rewarded video (an ads break with a
/// countdown, then a short wait for the ad to load). While the scene has none, the units show their ads directly.
/// </summary>
public interface ILoadingScreenPopup
{
    /// <summary>Set by the ads manager before each show, from the unit's <c>isShowAdBreakPopup</c>.</summary>
    bool isAdsBreak { get; set; }

    /// <summary>Set by the ads manager before each show: the unit's own countdown timings, or null for the popup's.</summary>
    void SetTimings(AdsLoadingScreenTimings? timings);

    /// <summary>Covers the game; calls <paramref name="onShow"/> once the unit's ad is loaded, or <paramref name="onFail"/> when it gives up.</summary>
    void Show(AdUnit unit, Action onShow, Action onFail);

    void Hide();
}
