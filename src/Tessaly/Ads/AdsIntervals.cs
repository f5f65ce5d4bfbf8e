using Tessaly.Engine.Timing;

namespace Tessaly.Ads;

/// <summary>
/// The interval clock of the ads layer: when the application started and when the last full-screen ad
/// (interstitial or rewarded) closed, plus whether an interstitial has been shown in this run. One lives with
/// the ads manager for the whole run; a new run (a new world) starts a new clock.
/// </summary>
public sealed class AdsIntervals(TimeProvider time)
{
    private DateTimeOffset _initTime;
    private DateTimeOffset _lashShowTime;

    public bool isInitied { get; private set; }

    /// <summary>An interstitial has been shown in this run (shared by every unit); shows that skip the interval check do not set it.</summary>
    public bool isShowedOnce { get; set; }

    private DateTimeOffset Now => time.GetUtcNow();

    private void CheckInit()
    {
        if (isInitied)
            return;
        isInitied = true;
        _initTime = Now - TimeSpan.FromSeconds(GameTime.RealTime);
        _lashShowTime = _initTime;
    }

    /// <summary>A full-screen ad has just closed: the interval starts again.</summary>
    public void OnAdsWatch()
    {
        CheckInit();
        _lashShowTime = Now;
    }

    public DateTimeOffset lastTimeShow
    {
        get
        {
            CheckInit();
            return _lashShowTime;
        }
    }

    public double secondsAfterLastAds
    {
        get
        {
            CheckInit();
            return (Now - _lashShowTime).TotalSeconds;
        }
    }

    public double secondsAfterInit
    {
        get
        {
            CheckInit();
            return (Now - _initTime).TotalSeconds;
        }
    }
}
