using Tessaly.Engine.Core;

namespace Tessaly.Ads;

/// <summary>
/// Play-time timer that the dealer consults before each deal: once the current delay of the default
/// interstitial has passed both in play and since the last ad, it asks for an interstitial "on time".
/// One per application; it survives scene loads.
/// </summary>
public sealed class PlayTimeController : Component
{
    public static PlayTimeController? instance;

    public TimeProvider time = TimeProvider.System;
    private DateTimeOffset _gameStartTime;

    protected override void OnCreate()
    {
        if (EngineObject.Exists(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.KeepAcrossLoads();
        _gameStartTime = time.GetUtcNow();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public static PlayTimeController? Live => EngineObject.Exists(instance) ? instance : null;

    public void ResetTimer() => _gameStartTime = time.GetUtcNow();

    public double secondsPlayed => (time.GetUtcNow() - _gameStartTime).TotalSeconds;

    /// <summary>True when it has just asked for an interstitial.</summary>
    public bool CheckShowAds()
    {
        var played = secondsPlayed;
        var manager = AdNetworksManager.instance;
        if (!EngineObject.Exists(manager) || !manager.IsInitialized)
            return false;
        var sinceAds = manager.adsIntervals.secondsAfterLastAds;
        var unit = manager.GetInterstitial(string.Empty);
        if (unit is null)
            return false;
        var d = unit.GetDelayCurrent();
        var loaded = manager.IsInterstitialLoaded(string.Empty);
        var show = played >= d && d <= sinceAds;
        AdNetworksManager.Log("### PLAYED SECONDS: " + played + " / " + sinceAds + "  Delay = " + d + "  " + (loaded ? "True" : "False") + "  SHOW? : " + (show ? "True" : "False"));
        if (!show || !loaded)
            return false;
        AdNetworksManager.Log("### SHOW ADS ON TIME!");
        manager.ShowInterstitial(ResetTimer);
        return true;
    }
}
