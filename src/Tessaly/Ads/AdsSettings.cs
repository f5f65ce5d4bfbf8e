/*
 * Holds the three unit groups and passes start, debug flag and disposal on to them, in the order
 * banners, interstitials, rewarded. The manager given to Initialize reaches the groups as their
 * caller. AllUnits joins the groups into one sequence for AdsDebuggerRows.
 */
namespace Tessaly.Ads;

/// <summary>One ads configuration: the banner, interstitial and rewarded units the manager initializes.</summary>
public sealed class AdsSettings
{
    public AdUnitsBanners _bannerUnits = new();
    public AdUnitsInterstitials _interstitialUnits = new();
    public AdUnitsRewardeds _rewardedVideoUnits = new();
    public bool _isDebug;

    public AdUnitsBanners bannerUnits => _bannerUnits;

    public AdUnitsInterstitials interstitialUnits => _interstitialUnits;

    public AdUnitsRewardeds rewardedVideoUnits => _rewardedVideoUnits;

    /// <summary>
    /// Set the flag through this property: writing _isDebug directly changes what the getter
    /// answers but does not reach the groups.
    /// </summary>
    public bool isNotReadyDebug
    {
        get => _isDebug;
        set
        {
            _isDebug = value;
            _bannerUnits.isNotReadyDebug = value;
            _interstitialUnits.isNotReadyDebug = value;
            _rewardedVideoUnits.isNotReadyDebug = value;
        }
    }

    public void Initialize(bool GDPRConcent, AdNetworksManager caller)
    {
        _bannerUnits.Initialize(GDPRConcent, caller);
        _interstitialUnits.Initialize(GDPRConcent, caller);
        _rewardedVideoUnits.Initialize(GDPRConcent, caller);
    }

    public void Dispose()
    {
        _bannerUnits.Dispose();
        _interstitialUnits.Dispose();
        _rewardedVideoUnits.Dispose();
    }

    /// <summary>Every unit, banners first; for the debugger panel.</summary>
    public IEnumerable<AdUnit> AllUnits()
    {
        // Runs lazily: a group is read when the caller's loop reaches it, not when AllUnits is
        // called.
        foreach (var unit in _bannerUnits.All)
            yield return unit;
        foreach (var unit in _interstitialUnits.All)
            yield return unit;
        foreach (var unit in _rewardedVideoUnits.All)
            yield return unit;
    }
}
