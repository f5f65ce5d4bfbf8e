namespace Tessaly.Ads;

/// <summary>A full-screen unit: it can show its ad behind the loading-screen popup, and its close restarts the interval clock.</summary>
public abstract class AdUnitDelayed : AdUnit
{
    public bool _isShowAdsBreakPopup;
    public bool _isAdsBreakCustomTimings;
    public AdsLoadingScreenTimings _adsBreakTimings = new();

    public bool isShowAdBreakPopup => _isShowAdsBreakPopup;

    /// <summary>The unit's own ads-break timings, or null when the popup's apply.</summary>
    public AdsLoadingScreenTimings? adsBreakingTimingsCurrent => _isAdsBreakCustomTimings ? _adsBreakTimings : null;

    public override void Show(bool isForced)
    {
        var popup = caller?.loadingScreenPopup;
        if (popup is null)
        {
            base.Show(isForced);
            return;
        }
        if (isForced || IsLoaded())
        {
            Log("Show with spinner...");
            popup.Show(this, () =>
            {
                Log("SHOW AFTER spinner");
                loadStatus = LoadStatus.showing;
                _ShowAds();
            }, () =>
            {
                Log("Can't show AFTER spinner");
                _AdsNotShowedHandler();
            });
        }
        else
        {
            Log("Can't show with spinner (not loaded)");
            _AdsNotShowedHandler();
        }
    }

    protected override void _OnClosed()
    {
        Log("_Closed! (add cooldown) HideSpinner");
        caller?.loadingScreenPopup?.Hide();
        caller?.adsIntervals.OnAdsWatch();
        base._OnClosed();
    }
}
