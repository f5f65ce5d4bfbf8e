/*
 * Creates, shows, hides and destroys one mediation SDK banner and turns the SDK's banner events
 * into load states of the unit. Load marks the unit as loading and queues the creation on the
 * manager's helper; the answer comes back as an event, is filtered by Matches, and reaches
 * OnLoaded or OnLoadingFailed through AdsMainThread.Run. _isBannerCreated is set as soon as
 * creation is queued, so it blocks a second creation and lets a destroy cancel a queued one.
 * Initialize has to come first, as it supplies _caller and _sdk.
 */
using Tessaly.Platform;

namespace Tessaly.Ads;

/// <summary>A banner unit bound to the mediation SDK: a 320-wide SDK banner at the top or bottom centre.</summary>
public sealed class MaxAdsBannerUnit : BannerAdUnit
{
    public bool isInitialized;
    private new const float _TIME_TO_WAIT = 90f;
    private AdNetworksManager? _caller;
    private bool _isBannerCreated;
    private IAdMediationSdk? _sdk;
    private bool _isSubscribed;

    /// <summary>
    /// Any position other than Top gives the bottom centre. It is read when a creation is queued,
    /// so a later change of adPosition takes effect at the next load.
    /// </summary>
    public AdViewPosition sdkPosition => adPosition == Position.Top ? AdViewPosition.TopCenter : AdViewPosition.BottomCenter;

    /// <summary>An SDK banner exists for this unit.</summary>
    public bool isBannerCreated => _isBannerCreated;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "banner";
        _caller = caller;
        _sdk = caller.sdk;
        if (!isIdentifierValid)
        {
            base.Initialize(GDPRConsent, caller);
            return;
        }
        base.Initialize(GDPRConsent, caller);
        // Reached only with a valid identifier, and after _sdk is set, because Subscribe adds no
        // handlers when it is null.
        Subscribe();
        isInitialized = true;
    }

    public override void Load()
    {
        // Only from none or failed; a loaded unit held by the test switch counts as loading.
        if (loadStatus is not (LoadStatus.none or LoadStatus.failed))
            return;
        if (isCanLoad)
        {
            // A failed load leaves _isBannerCreated true, and _BannerCreate would then return at
            // once; destroying first clears the flag.
            _BannerDestroy();
            _BannerCreate();
        }
        else
        {
            RetryLoadAfter();
        }
    }

    protected override void _ShowAds()
    {
        if (!IsAdsAllowed)
        {
            Log("MaxBanner NotAllowed");
            caller?.RecordRefused("banner", _name, AdsReason.Vpn, identifier);
            return;
        }
        base._ShowAds();
        Log("Show banner");
        caller?.RecordShown("banner", _name, identifier, caller.placement);
        _sdk?.ShowBanner(identifier);
    }

    protected override void _AdsNotShowedHandler() => Log("not showed!");

    public override void Hide()
    {
        base.Hide();
        if (isIdentifierValid)
            _sdk?.HideBanner(identifier);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!isIdentifierValid)
            return;
        Unsubscribe();
        if (_isBannerCreated)
        {
            _sdk?.DestroyBanner(identifier);
            _isBannerCreated = false;
        }
    }

    private void _BannerCreate()
    {
        if (_isBannerCreated || !isCanLoad || _caller is null)
            return;
        var id = identifier;
        var position = sdkPosition;
        // The action must run after this method has returned: it gives up unless _isBannerCreated,
        // set below, is true. A destroy or Dispose in the meantime clears the flag, and no banner
        // is made.
        _caller.helper.ActionDelayedMaxDepends(() =>
        {
            if (_sdk is null || !_isBannerCreated)
                return;
            var placement = _caller.placement;
            Log("Show with placements: " + placement);
            _sdk.SetBannerPlacement(id, placement);
            (_caller.loadCaller ?? new DirectAdLoadCaller(_sdk)).CreateBanner(id, position);
            // MaxAmazonDependentCaller may create the banner later, after a bid, and then sets the
            // same 320 itself.
            _sdk.SetBannerWidth(id, 320f);
        });
        loadStatus = LoadStatus.loading;
        _isBannerCreated = true;
    }

    private void _BannerDestroy()
    {
        if (_isBannerCreated)
        {
            _sdk?.DestroyBanner(identifier);
            _isBannerCreated = false;
        }
        loadStatus = LoadStatus.none;
    }

    private void Subscribe()
    {
        // A repeated Initialize must not add the handlers twice, or each click would count double.
        if (_sdk is null || _isSubscribed)
            return;
        _isSubscribed = true;
        _sdk.Banner.OnAdLoaded += OnLoadedEvent;
        _sdk.Banner.OnAdLoadFailed += OnLoadFailedEvent;
        _sdk.Banner.OnAdClicked += OnClickedEvent;
    }

    private void Unsubscribe()
    {
        if (_sdk is null || !_isSubscribed)
            return;
        _isSubscribed = false;
        _sdk.Banner.OnAdLoaded -= OnLoadedEvent;
        _sdk.Banner.OnAdLoadFailed -= OnLoadFailedEvent;
        _sdk.Banner.OnAdClicked -= OnClickedEvent;
    }

    /// <summary>
    /// The SDK's id may be longer than the identifier: for identifier "ab12", "x-ab12" matches and
    /// "AB12" does not, as case counts. An empty id never matches.
    /// </summary>
    private bool Matches(string? id) => !string.IsNullOrEmpty(id) && isIdentifierValid && id.Contains(identifier, StringComparison.Ordinal);

    private void OnLoadedEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        AdsMainThread.Run(_caller, () =>
        {
            // A refresh of a banner on screen keeps it showing.
            if (caller is null || storedStatus == LoadStatus.showing)
                return;
            OnLoaded();
            // A banner asked for while it was still loading appears now.
            if (_isNeedToShow && IsAdsEnabled && !isWaitForShowing)
                Show(false);
        });
    }

    private void OnLoadFailedEvent(string id, AdError error)
    {
        if (!Matches(id))
            return;
        AdsMainThread.Run(_caller, () =>
        {
            // A failed refresh while the banner is showing changes neither the status nor
            // lastError.
            if (caller is null || storedStatus != LoadStatus.loading)
                return;
            lastError = "load " + error;
            OnLoadingFailed();
        });
    }

    private void OnClickedEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        AdsMainThread.Run(_caller, () =>
        {
            _counterClick++;
            counterClickTotal++;
        });
    }
}
