/*
 * Loads and shows one full-screen ad through the mediation SDK and reports its close or failure to
 * the base unit. The SDK's initialised event starts a load, a loaded event makes the unit ready,
 * and _ShowAds asks the SDK to show it; a hidden or display-failed event then ends the show.
 * Handlers check the id on the calling thread but test and change the unit's state inside OnMain.
 * The stored status and _isCloseHandled together decide whether an event still belongs to the
 * current load or show.
 */
using Tessaly.Platform;

namespace Tessaly.Ads;

/// <summary>
/// An interstitial unit bound to the mediation SDK. The SDK's events may come on any thread; each one is
/// handed to the main thread and acted on once: a repeated or late event of a show that has ended changes nothing.
/// </summary>
public sealed class MaxAdsInterstitialAdUnit : InterstitialAdUnit
{
    public float tstamp;
    private IAdMediationSdk? _sdk;
    private bool _isSubscribed;
    /// <summary>
    /// False from the moment _ShowAds asks for a show until the first hidden or display-failed
    /// event. It starts true, so a close that comes before any show is ignored.
    /// </summary>
    private bool _isCloseHandled = true;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "interstitial";
        base.Initialize(GDPRConsent, caller);
        // Without a valid identifier _sdk stays null and no event arrives, the SDK's initialised
        // event included.
        if (isIdentifierValid)
            Subscribe(caller.sdk);
    }

    public override void Load()
    {
        if (!isCanLoad)
        {
            RetryLoadAfter();
            return;
        }
        base.Load();
        Log("LOAD Inter max");
        // The identifier is fixed now, while loadCaller is looked up when the delayed action runs.
        var id = identifier;
        caller?.helper.ActionDelayedMaxDepends(() => caller?.loadCaller?.LoadInterstitial(id));
    }

    protected override void _ShowAds()
    {
        if (!IsAdsAllowed)
        {
            Log("MaxInter NotAllowed");
            caller?.RecordRefused("interstitial", _name, AdsReason.Vpn, identifier);
            return;
        }
        // Has to be cleared before the SDK is asked to show, or the close of this show would be
        // dropped. A refused show returns above and leaves it true.
        _isCloseHandled = false;
        _OnAdsShowTrigger();
        caller?.TriggerPauseForAds();
        // Used for the delay logged at the close: shown at 100 and hidden at 130.5 logs 30.5.
        tstamp = EngineTime;
        var placement = caller?.placement ?? string.Empty;
        Log("Show with placements: " + placement);
        caller?.RecordShown("interstitial", _name, identifier, placement);
        _sdk?.ShowInterstitial(identifier, placement);
    }

    protected override void _AdsNotShowedHandler()
    {
        Log("not showed!");
        caller?.RecordRefused("interstitial", _name, AdsReason.NotLoaded, identifier);
    }

    public override void Dispose()
    {
        // Removing the handlers does not recall actions already handed to the main thread, so
        // those test caller and the status again when they run.
        Unsubscribe();
        base.Dispose();
    }

    private void Subscribe(IAdMediationSdk? sdk)
    {
        if (sdk is null || _isSubscribed)
            return;
        _sdk = sdk;
        _isSubscribed = true;
        sdk.SdkInitialized += OnSdkInitialized;
        sdk.Interstitial.OnAdLoaded += OnLoadedEvent;
        sdk.Interstitial.OnAdLoadFailed += OnLoadFailedEvent;
        sdk.Interstitial.OnAdDisplayFailed += OnDisplayFailedEvent;
        sdk.Interstitial.OnAdClicked += OnClickedEvent;
        sdk.Interstitial.OnAdHidden += OnHiddenEvent;
    }

    private void Unsubscribe()
    {
        if (_sdk is null || !_isSubscribed)
            return;
        _isSubscribed = false;
        _sdk.SdkInitialized -= OnSdkInitialized;
        _sdk.Interstitial.OnAdLoaded -= OnLoadedEvent;
        _sdk.Interstitial.OnAdLoadFailed -= OnLoadFailedEvent;
        _sdk.Interstitial.OnAdDisplayFailed -= OnDisplayFailedEvent;
        _sdk.Interstitial.OnAdClicked -= OnClickedEvent;
        _sdk.Interstitial.OnAdHidden -= OnHiddenEvent;
    }

    /// <summary>
    /// A case-sensitive substring test: identifier "ab12" accepts "x-ab12" but not "AB12". Null and
    /// empty ids are refused.
    /// </summary>
    private bool Matches(string? id) => !string.IsNullOrEmpty(id) && isIdentifierValid && id.Contains(identifier, StringComparison.Ordinal);

    private void OnMain(Action a) => AdsMainThread.Run(caller, a);

    private void OnSdkInitialized(AdSdkConfiguration configuration) => OnMain(() =>
    {
        // The event concerns the whole SDK and carries no ad id, so there is no Matches test; Load
        // itself still checks isCanLoad.
        if (caller is not null)
            Load();
    });

    private void OnLoadedEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            // Only an answer to a load in progress counts; a repeated one would undo a show.
            if (caller is not null && storedStatus == LoadStatus.loading)
                OnLoaded();
        });
    }

    private void OnLoadFailedEvent(string id, AdError error)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            if (caller is null || storedStatus != LoadStatus.loading)
                return;
            lastError = "load " + error;
            OnLoadingFailed();
        });
    }

    private void OnDisplayFailedEvent(string id, AdError error, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            if (caller is null || storedStatus != LoadStatus.showing || _isCloseHandled)
                return;
            _isCloseHandled = true;
            lastError = "display " + error;
            // Dropped before OnShowFailed runs, so the callback kept for this show's close is no
            // longer held when the failure is processed.
            _onClosedCurrent = null;
            OnShowFailed();
        });
    }

    private void OnClickedEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            _counterClick++;
            counterClickTotal++;
        });
    }

    private void OnHiddenEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            if (caller is null || storedStatus != LoadStatus.showing || _isCloseHandled)
                return;
            // Set before _OnClosed: if that call led to a new show, setting it afterwards would
            // mark the new show as closed already.
            _isCloseHandled = true;
            Log("@@@ HIDDEN ADS AT " + EngineTime + " DELAY " + (EngineTime - tstamp));
            _OnClosed();
        });
    }
}
