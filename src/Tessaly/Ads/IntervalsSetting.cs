namespace Tessaly.Ads;

/// <summary>
/// The interval rule of an interstitial unit: a first delay until the run's first interstitial, then a
/// normal delay between ads; both may be overridden remotely ("first_inter_delay", "inter_delay").
/// </summary>
public sealed class IntervalsSetting
{
    public const string KEY_REMOTE_INTER_DELAY = "inter_delay";
    public const string KEY_REMOTE_INTER_DELAY_FIRST = "first_inter_delay";

    public float delayBetweenAds;
    public bool isRemote;
    public string remoteKeyCustom = string.Empty;

    /// <summary>Delay before the first interstitial of the run; negative means none.</summary>
    public float delayFirst = -1f;
    public bool isRemoteFirst;
    public string remoteKeyFirstCustom = string.Empty;

    private RemoteInterval? _intervalNormal;
    private RemoteInterval? _intervalFirst;
    public bool isInited;

    internal AdsIntervals? clock;
    internal AdNetworksHelper? helper;

    private void InitCheck()
    {
        if (isInited)
            return;
        isInited = true;
        _intervalNormal = new RemoteInterval(KEY_REMOTE_INTER_DELAY, isRemote, remoteKeyCustom, delayBetweenAds);
        _intervalFirst = new RemoteInterval(KEY_REMOTE_INTER_DELAY_FIRST, isRemoteFirst, remoteKeyFirstCustom, delayFirst);
    }

    public float DelayCurrent
    {
        get
        {
            InitCheck();
            if (clock is not { isShowedOnce: true })
            {
                var d = _intervalFirst!.Delay(helper);
                if (d >= 0f)
                {
                    AdNetworksManager.Log("delay0 " + d);
                    return d;
                }
                AdNetworksManager.Log("delay1+ " + _intervalNormal!.Delay(helper));
            }
            return _intervalNormal!.Delay(helper);
        }
    }

    /// <summary>The delay has run since the last full-screen ad closed and since the application started.</summary>
    public bool isAllowedToShow
    {
        get
        {
            var d = DelayCurrent;
            if (clock is null)
                return true;
            return clock.secondsAfterLastAds >= d && d <= clock.secondsAfterInit;
        }
    }
}
