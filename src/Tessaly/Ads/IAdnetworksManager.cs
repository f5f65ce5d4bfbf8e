using Tessaly.Engine.Core;

namespace Tessaly.Ads;

/// <summary>The ads front as callers see it; the ads manager implements it, and wrapping layers (the daily caps) stand in front of it.</summary>
public interface IAdnetworksManager
{
    GameObject gameObject { get; }

    void HideBanner();

    void ShowBanner(string name, string placement, bool isForced);

    void ShowInterstitial(string name);

    void ShowInterstitial(Action? onAdClosed, string identifier);

    void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError);

    bool IsInterstitialLoaded(string name);

    bool IsRewardedVideoReady(string name);

    bool RewardedVideoLoaded(string name);

    BannerAdUnit? GetBanner(string name);

    InterstitialAdUnit? GetInterstitial(string name);

    RewardedAdUnit? GetRewardedVideo(string name);
}
