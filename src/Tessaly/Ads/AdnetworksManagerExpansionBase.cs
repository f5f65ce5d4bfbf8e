/*
 * Forwards ads calls to the next link, the inherited ad, so that a derived layer overrides just
 * the calls it changes and reaches the next link through the base method. Without a next link,
 * shows and hides do nothing and queries answer false or null. Layers marked as main put
 * themselves forward on awake as the entry point for callers.
 */
using Tessaly.Engine.Core;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// A layer in front of the ads manager with the same interface: every call it does not override is passed
/// on unchanged. When marked as the main ads controller it registers itself as <see cref="AdNetworksManager.Current"/>.
/// </summary>
public abstract class AdnetworksManagerExpansionBase<T> : AdNetworkSelectorExtensionBase<T>, IAdnetworksManager
    where T : AdnetworksManagerExpansionBase<T>, new()
{
    public bool isMainAdsController;
    public bool isLog = true;

    protected virtual string logPrefix => "AdExp";

    public GameObject gameObject => GameObject;

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        // This assignment does not look at the present value: with two marked layers, the one that
        // awakes last takes the place.
        if (isMainAdsController)
            AdNetworksManager.Current = this;
    }

    protected void LogLine(string message)
    {
        // The prefix is joined without a separator, so "AdExp" and "shown" give "AdExpshown"; an
        // override brings its own spacing.
        if (isLog)
            EngineLog.Debug(logPrefix + message);
    }

    public virtual void HideBanner() => ad?.HideBanner();

    public virtual void ShowBanner(string name, string placement, bool isForced) => ad?.ShowBanner(name, placement, isForced);

    public virtual void ShowInterstitial(string name) => ad?.ShowInterstitial(name);

    public virtual void ShowInterstitial(Action? onAdClosed, string identifier) => ad?.ShowInterstitial(onAdClosed, identifier);

    public virtual void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError) =>
        ad?.ShowRewardedVideo(onRewardVideoWatched, identifier, isForced, placement, onShowingError);

    /// <summary>
    /// A missing link makes the conditional call null, which counts here as not loaded.
    /// </summary>
    public virtual bool IsInterstitialLoaded(string name) => ad?.IsInterstitialLoaded(name) ?? false;

    public virtual bool IsRewardedVideoReady(string name) => ad?.IsRewardedVideoReady(name) ?? false;

    public virtual bool RewardedVideoLoaded(string name) => ad?.RewardedVideoLoaded(name) ?? false;

    public virtual BannerAdUnit? GetBanner(string name) => ad?.GetBanner(name);

    public virtual InterstitialAdUnit? GetInterstitial(string name) => ad?.GetInterstitial(name);

    public virtual RewardedAdUnit? GetRewardedVideo(string name) => ad?.GetRewardedVideo(name);
}
