namespace Tessaly.Platform;

/// <summary>
/// The global events of one ad format of the mediation SDK. Each carries the SDK ad-unit identifier; they
/// may be raised on any thread, and a listener that touches game state must hand the work to the main thread.
/// </summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? OnAdLoaded;

    public event Action<string, AdError>? OnAdLoadFailed;

    public event Action<string, AdInfo>? OnAdDisplayed;

    public event Action<string, AdError, AdInfo>? OnAdDisplayFailed;

    public event Action<string, AdInfo>? OnAdClicked;

    public event Action<string, AdInfo>? OnAdHidden;

    public event Action<string, AdInfo>? OnAdRevenuePaid;

    /// <summary>Rewarded ads only: the player earned the reward.</summary>
    public event Action<string, AdInfo>? OnAdReceivedReward;

    /// <summary>Banners only.</summary>
    public event Action<string, AdInfo>? OnAdExpanded;

    /// <summary>Banners only.</summary>
    public event Action<string, AdInfo>? OnAdCollapsed;

    public void RaiseLoaded(string id, AdInfo info) => OnAdLoaded?.Invoke(id, info);

    public void RaiseLoadFailed(string id, AdError error) => OnAdLoadFailed?.Invoke(id, error);

    public void RaiseDisplayed(string id, AdInfo info) => OnAdDisplayed?.Invoke(id, info);

    public void RaiseDisplayFailed(string id, AdError error, AdInfo info) => OnAdDisplayFailed?.Invoke(id, error, info);

    public void RaiseClicked(string id, AdInfo info) => OnAdClicked?.Invoke(id, info);

    public void RaiseHidden(string id, AdInfo info) => OnAdHidden?.Invoke(id, info);

    public void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaid?.Invoke(id, info);

    public void RaiseReceivedReward(string id, AdInfo info) => OnAdReceivedReward?.Invoke(id, info);

    public void RaiseExpanded(string id, AdInfo info) => OnAdExpanded?.Invoke(id, info);

    public void RaiseCollapsed(string id, AdInfo info) => OnAdCollapsed?.Invoke(id, info);
}
