/*
 * Gates an interstitial by its interval rule and carries the caller's callback through to the
 * close. The shorter Show overloads end in the three-argument one, which refuses, shows this unit
 * or passes the call to the default unit. _OnAdsShowTrigger then marks the run as having shown an
 * ad, and _OnClosed leads to the callback and a reload.
 */
namespace Tessaly.Ads;

/// <summary>An interstitial unit: its show passes its interval rule unless told to skip it; its close runs on the main thread.</summary>
public abstract class InterstitialAdUnit : AdUnitDelayed
{
    public IntervalsSettings intervals = new();
    protected Action? _onClosedCurrent;
    protected bool _isSkipTimeCheck;

    protected override AdUnit? DefaultUnitOfKind() => caller?.GetInterstitial(string.Empty);

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.interstitial;
        // Without a bound clock the rule allows each show, so the binding comes before the base
        // set-up.
        intervals.Bind(caller.adsIntervals, caller.helper);
        base.Initialize(GDPRConsent, caller);
    }

    public override void Show() => Show(null, false, false);

    public void Show(Action? onClosed) => Show(onClosed, false, false);

    public override void Show(bool isForced) => Show(null, isForced, false);

    public virtual void Show(Action? onClosed, bool isForced, bool isSkipTimerCheck)
    {
        if (isSkipTimerCheck)
        {
            _isSkipTimeCheck = true;
        }
        else
        {
            onClosed += intervals.SetAdsShowed;
            _isSkipTimeCheck = false;
            // A refusal returns without calling onClosed, so a caller must not wait for it.
            if (!intervals.isAdsAllowed)
            {
                Log("Showing NOT ALLOWED BY INTERVALS");
                caller?.RecordRefused("interstitial", _name, AdsReason.Interval, identifier);
                return;
            }
        }
        if (isIdentifierValid)
        {
            _onClosedCurrent = onClosed;
            base.Show(isForced);
            return;
        }
        Log("(default_identifier) intervals is OK - show default ads");
        var fallback = caller?.GetInterstitial(string.Empty);
        // The rule was already passed or skipped, so the fallback skips it; SetAdsShowed, if added
        // above, travels in onClosed. The identity check stops the default unit from calling
        // itself endlessly.
        if (fallback is not null && !ReferenceEquals(fallback, this))
            fallback.Show(onClosed, isForced, true);
        else
            caller?.RecordRefused("interstitial", _name, AdsReason.NotLoaded, identifier);
    }

    public float GetDelayCurrent() => intervals.DelayCurrent;

    public bool IsShowAllowed() => intervals.isAdsAllowed;

    public bool IsReady() => IsLoaded() && intervals.isAdsAllowed;

    protected override void _OnAdsShowTrigger()
    {
        base._OnAdsShowTrigger();
        if (!_isSkipTimeCheck)
            intervals.SetAdsShowed();
    }

    protected override void _OnClosed()
    {
        var dispatcher = caller?.mainThreadDispatcher;
        if (dispatcher is null)
        {
            CloseOnMainThread();
            return;
        }
        dispatcher.Enqueue(CloseOnMainThread);
    }

    private void CloseOnMainThread()
    {
        // The full-screen close; its own reload is the one this close asks for.
        base._OnClosed();
        var onClosed = _onClosedCurrent;
        // Cleared before the call, so a callback that shows again at once keeps the callback it
        // has just stored.
        _onClosedCurrent = null;
        onClosed?.Invoke();
        Load();
    }
}
