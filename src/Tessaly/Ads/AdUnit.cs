/*
 * Drives one ad slot through loading, showing and reloading for the concrete units, which supply
 * _ShowAds, _AdsNotShowedHandler and DefaultUnitOfKind. Initialize stores the manager and starts
 * the first Load; OnLoaded, OnLoadingFailed, OnShowFailed and _OnClosed then move the status and
 * arrange the next load. Show displays a ready ad at once, waits in a routine on the manager when
 * forced, or calls the not-shown handler. Status changes go through the loadStatus setter, which
 * counts shows and raises onStatusChanged. Retries and waits need `caller`, so Initialize has to
 * come first.
 */
using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;

namespace Tessaly.Ads;

/// <summary>
/// One advertisement slot of the mediation SDK (one SDK ad-unit identifier) with its load/show state
/// machine: none → loading → loaded → showing → none …, failed loads and displays retry after 5 s (after the
/// connection returns when there is none). Runs on the main thread; timed work runs on the manager's object.
/// </summary>
public abstract class AdUnit
{
    public enum AdUnitType
    {
        none = 0,
        banner = 1,
        interstitial = 2,
        rewarded_video = 3,
    }

    public enum LoadStatus
    {
        none = 0,
        loading = 1,
        loaded = 2,
        showing = 3,
        failed = 4,
    }

    protected string _unitName = string.Empty;
    protected AdUnitType _unitType = AdUnitType.none;
    /// <summary>
    /// Null before Initialize and after Dispose; the IsAds and IsInternet checks then answer true.
    /// </summary>
    protected AdNetworksManager? caller;
    public bool GDPRConsent;
    public string _name = string.Empty;
    public string identifierAndroid = string.Empty;
    public string identifierIos = string.Empty;
    protected const bool _isSetGlobalPlacements = true;

    public event Action? OnClosed;

    protected bool _isInitialized;
    protected int _counterShow;
    protected int _counterClick;
    /// <summary>
    /// Makes a loaded unit look as if it were still loading; the stored status is untouched, so
    /// switching it off makes the unit ready again.
    /// </summary>
    public bool isNotReadyDebug;
    private LoadStatus _loadStatus = LoadStatus.none;

    public event Action<LoadStatus>? onStatusChanged;

    /// <summary>
    /// Set by Show and read when a wait ends; if it is false by then, the ad is not shown.
    /// </summary>
    protected bool _isNeedToShow;
    /// <summary>
    /// Engine time of the latest accepted Show request, used as a stamp to match a finished wait
    /// with its request.
    /// </summary>
    protected float _timeShowWait;
    /// <summary>
    /// Seconds for the whole wait, shared by initialization and loading.
    /// </summary>
    protected const float _TIME_TO_WAIT = 90f;

    public bool isWaitForShowing { get; private set; }

    public event Action? OnShowed;

    /// <summary>Raised for every show of any unit of this manager, with its kind.</summary>
    public event Action<AdUnitType>? OnAdsTypeShowed;

    /// <summary>The last failure the SDK reported for this unit; for the debugger panel.</summary>
    public string lastError { get; protected set; } = string.Empty;

    public string name => _name;

    public string unitName => _unitName;

    public AdUnitType unitType => _unitType;

    public string identifier
    {
        get => identifierAndroid;
        set => identifierAndroid = value ?? string.Empty;
    }

    public bool isIdentifierValid => !string.IsNullOrEmpty(identifier);

    public bool IsUnitInitialized => _isInitialized;

    public int counterShow => _counterShow;

    public int counterClick => _counterClick;

    public AdNetworksManager? manager => caller;

    /// <summary>The status as decisions see it: a loaded unit held back by the test switch reports itself loading.</summary>
    public LoadStatus loadStatus
    {
        get => _loadStatus == LoadStatus.loaded && isNotReadyDebug ? LoadStatus.loading : _loadStatus;
        protected set
        {
            // Setting the same status again is silent: no second count and no event.
            if (value == _loadStatus)
                return;
            // Counting here covers both ways into showing, the direct Show and the popup callback
            // in AdUnitDelayed.
            if (value == LoadStatus.showing)
            {
                _counterShow++;
                counterShowTotal++;
                Log("Show++   " + _counterShow);
            }
            // Stored before the event is raised, so handlers that read the unit see the new
            // status.
            _loadStatus = value;
            Log("Status changed: " + value);
            onStatusChanged?.Invoke(value);
        }
    }

    /// <summary>The status as stored, without the test switch.</summary>
    protected LoadStatus storedStatus => _loadStatus;

    /// <summary>
    /// Unit name "inter", name "menu" and postfix "show" give "c_inter_menu_show". Renaming a unit
    /// therefore starts its saved totals from zero.
    /// </summary>
    protected string CounterKey(string postfix) => "c_" + _unitName + "_" + _name + "_" + postfix;

