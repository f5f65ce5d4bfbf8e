using Tessaly.Engine.Core;
using Tessaly.Platform;

namespace Tessaly.Tests;

/// <summary>An ads front in the scene with a rewarded video that is loaded or not; a shown video's result is given at once or held.</summary>
internal sealed class FakeRewardedAds : Component, IRewardedVideoAds
{
    public bool Loaded = true;

    /// <summary>The result given at once; null holds it in <see cref="Pending"/> until the test answers.</summary>
    public bool? Result = true;

    public Action<bool>? Pending;

    public int Shows;

    public static FakeRewardedAds AddTo(string name = "AdNetworksManager") => new GameObject(name).AddComponent<FakeRewardedAds>();

    public bool RewardedVideoLoaded(string name) => Loaded;

    public void ShowRewardedVideo(Action<bool> onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError)
    {
        Shows++;
        if (Result is { } watched)
            onRewardVideoWatched(watched);
        else
            Pending = onRewardVideoWatched;
    }
}
