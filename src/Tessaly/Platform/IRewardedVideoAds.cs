namespace Tessaly.Platform;

/// <summary>
/// The rewarded-video operations of the ads front, as the one-more-chance offer and the rotation
/// power-up call them. The ads manager implements them; a scene without an ads manager has none, and
/// then no rewarded video is loaded.
/// </summary>
public interface IRewardedVideoAds
{
    /// <summary>Whether the rewarded unit of this name (empty: the default one) has a video ready.</summary>
    bool RewardedVideoLoaded(string name);

    /// <summary>Shows a rewarded video; <paramref name="onRewardVideoWatched"/> says whether it was watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError);
}