    public int counterShowTotal
    {
        get => Prefs.GetInt(CounterKey("show"), 0);
        protected set
        {
            Prefs.SetInt(CounterKey("show"), value);
            Log("show++  " + _counterShow);
        }
    }

    public int counterClickTotal
    {
        get => Prefs.GetInt(CounterKey("click"), 0);
        protected set
        {
            Prefs.SetInt(CounterKey("click"), value);
            Log("click++  " + _counterClick);
        }
    }

    protected static float EngineTime => GameTime.Time;

    protected bool IsAdsEnabled => caller?.AdsEnabled ?? true;

    protected bool IsAdsAllowed => caller?.IsAdsAllowed() ?? true;

    protected bool IsInternetAvailable => caller?.helper.isInternetConnectionAvailable ?? true;

    protected void Log(string msg)
    {
        if (_isInitialized)
        {
            if (caller is null || caller.isLog)
                AdNetworksManager.Log(_unitName + " " + _name + ": " + msg);
        }
        else
        {
            AdNetworksManager.Log("[NOT-INTIED] " + _unitName + " " + _name + ": " + msg);
        }
    }

    public virtual void CountersReset(bool isTotal)
    {
        if (isTotal)
        {
            Prefs.SetInt(CounterKey("click"), 0);
            // An ad on screen was counted when it started, so a reset in the middle of a show
            // leaves 1, not 0.
            Prefs.SetInt(CounterKey("show"), storedStatus == LoadStatus.showing ? 1 : 0);
        }
        else
        {
            _counterShow = storedStatus == LoadStatus.showing ? 1 : 0;
            _counterClick = 0;
        }
    }

