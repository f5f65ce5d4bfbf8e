/*
 * Loads and shows one rewarded ad through the mediation SDK and gives the viewer's outcome to the
 * callback passed to Show. After _ShowAds resets the per-show flags, the reward and hidden events
 * may arrive in either order: whichever completes the pair calls FinishClose, and a close without
 * a reward calls it after a short wait. A display failure ends the show by another path, with the
 * error callback or a false outcome. Handlers test the stored status inside OnMain, so events
 * outside the matching load or show are dropped. A unit without a valid identifier passes its
 * shows to the manager's default rewarded unit.
 */
using Tessaly.Platform;

namespace Tessaly.Ads;

/// <summary>
/// A rewarded unit bound to the mediation SDK. Its events are handed to the main thread and acted on once
/// per show: the reward counts when it is reported before the show's outcome is given (a reward that the SDK
/// reports just after the close still counts, within <see cref="RewardGraceSeconds"/>), and the outcome is given once.
/// </summary>
public sealed class MaxAdsRewardedAdUnit : RewardedAdUnit
{
    /// <summary>How long a close without reward waits for a reward reported late, in real seconds.</summary>
    public const float RewardGraceSeconds = 0.5f;

    private IAdMediationSdk? _sdk;
    private bool _isSubscribed;
    /// <summary>
    /// Both flags start true, so displayed and closed events are ignored until _ShowAds clears them
    /// for a show.
    /// </summary>
    private bool _isDisplayedHandled = true;
    private bool _isCloseHandled = true;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "rewarded";
        // With no valid identifier the unit is still initialised but hears no SDK events; Show
        // then uses the fallback unit.
        base.Initialize(GDPRConsent, caller);
        if (!isIdentifierValid)
            Log("No identifier - skip");
        else
            Subscribe(caller.sdk);
    }

    public override void Load()
    {
        if (!isCanLoad)
        {
            RetryLoadAfter();
            return;
        }
        var id = identifier;
        caller?.loadCaller?.LoadRewardedAd(id);
        base.Load();
        caller?.helper.ActionDelayedMaxDepends(() => caller?.loadCaller?.LoadRewardedAd(id));
    }

    public override void Show(Action<bool>? onRewardVideoWatched, bool isForced)
    {
        // Tested before the identifier, so a show that is not allowed does not reach the fallback
        // unit either.
        if (!IsAdsAllowed)
        {
            Log("MaxRewarded NotAllowed");
            caller?.RecordRefused("rewarded", _name, AdsReason.Vpn, identifier);
            return;
        }
        if (!isIdentifierValid)
        {
            Log("(default_identifier) intervals is OK - show default ads");
            // The empty string asks the manager for its default unit. That may be this very unit,
            // and calling Show on it again would recurse without end, hence the reference test
            // below.
            var fallback = caller?.GetRewardedVideo(string.Empty);
            if (fallback is not null && !ReferenceEquals(fallback, this))
                fallback.Show(onRewardVideoWatched, isForced);
            return;
        }
        base.Show(onRewardVideoWatched, isForced);
    }

    protected override void _ShowAds()
    {
        if (!IsAdsAllowed)
        {
            Log("MaxRewarded_ NotAllowed");
            caller?.RecordRefused("rewarded", _name, AdsReason.Vpn, identifier);
            return;
        }
        // All three flags are reset before the SDK is asked to show. A leftover _isRewarded from
        // the last show would make this one finish at its close as if the reward had come.
        _isDisplayedHandled = false;
        _isCloseHandled = false;
        _isRewarded = false;
        _OnAdsShowTrigger();
        caller?.TriggerPauseForAds();
        var placement = caller?.placement ?? string.Empty;
        Log("Show with placements: " + placement);
        caller?.RecordShown("rewarded", _name, identifier, placement);
        _sdk?.ShowRewardedAd(identifier, placement);
    }

    protected override void _AdsNotShowedHandler()
    {
        Log("Not showed! OnReward(false)");
        caller?.RecordRefused("rewarded", _name, AdsReason.NotLoaded, identifier);
        // No SDK event will follow a show that did not start, so the waiting callback gets its
        // false outcome here.
        InvokeAndClear(false);
    }

    public override void Dispose()
    {
        base.Dispose();
        Unsubscribe();
    }

    private void Subscribe(IAdMediationSdk? sdk)
    {
        // One set of handlers per unit: a second set would count each click twice.
        if (sdk is null || _isSubscribed)
            return;
        _sdk = sdk;
        _isSubscribed = true;
        var events = sdk.Rewarded;
        events.OnAdLoaded += OnLoadedEvent;
        events.OnAdLoadFailed += OnLoadFailedEvent;
        events.OnAdDisplayed += OnDisplayedEvent;
        events.OnAdDisplayFailed += OnDisplayFailedEvent;
        events.OnAdClicked += OnClickedEvent;
        events.OnAdHidden += OnHiddenEvent;
        events.OnAdReceivedReward += OnReceivedRewardEvent;
    }

    private void Unsubscribe()
    {
        if (_sdk is null || !_isSubscribed)
            return;
        _isSubscribed = false;
        // Handlers are removed from the same SDK object they were added to, since _sdk is kept
        // from Subscribe.
        var events = _sdk.Rewarded;
        events.OnAdLoaded -= OnLoadedEvent;
        events.OnAdLoadFailed -= OnLoadFailedEvent;
        events.OnAdDisplayed -= OnDisplayedEvent;
        events.OnAdDisplayFailed -= OnDisplayFailedEvent;
        events.OnAdClicked -= OnClickedEvent;
        events.OnAdHidden -= OnHiddenEvent;
        events.OnAdReceivedReward -= OnReceivedRewardEvent;
    }

    /// <summary>
    /// A case-sensitive substring test: identifier "ab12" accepts "x-ab12" but not "AB12". Null and
    /// empty ids are refused.
    /// </summary>
    private bool Matches(string? id) => !string.IsNullOrEmpty(id) && isIdentifierValid && id.Contains(identifier, StringComparison.Ordinal);

    private void OnMain(Action a) => AdsMainThread.Run(caller, a);

    private void OnLoadedEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            // An answer that comes when no load is in progress is dropped, so a repeated loaded
            // event cannot disturb a show.
            if (caller is null || storedStatus != LoadStatus.loading)
                return;
            Log("OnRewardedAdLoadedEvent");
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
            Log("OnRewardedAdLoadFailedEvent");
            lastError = "load " + error;
            OnLoadingFailed();
        });
    }

    private void OnDisplayedEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            if (caller is null || _isDisplayedHandled || storedStatus != LoadStatus.showing)
                return;
            _isDisplayedHandled = true;
            Log("OnRewardedAdDisplayedEvent");
            // These counters grow when the ad appears on screen, not when a reward is received,
            // and _isDisplayedHandled limits them to one step per show.
            _counterReward++;
            counterRewardTotal++;
        });
    }

    private void OnDisplayFailedEvent(string id, AdError error, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            if (caller is null || _isCloseHandled || storedStatus != LoadStatus.showing)
                return;
            // Marks the show as ended, so a hidden event that follows the failure does not finish
            // it a second time.
            _isCloseHandled = true;
            Log("OnRewardedAdFailedToDisplayEvent code: " + error.Code);
            lastError = "display " + error;
            OnShowFailed();
            // The failure is answered one way or the other: through the error callback where there
            // is one, otherwise as a false outcome.
            if (IsHasOnErrorCallback)
            {
                Log("ErrorCallback - EXIST.");
                _OnError();
            }
            else
            {
                Log("NO ErrorCallback - Invoke&Clear");
                InvokeAndClear(false);
            }
        });
    }

    private void OnClickedEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            // Clicks are counted whatever the status, so one reported after the close still
            // counts.
            _counterClick++;
            counterClickTotal++;
        });
    }

    private void OnReceivedRewardEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            // Counts while the show is up, or in the short wait after a close that came first.
            if (caller is null || storedStatus != LoadStatus.showing)
                return;
            Log("OnRewardedAdReceivedRewardEvent");
            // With the show still open this only notes the reward, and the hidden event finishes
            // later. If the close came first, the show is finished right here: closed at 10.0 s
            // and rewarded at 10.3 s, it ends at 10.3 s without waiting for 10.5 s.
            _isRewarded = true;
            if (_isCloseHandled)
                FinishClose();
        });
    }

    private void OnHiddenEvent(string id, AdInfo info)
    {
        if (!Matches(id))
            return;
        OnMain(() =>
        {
            if (caller is null || _isCloseHandled || storedStatus != LoadStatus.showing)
                return;
            // Set before the wait begins, because OnReceivedRewardEvent reads it to know that the
            // close has already come.
            _isCloseHandled = true;
            Log("OnRewardedAdHiddenEvent");
            if (_isRewarded)
                FinishClose();
            else
                caller.helper.ActionDelayed(FinishClose, RewardGraceSeconds);
        });
    }

    // Runs once per show: after the close with the reward in, or when the wait for a late reward ends.
    private void FinishClose()
    {
        // A late reward may finish the show while the delayed call is still pending; that call
        // then finds the unit no longer showing and does nothing.
        if (storedStatus != LoadStatus.showing)
            return;
        // The outcome goes out before _OnClosed ends the show, so the callback runs while the unit
        // still counts as showing.
        InvokeAndClear();
        _OnClosed();
    }
}
