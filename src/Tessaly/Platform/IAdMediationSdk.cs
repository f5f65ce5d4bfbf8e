namespace Tessaly.Platform;

/// <summary>
/// The ad-mediation SDK: start with an SDK key, the consent flag, and per SDK ad-unit identifier loading,
/// showing and hiding of banners, interstitials and rewarded ads. Calls are made on the main thread; the
/// events (<see cref="SdkInitialized"/> and those of each format) may arrive on any thread.
/// </summary>
public interface IAdMediationSdk
{
    event Action<AdSdkConfiguration>? SdkInitialized;

    AdFormatEvents Interstitial { get; }

    AdFormatEvents Rewarded { get; }

    AdFormatEvents Banner { get; }

    AdFormatEvents MRec { get; }

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows when it is ready.</summary>
    void InitializeSdk();

    void SetHasUserConsent(bool hasUserConsent);

    void ShowMediationDebugger();

    void LoadInterstitial(string adUnitId);

    void ShowInterstitial(string adUnitId, string placement);

    void LoadRewardedAd(string adUnitId);

    void ShowRewardedAd(string adUnitId, string placement);

    void CreateBanner(string adUnitId, AdViewPosition position);

    void SetBannerPlacement(string adUnitId, string placement);

    void SetBannerWidth(string adUnitId, float width);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void DestroyBanner(string adUnitId);
}