    public virtual void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        // Set before Load, whose permission checks and retries go through the manager.
        this.caller = caller;
        if (!isIdentifierValid)
        {
            Log("No identifier on init. Skipping.");
            return;
        }
        this.GDPRConsent = GDPRConsent;
        _isInitialized = true;
        Log("AdUnit Initialized");
        Load();
    }

    /// <summary>Initialized, not held by the test switch, and loaded; a unit without identifier answers for the default unit of its kind.</summary>
    public bool IsLoaded()
    {
        if (!isIdentifierValid)
        {
            var fallback = DefaultUnitOfKind();
            // The reference check keeps a default unit without identifier from asking itself
            // forever, and the identifier check ends the search after one step.
            return fallback is not null && !ReferenceEquals(fallback, this) && fallback.isIdentifierValid && fallback.IsLoaded();
        }
        return _isInitialized && !isNotReadyDebug && _loadStatus == LoadStatus.loaded;
    }

    /// <summary>The default unit of this unit's kind, from the manager.</summary>
    protected abstract AdUnit? DefaultUnitOfKind();

    public virtual void Show() => Show(false);

    protected abstract void _ShowAds();

    protected abstract void _AdsNotShowedHandler();

    public virtual void Show(bool isForced)
    {
        if (isWaitForShowing)
        {
            Log("Show skip, cuz unit already waiting for showing!");
            return;
        }
        Log("Show " + loadStatus + "  " + EngineTime);
        // Rewarded units can still be shown while ads are disabled.
        if (this is not RewardedAdUnit && !IsAdsEnabled)
        {
            Log("Ads is disabled!");
            return;
        }
        _isNeedToShow = true;
        _timeShowWait = EngineTime;
        // A failed unit is not loaded from here, as its failure handler has already arranged the
        // next Load.
        if (_loadStatus == LoadStatus.none)
        {
            Log("Trying to show but not loaded and non loading - Load.");
            Load();
        }
        else if (_loadStatus == LoadStatus.loaded && !isNotReadyDebug)
        {
            Log("Status OK - Showing");
            // Set before the SDK call, so a further Show no longer finds the unit loaded.
            loadStatus = LoadStatus.showing;
            _ShowAds();
            return;
        }
        // Reached when the ad cannot be shown now, including a loaded one held back by the test
        // switch.
        if (IsInternetAvailable && isForced)
        {
            Log("Forced showing!");
            // Local copy for the closure: if the field has moved from 12.5 to 14 when the wait
            // ends, the old request is dropped.
            var stamp = _timeShowWait;
            WaitInitAndLoad(() =>
            {
                if (stamp == _timeShowWait)
                {
                    Log("SHOW  " + stamp + " == " + _timeShowWait);
                    // Unforced, so a unit that is no longer ready goes to the not-shown handler
                    // instead of starting another wait.
                    Show();
                }
                else
                {
                    Log("Not show! : " + stamp + " == " + _timeShowWait);
                }
            });
            return;
        }
        _AdsNotShowedHandler();
    }

    public virtual void Dispose()
    {
        // Without a manager this class schedules no further retries and starts no waits.
        caller = null;
        Log("Unit Dispose");
    }

    public virtual void Load()
    {
        // Moves the status only; no SDK request is made here.
        if (isCanLoad)
            loadStatus = LoadStatus.loading;
        else
            RetryLoadAfter();
    }

    protected bool isCanLoad
    {
        get
        {
            if (loadStatus == LoadStatus.loading)
            {
                Log("Already loading");
                return false;
            }
            if (loadStatus == LoadStatus.loaded)
            {
                Log("Already loaded");
                return false;
            }
            // Disabled ads stop interstitials from loading, while banners and rewarded units still
            // load.
            if (_unitType == AdUnitType.interstitial && !IsAdsEnabled)
            {
                Log("Not load! Ads disabled!");
                return false;
            }
            if (!IsAdsAllowed)
            {
                Log("Ads not allowed!");
                return false;
            }
            return true;
        }
    }

    protected void RetryLoadAfter()
    {
        // Only a refusal for disabled or disallowed ads gets past this, so Load is tried every 2
        // seconds until ads are permitted.
        if (_loadStatus is LoadStatus.loading or LoadStatus.loaded)
            return;
        Log("Retry Load after a 2 seconds...");
        caller?.helper.ActionDelayed(Load, 2f);
    }

    protected virtual void OnLoaded()
    {
        Log("Loaded " + loadStatus);
        lastError = string.Empty;
        loadStatus = LoadStatus.loaded;
    }

    protected virtual void OnLoadingFailed()
    {
        Log("Load failed " + loadStatus);
        loadStatus = LoadStatus.failed;
        if (caller is null)
            return;
        if (IsInternetAvailable)
        {
            Log("Retry after 5s...");
            caller.helper.ActionDelayed(Load, 5f);
        }
        else
        {
            Log("NO INTERNET - waiting");
            caller.helper.WaitInternetConnection(Load);
        }
    }

    protected virtual void OnShowFailed()
    {
        Log("Show Failed - Retry after 5s...");
        loadStatus = LoadStatus.failed;
        caller?.helper.ActionDelayed(Load, 5f);
        // A full-screen show may have put the loading screen up, and with no ad coming nothing
        // else here would take it down.
        if (_unitType != AdUnitType.banner)
        {
            Log("####### HIDE ON FAILED");
            caller?.loadingScreenPopup?.Hide();
        }
    }

    protected virtual void _OnClosed()
    {
        Log("Closed " + loadStatus);
        // Set before OnClosed is raised, so handlers see the ad as used up; the reload comes after
        // they have run.
        loadStatus = LoadStatus.none;
        OnClosed?.Invoke();
        if (_unitType != AdUnitType.banner)
            caller?.loadingScreenPopup?.Hide();
        Load();
    }

    protected virtual void _OnAdsShowTrigger()
    {
        OnShowed?.Invoke();
        caller?.RaiseAdsTypeShowed(_unitType);
        OnAdsTypeShowed?.Invoke(_unitType);
    }

    /// <summary>Waits (up to 90 s) for the unit to be initialized and loaded, then runs the action unless the request was withdrawn.</summary>
    protected void WaitInitAndLoad(Action action)
    {
        if (caller is null || !EngineObject.Exists(caller))
            return;
        caller.StartRoutine(DOWaitInitAndLoad(action));
    }

    private IEnumerator DOWaitInitAndLoad(Action action)
    {
        if (!isIdentifierValid)
        {
            Log("No identifier. Skip.");
            yield break;
        }
        Log("Wait initAndLoad");
        isWaitForShowing = true;
        // One timer runs through both loops: if initialization takes 30 seconds, 60 are left for
        // loading.
        var timer = 0f;
        while (!_isInitialized && timer < _TIME_TO_WAIT)
        {
            yield return Wait.NextFrame;
            timer += GameTime.DeltaTime;
        }
        // Reads the status with the test switch applied, so a held-back unit waits until the time
        // runs out.
        while (loadStatus != LoadStatus.loaded && timer < _TIME_TO_WAIT)
        {
            yield return Wait.NextFrame;
            timer += GameTime.DeltaTime;
        }
        // The last frame can overshoot: 89.99 + 0.02 = 90.01 counts as a failure even if the ad
        // loaded in that frame.
        if (timer <= _TIME_TO_WAIT && loadStatus == LoadStatus.loaded)
        {
            Log("Wait OK!");
            if (!_isNeedToShow)
            {
                Log("Show dismissed!");
            }
            else if (isWaitForShowing)
            {
                Log("SHOWING after waiting");
                // Must be cleared before the action, which calls Show; Show skips while this is
                // true.
                isWaitForShowing = false;
                action();
            }
            else
            {
                Log("Cancelled by NoWaiting!");
            }
        }
        else
        {
            Log("Wait FAIL (" + timer + ")");
        }
        // Ends the wait after a timeout or dismissal too; left true, it would make later Show
        // calls skip.
        isWaitForShowing = false;
    }
}
