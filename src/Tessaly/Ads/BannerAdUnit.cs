using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>A banner unit: shown at the top or bottom edge; hiding it returns it to loaded.</summary>
public abstract class BannerAdUnit : AdUnit
{
    public enum Position
    {
        Top = 0,
        Bottom = 1,
    }

    public Position adPosition = Position.Bottom;
    public bool isShowOnLoad;

    protected override AdUnit? DefaultUnitOfKind() => caller?.GetBanner(string.Empty);

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.banner;
        base.Initialize(GDPRConsent, caller);
        if (_isInitialized && isShowOnLoad)
        {
            Log("Show banner on load");
            Show(true);
        }
    }

    public virtual void Hide()
    {
        Log("Hide    " + EngineTime);
        // A newer stamp drops a forced show that is still waiting.
        _timeShowWait = EngineTime;
        loadStatus = LoadStatus.loaded;
        _isNeedToShow = false;
    }

    protected override void _ShowAds()
    {
        EngineLog.Debug("### _caller.SetBannerOverlay(true);");
        caller?.SetBannerOverlay(true);
        _OnAdsShowTrigger();
    }
}
