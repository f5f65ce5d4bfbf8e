/*
 * Routes ad requests by unit name to the units of one AdsSettings object and reports what became
 * of them. InitializeMaxSdk starts the SDK, while Initialize re-queues itself until that SDK is
 * ready and then takes over the settings; before that the unit lookups return null. Show requests
 * pass a row of gates (stored ads switch, initialization, unit state) whose order and number
 * differ by ad kind, and the refusals made here go to the decision log. Revenue callbacks travel
 * the other way: they are moved to the main thread and become a log record and, if enabled, an
 * analytics event. A second Initialize goes through Reset, so the old units are released before
 * the new ones are adopted.
 */
using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// The ads front: starts the mediation SDK, initializes the configured units once it is ready, and offers
/// show, hide and is-loaded operations for banners, interstitials and rewarded videos by unit name (the empty
/// name is the default unit of its kind). Game and screen code call only this. Everything runs on the main
/// thread; the SDK's callbacks reach it through <see cref="mainThreadDispatcher"/>.
/// </summary>
public sealed class AdNetworksManager : SingletonMono<AdNetworksManager>, IAdnetworksManager, IAdnetworksInitializer, IRewardedVideoAds
{
    public delegate bool BoolDelegate();

    public const string MESSAGE_ADS_NOT_READY = "Ads are not ready. Please wait and try again.";

    public string googleAppId = string.Empty;
    public string googleAppIdiOS = string.Empty;

    /// <summary>Handed to the SDK before it starts; a setting.</summary>
    public string maxSdkKey = string.Empty;

    public AdsSettings settingsDefault = new();
    /// <summary>
    /// The settings in use: set by Initialize, cleared by Reset. Reset leaves IsInitialized true,
    /// so that flag alone does not prove that this is non-null, and the lookups test both.
    /// </summary>
    private AdsSettings? _adsSettingsToUse;
    public bool autoInitialize = true;
    /// <summary>
    /// The preference key of the ads switch. Changing it in a shipped game loses the stored choice,
    /// and ads then count as enabled again.
    /// </summary>
    public string adsEnabledPlayerPrefString = "ALLINONE_ADS_ENABLED";
    private AdNetworksHelper? _helper;
    private AllInOneMainThreadDispatcher? _mainThreadDispatcher;
    public bool isShowBannerOverlay = true;
    public bool isShowBannerOverlayAlways = true;
    private GameObject? _bannerOverlay;
    private BannerOverlay? _bannerOverlayStrip;
    public bool isSendImpressionEvent = true;
    public bool _isLog = true;
    public bool isMaxDebugging;
    /// <summary>
    /// Kept here as well as in the settings, so that a block set before initialization survives
    /// until Initialize can pass it on.
    /// </summary>
    private bool _isNotReadyDebug;
    private BoolDelegate? _isAdsAllowed;
    private bool _gdprConcent;
    public bool isInitAllowed;
    /// <summary>
    /// One caller label per ad kind, written by SetMessageImpression and used up by the next paid
    /// impression of that kind in SendImpression.
    /// </summary>
    private readonly Dictionary<AdUnit.AdUnitType, string> _lastShowedAdUnits = [];
    /// <summary>
    /// Raised when the SDK start routine gets past its first frames and lowered once Initialize has
    /// its units. Without an SDK it stays true.
    /// </summary>
    public bool isWaitInit;
    private AdSdkConfiguration? _maxConf;
    private float _initTime;
    /// <summary>
    /// Lives in the engine's run state and not in a static field, so the static Log method can read
    /// it without a manager instance and a new run begins with false.
    /// </summary>
    private static bool _isLogging
    {
        get => Engine.Engine.RunState<RunRegistration>().IsLogging;
        set => Engine.Engine.RunState<RunRegistration>().IsLogging = value;
    }

    private static IAdnetworksManager? _currentManager
    {
        get => Engine.Engine.RunState<RunRegistration>().CurrentManager;
        set => Engine.Engine.RunState<RunRegistration>().CurrentManager = value;
    }
    /// <summary>
    /// Keeps a second Initialize from hooking the revenue events again, which would record each
    /// paid impression twice.
    /// </summary>
    private bool _isRevenueSubscribed;

    // The name the latest show request gave ("gameover"), for the decision record.
    private string _requestLabel = string.Empty;

    /// <summary>The mediation SDK; scene data. Without one the manager never initializes and every show is refused.</summary>
    public IAdMediationSdk? sdk;

    /// <summary>Where each show, refusal and paid impression is recorded; scene data, may be absent.</summary>
    public IAdDecisionLog? decisionLog;

    /// <summary>The run's calendar, for the interval clock; scene data.</summary>
    public TimeProvider time = TimeProvider.System;

    /// <summary>The loading-screen popup, when the scene has one; the full-screen units then show through it.</summary>
    public ILoadingScreenPopup? loadingScreenPopup;

    /// <summary>What the bindings load through: the SDK directly unless a header-bidding caller is set.</summary>
    public IAdLoadCaller? loadCaller;

    /// <summary>The placement string every show carries; "max_placement_invalid" until placements are known.</summary>
    public Func<string>? placementSource;

    /// <summary>The run's placements (base value and custom parts); scene data. Read at every show.</summary>
    public Placements? placements;

    /// <summary>The analytics SDK's event call (name, parameters); the "ad_impression" events go through it when set.</summary>
    public Action<string, IReadOnlyList<KeyValuePair<string, object?>>>? sendAnalyticsEvent;

    /// <summary>The native message pop-up (title, text, button); the not-ready message goes through it when set.</summary>
    public Action<string, string, string>? showMessage;

    /// <summary>Raised just before an interstitial or rewarded video is shown.</summary>
    public event Action? onPauseForAds;

    /// <summary>Raised for every show of any unit, with its kind.</summary>
    public event Action<AdUnit.AdUnitType>? OnAdsTypeShowed;

    /// <summary>Why the units are not initialized yet, for the decision record (the gate that is still shut).</summary>
    public string notInitializedReason = AdsReason.NotInitialized;

    /// <summary>The run's interval clock.</summary>
    public AdsIntervals adsIntervals { get; private set; } = new(TimeProvider.System);

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Raised when what <see cref="IsBannerShowing"/> and <see cref="banner"/> answer may have changed: the units
    /// were initialized or reset, or a banner unit's status changed. The play area follows the banner by it.
    /// </summary>
    public event Action? BannerStateChanged;

    public bool AutoInitialize { get; set; }

    public bool IsShowBannerOverlay { get; set; }

    public AdsSettings SettingsDefault => settingsDefault;

    public AdsSettings? adUnitsCurrent => _adsSettingsToUse;

    public bool isLog => _isLog;

    public bool IsShowBannerOverlayAlways => isShowBannerOverlayAlways;

    public bool gdprConsent => _gdprConcent;

    public AdSdkConfiguration? sdkConfiguration => _maxConf;

    public GameObject gameObject => GameObject;

    public AdNetworksHelper helper => _helper ??= new AdNetworksHelper(this);

    /// <summary>The dispatcher on the manager's own object, added there on first read.</summary>
    public AllInOneMainThreadDispatcher mainThreadDispatcher
    {
        get
        {
            if (!EngineObject.Exists(_mainThreadDispatcher))
                _mainThreadDispatcher = GetComponent<AllInOneMainThreadDispatcher>() ?? GameObject.AddComponent<AllInOneMainThreadDispatcher>();
            return _mainThreadDispatcher;
        }
    }

    // Read by SDK threads: only the reference made on the main thread, never the lazy property.
    internal AllInOneMainThreadDispatcher? dispatcherForCallbacks => Volatile.Read(ref _mainThreadDispatcher);

    /// <summary>
    /// The first non-null answer wins: the run's placements, then the delegate, then the constant
    /// for an invalid placement.
    /// </summary>
    public string placement => placements?.Get() ?? placementSource?.Invoke() ?? Placements.Invalid;

    public DateTimeOffset UtcNow => time.GetUtcNow();

    /// <summary>
    /// Measured from the last Initialize. Before the first one _initTime is 0, so this equals the
    /// whole game time; AdNetworksHelper compares it with 1 s to pick its delay.
    /// </summary>
    public float secondsAfterInit => GameTime.Time - _initTime;

    public static IAdnetworksManager? Current
    {
        get
        {
            // A registration whose game object has been destroyed is dropped here, so callers do
            // not receive a dead manager and a later one can register.
            if (_currentManager is not null && !EngineObject.Exists(_currentManager.gameObject))
                _currentManager = null;
            if (_currentManager is not null)
                return _currentManager;
            // The fallback is returned without being registered, so a wrapper that assigns itself
            // later can still become the current manager.
            var scene = GameObject.FindFirstObjectOfType<AdNetworksManager>();
            return EngineObject.Exists(scene) ? scene : null;
        }
        set
        {
            // The same clean-up as in the getter has to come first, or a destroyed manager would
            // block its successor.
            if (_currentManager is not null && !EngineObject.Exists(_currentManager.gameObject))
                _currentManager = null;
            if (value is null)
                return;
            // The first living registration keeps its place. A further assignment logs an error
            // and changes nothing, even when it names the same manager.
            if (_currentManager is not null)
            {
                EngineLog.Error("###AdNetworks: CurrentManager alreday set to : " + _currentManager.gameObject.Name + "   Can't set to " + value.gameObject.Name);
                return;
            }
            _currentManager = value;
            Log("Set CurrentManager: " + value.gameObject.Name);
        }
    }

    public bool AdsEnabled
    {
        // A missing key reads as 1, so ads are on until something stores another value.
        get => Prefs.GetInt(adsEnabledPlayerPrefString, 1) == 1;
        set => Prefs.SetInt(adsEnabledPlayerPrefString, value ? 1 : 0);
    }

    public bool isBlockLoading
    {
        get => _isNotReadyDebug;
        // Stored in both places: the settings in use react now, and the local copy is applied by
        // the next Initialize.
        set
        {
            _isNotReadyDebug = value;
            if (_adsSettingsToUse is not null)
                _adsSettingsToUse.isNotReadyDebug = value;
        }
    }

    public static void Log(string msg)
    {
        if (_isLogging)
            EngineLog.Debug("### [ADS]: " + msg);
    }

    protected override void AwakeSingleton()
    {
        // Set before the first Log call, because Log prints nothing while the run's switch is off.
        _isLogging = _isLog;
        Log("Awake Adnetworks");
        // The property initializer built its clock on the system time, so it is rebuilt here on
        // the calendar that scene data may have supplied.
        adsIntervals = new AdsIntervals(time);
        // Reading the property creates the dispatcher on the main thread. SDK callbacks use
        // dispatcherForCallbacks, which does not create one and would give them null without this
        // step.
        _ = mainThreadDispatcher;
        // A caller set beforehand, such as a header-bidding one, is kept; otherwise loads go
        // straight to the SDK, if there is one.
        loadCaller ??= sdk is null ? null : new DirectAdLoadCaller(sdk);
        // Consent is passed as true on this path. The SDK is usually not ready yet, so the call
        // tends to go into the retry loop of Initialize and finishes there; it does not start the
        // SDK itself, which is the work of InitializeMaxSdk.
        if (autoInitialize && !IsInitialized)
            Initialize(settingsDefault, true);
        if (isShowBannerOverlay && isShowBannerOverlayAlways)
            SetBannerOverlay(true);
    }

    protected override void OnStart() => placements?.RetrievePlacements();

    public void InitializeMaxSdk() => StartRoutine(DOInitializeMaxSdk());

    /// <summary>
    /// Starts the SDK a few frames late and then waits for it. It does not initialize the units: a
    /// pending Initialize notices the ready SDK by its own polling.
    /// </summary>
    private IEnumerator DOInitializeMaxSdk()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        isWaitInit = true;
        Log("INIT 1");
        if (sdk is null)
        {
            EngineLog.Warning("### [ADS]: no mediation SDK in this run; ads stay off.");
            yield break;
        }
        // Subscribed before InitializeSdk, so a callback raised during that call is not missed.
        // The key must likewise be set before the start.
        sdk.SdkInitialized += OnSdkInitialized;
        EngineLog.Debug("###AdNetworks init without UserId");
        sdk.SetSdkKey(maxSdkKey);
        Log("INIT max init sdk");
        sdk.InitializeSdk();
        while (!sdk.IsInitialized)
            yield return Wait.NextFrame;
        Log("MAX Sdk INITED");
    }

    // May run on the SDK's thread: only the configuration is kept.
    private void OnSdkInitialized(AdSdkConfiguration configuration) => Interlocked.Exchange(ref _maxConf, configuration);

    public void Initialize(bool GDPRConsent) => Initialize(settingsDefault, GDPRConsent);

    /// <summary>
    /// Takes over a settings object once the SDK is ready. It may be called early or repeatedly:
    /// early calls wait, and a repeated call first releases the previous units through Reset.
    /// </summary>
    public void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        if (sdk is null || !sdk.IsInitialized)
        {
            Log("Max not inited, retry...");
            // Tries again 0.3 s later with the same arguments. Two early calls therefore retry
            // independently, and the one that completes later replaces the settings of the other.
            Routines.ActionDelayed(() => Initialize(settings, GDPRConsent), 0.3f);
            return;
        }
        // Null means the default settings; it is resolved after the wait, so the default used is
        // the one present when the SDK is ready.
        settings ??= settingsDefault;
        Log("INIT Adnetworks...");
        // Must run before the new settings are stored, since Reset works on the old object still
        // held in _adsSettingsToUse.
        if (_adsSettingsToUse is not null)
            Reset();
        _gdprConcent = GDPRConsent;
        isInitAllowed = true;
        _adsSettingsToUse = settings;
        Log("MaxSdk initialized! Init AdUnits...");
        isWaitInit = false;
        IsInitialized = true;
        // Restarts secondsAfterInit before the units start, so the helper's SDK-dependent delay is
        // 1 s during their first second.
        _initTime = GameTime.Time;
        Log("AdUnits Inited!");
        if (!_isRevenueSubscribed)
        {
            _isRevenueSubscribed = true;
            sdk.Interstitial.OnAdRevenuePaid += OnAdRevenuePaidEvent;
            sdk.Rewarded.OnAdRevenuePaid += OnAdRevenuePaidEvent;
            sdk.Banner.OnAdRevenuePaid += OnAdRevenuePaidEvent;
            sdk.MRec.OnAdRevenuePaid += OnAdRevenuePaidEvent;
        }
        // Copies true but not false, so a settings object that was already blocked by its own data
        // stays blocked.
        if (_isNotReadyDebug)
            settings.isNotReadyDebug = true;
        // Hooked before the units are initialized, so status changes raised during
        // settings.Initialize already reach the listeners. Reset removes the same handlers.
        foreach (var unit in settings.bannerUnits.All)
            unit.onStatusChanged += OnBannerStatusChanged;
        settings.Initialize(GDPRConsent, this);
        BannerStateChanged?.Invoke();
        // The flag is read when the delay ends and not when it is queued, so switching
        // isMaxDebugging on within that 0.1 s still opens the debugger.
        helper.ActionDelayed(() =>
        {
            if (isMaxDebugging)
                sdk.ShowMediationDebugger();
        }, 0.1f);
        StartRoutine(DOSetConsent(GDPRConsent));
    }

    /// <summary>
    /// Passes the consent on one frame after the units were initialized. The SDK is tested again
    /// because the field may have changed during that frame.
    /// </summary>
    private IEnumerator DOSetConsent(bool consent)
    {
        yield return Wait.NextFrame;
        Log("INIT set consent");
        sdk?.SetHasUserConsent(consent);
    }

    /// <summary>
    /// Releases the units in use. IsInitialized is left as it is, so until the next Initialize the
    /// lookups return null through the missing settings and not through the flag.
    /// </summary>
    public void Reset()
    {
        Log("Reset");
        // Has to come before the settings are cleared, because HideBanner walks their units. The
        // handlers are still attached here, so status changes caused by hiding are passed on.
        HideBanner();
        if (_adsSettingsToUse is not null)
        {
            foreach (var unit in _adsSettingsToUse.bannerUnits.All)
                unit.onStatusChanged -= OnBannerStatusChanged;
        }
        _adsSettingsToUse?.Dispose();
        _adsSettingsToUse = null;
        // Raised after the field is cleared, so a listener that asks IsBannerShowing in its
        // handler gets false.
        BannerStateChanged?.Invoke();
    }

    /// <summary>
    /// Stores the switch as off and hides the banners now. Later banner and interstitial requests
    /// are refused by AdsEnabled; ShowRewardedVideo does not consult that switch.
    /// </summary>
    public void DisableAds()
    {
        Prefs.SetInt(adsEnabledPlayerPrefString, 0);
        HideBanner();
    }

    /// <summary>
    /// Checks are added to one multicast delegate, so the order of adding decides which one answers
    /// in IsAdsAllowed: the check added last.
    /// </summary>
    public void AddAdsAllowChecker(BoolDelegate act) => _isAdsAllowed += act;

    /// <summary>True without checks; otherwise every check runs in order and the last one answers.</summary>
    public bool IsAdsAllowed()
    {
        var checks = _isAdsAllowed;
        if (checks is null)
            return true;
        var answer = true;
        foreach (var check in checks.GetInvocationList())
            answer = ((BoolDelegate)check)();
        return answer;
    }

    public void TriggerPauseForAds()
    {
        Log("Trigger paause for ads");
        if (onPauseForAds is null)
            return;
        Log("Triggered paause for ads OK");
        onPauseForAds.Invoke();
    }

    public void SetMessageImpression(AdUnit.AdUnitType type, string message) => _lastShowedAdUnits[type] = message;

    internal void RaiseAdsTypeShowed(AdUnit.AdUnitType type) => OnAdsTypeShowed?.Invoke(type);

    /// <summary>
    /// Shows a banner now, or as soon as the units are initialized. The ads switch is tested after
    /// that wait, so a player who disables ads in the meantime gets no banner.
    /// </summary>
    public void ShowBanner(string name, string placement, bool isForced)
    {
        Log("Show Banner (s) " + name + " " + placement + " " + GameTime.Time);
        _requestLabel = name;
        if (!IsInitialized)
        {
            // Each early request starts its own waiting routine, and these call ShowBanner again
            // when IsInitialized turns true.
            StartRoutine(DOWaitInitAndShowBanner(name, placement, isForced));
            return;
        }
        if (!AdsEnabled)
        {
            Log("#ADS: Calling banner but ads are not enabled");
            RecordRefused("banner", name, AdsReason.AdsDisabled, GetBanner(name)?.identifier ?? string.Empty);
            return;
        }
        // An unknown name gives a null unit, and the request ends here without a record.
        GetBanner(name)?.Show(isForced);
    }

    private IEnumerator DOWaitInitAndShowBanner(string name, string placement, bool isForced)
    {
        Log("Waiting for init");
        while (!IsInitialized)
            yield return Wait.NextFrame;
        Log("Show Banner after waitInit ");
        ShowBanner(name, placement, isForced);
    }

    /// <summary>
    /// Hides the units of each banner name, not just the default one. It does nothing before
    /// initialization or after Reset, when there are no units to walk.
    /// </summary>
    public void HideBanner()
    {
        Log("Hide Banner ? " + (IsInitialized ? "True" : "False"));
        if (!IsInitialized || _adsSettingsToUse is null)
            return;
        foreach (var unit in _adsSettingsToUse.bannerUnits.All)
            unit.Hide();
        // The strip goes with the banner unless it is configured to stay permanently.
        if (isShowBannerOverlay && !isShowBannerOverlayAlways)
            SetBannerOverlayActive(false);
    }

    /// <summary>Whether the dark strip behind the banner is drawn now.</summary>
    public bool isBannerOverlayShown => EngineObject.Exists(_bannerOverlay) && _bannerOverlayStrip is { isStripActive: true };

    private void OnBannerStatusChanged(AdUnit.LoadStatus status) => BannerStateChanged?.Invoke();

    public bool IsBannerShowing() => IsInitialized && _adsSettingsToUse is not null && _adsSettingsToUse.bannerUnits.isShowing;

    /// <summary>
    /// Creates the strip on first use and afterwards just switches it. The caller is assigned
    /// before the strip is activated.
    /// </summary>
    public void SetBannerOverlay(bool isBannerShowing)
    {
        if (!isShowBannerOverlay)
            return;
        if (!EngineObject.Exists(_bannerOverlay))
        {
            _bannerOverlay = new GameObject("BannerOverlay", Transform);
            _bannerOverlayStrip = _bannerOverlay.AddComponent<BannerOverlay>();
            _bannerOverlayStrip.caller = this;
        }
        SetBannerOverlayActive(isBannerShowing);
    }

    private void SetBannerOverlayActive(bool active)
    {
        // Does not create the object, so hiding a banner before a strip was made has no effect
        // here.
        if (EngineObject.Exists(_bannerOverlay))
            _bannerOverlay.GetComponent<BannerOverlay>()?.SetStripActive(active);
    }

    public BannerAdUnit? banner => GetBanner(string.Empty);

    public BannerAdUnit? GetBanner(string name) => IsInitialized ? _adsSettingsToUse?.bannerUnits.GetAdUnit(name) : null;

    public void ShowInterstitial() => _ShowInterstitial(null, string.Empty, false, false);

    public void ShowInterstitial(string identifier) => _ShowInterstitial(null, identifier, false, false);

    public void ShowInterstitial(Action? onAdClosed) => _ShowInterstitial(onAdClosed, string.Empty, false, false);

    public void ShowInterstitial(Action? onAdClosed, string identifier) => _ShowInterstitial(onAdClosed, identifier, false, false);

    public void ShowInterstitial(bool isForced, string identifier) => _ShowInterstitial(null, identifier, isForced, false);

    public void ShowInterstitial(bool isForced, Action? onAdClosed) => _ShowInterstitial(onAdClosed, string.Empty, isForced, false);

    public void ShowInterstitialNoTimers(string identifier) => _ShowInterstitial(null, identifier, false, true);

    /// <summary>The early-interstitial form: an explicit skip of the interval rules.</summary>
    public void ShowInterstitial(Action? onAdClosed, string identifier, bool isForced, bool isSkipTimersCheck) =>
        _ShowInterstitial(onAdClosed, identifier, isForced, isSkipTimersCheck);

    /// <summary>
    /// The common end of the interstitial overloads. The gates run from general to specific, and
    /// the first one that fails gives the recorded reason; a refused request returns without
    /// calling onAdClosed. The interval rules are left to the unit, which receives isForced and
    /// isSkipTimersCheck.
    /// </summary>
    private void _ShowInterstitial(Action? onAdClosed, string identifier, bool isForced, bool isSkipTimersCheck)
    {
        Log("Show Interstitial ...");
        _requestLabel = identifier;
        if (!AdsEnabled)
        {
            Log("NoAds");
            RecordRefused("interstitial", identifier, AdsReason.AdsDisabled, string.Empty);
            return;
        }
        if (!IsInitialized)
        {
            Log("Not initialized!");
            // Records the gate that is still shut, as set by whoever controls initialization, and
            // not just the bare fact that the units are missing.
            RecordRefused("interstitial", identifier, notInitializedReason, string.Empty);
            return;
        }
        // Two full-screen ads must not overlap, so a running rewarded video blocks the
        // interstitial even when isForced is set.
        if (IsShowingRewardedVideo())
        {
            Log("Not showing interstitial! (Rewarded is showing now!)");
            RecordRefused("interstitial", identifier, AdsReason.RewardedShowing, string.Empty);
            return;
        }
        var unit = GetInterstitial(identifier);
        if (unit is null)
        {
            RecordRefused("interstitial", identifier, AdsReason.NotLoaded, string.Empty);
            return;
        }
        // The popup must have its timings before Show, because the unit may display through it.
        PreparePopup(unit);
        unit.Show(onAdClosed, isForced, isSkipTimersCheck);
    }

    private void PreparePopup(AdUnit unit)
    {
        // Units that are not AdUnitDelayed leave the popup with the values of an earlier request.
        if (loadingScreenPopup is not null && unit is AdUnitDelayed delayed)
        {
            loadingScreenPopup.isAdsBreak = delayed.isShowAdBreakPopup;
            loadingScreenPopup.SetTimings(delayed.adsBreakingTimingsCurrent);
        }
    }

    public bool IsShowingInterstitial() => IsInitialized && _adsSettingsToUse is not null && _adsSettingsToUse.interstitialUnits.isShowing;

    public bool IsInterstitialLoaded(string identifier) =>
        IsInitialized && GetInterstitial(identifier)?.loadStatus == AdUnit.LoadStatus.loaded;

    public InterstitialAdUnit? interstitial => GetInterstitial(string.Empty);

    public InterstitialAdUnit? GetInterstitial(string name) => IsInitialized ? _adsSettingsToUse?.interstitialUnits.GetAdUnit(name) : null;

    /// <summary>
    /// Shows the video if its unit exists and is loaded. Each other outcome falls through to one
    /// refusal record and the not-ready message, and neither callback is called there by this
    /// method.
    /// </summary>
    public void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError)
    {
        Log("Show RewardedVideo...");
        _requestLabel = identifier;
        if (IsInitialized)
        {
            var unit = _adsSettingsToUse?.rewardedVideoUnits.GetAdUnit(identifier);
            if (unit is not null)
            {
                PreparePopup(unit);
                if (unit.loadStatus == AdUnit.LoadStatus.loaded)
                {
                    // Set before Show, so an error raised while showing already finds the callback
                    // of this request.
                    unit.SetOnErrorCallback(onShowingError);
                    unit.Show(onRewardVideoWatched, isForced);
                    return;
                }
            }
        }
        // Before initialization the reason is the shut gate; afterwards a missing unit and an
        // unloaded one are both recorded as not loaded.
        RecordRefused("rewarded", identifier, IsInitialized ? AdsReason.NotLoaded : notInitializedReason, string.Empty);
        ShowPopupAdsNotReady();
    }

    public bool RewardedVideoLoaded(string name) => IsInitialized && (_adsSettingsToUse?.rewardedVideoUnits.GetAdUnit(name)?.IsLoaded() ?? false);

    public bool IsRewardedVideoReady(string identifier) => RewardedVideoLoaded(identifier);

    public bool IsShowingRewardedVideo() => _adsSettingsToUse is not null && _adsSettingsToUse.rewardedVideoUnits.isShowing;

    public void ShowPopupAdsNotReady()
    {
        if (showMessage is null)
            EngineLog.Info("### [ADS]: " + MESSAGE_ADS_NOT_READY);
        else
            showMessage(string.Empty, MESSAGE_ADS_NOT_READY, "Ok");
    }

    public RewardedAdUnit? rewardedVideo => GetRewardedVideo(string.Empty);

    public RewardedAdUnit? GetRewardedVideo(string name)
    {
        if (IsInitialized)
            return _adsSettingsToUse?.rewardedVideoUnits.GetAdUnit(name);
        Log("GetRewardedVideo NOT INITED");
        return null;
    }

    // The SDK may report on its own thread; the event and the record are made on the main thread.
    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => AdsMainThread.Run(this, () => SendImpression(adUnitId, adInfo));

    /// <summary>
    /// Turns one paid impression into a decision record and an analytics event. The record is made
    /// even when isSendImpressionEvent is off, since that flag stops just the event.
    /// </summary>
    private void SendImpression(string adUnitId, AdInfo adInfo)
    {
        decisionLog?.Record(new AdDecision
        {
            Kind = AdDecision.Revenue,
            Format = adInfo.AdFormat,
            AdUnitId = adUnitId,
            Placement = adInfo.Placement,
            Network = adInfo.NetworkName,
            Value = adInfo.Revenue,
        });
        if (!isSendImpressionEvent)
            return;
        Log("Send ad_impression");
        var format = adInfo.AdFormat ?? string.Empty;
        // The order of the tests matters: a format such as "REWARDED_INTER" contains both words
        // and must count as rewarded. The match is case-sensitive, and a format with none of the
        // words, such as "MREC", becomes none.
        var type = format.Contains("REWARDED", StringComparison.Ordinal) ? AdUnit.AdUnitType.rewarded_video
            : format.Contains("INTER", StringComparison.Ordinal) ? AdUnit.AdUnitType.interstitial
            : format.Contains("BANNER", StringComparison.Ordinal) ? AdUnit.AdUnitType.banner
            : AdUnit.AdUnitType.none;
        // Null means that no label was ever set for this kind. A used label is replaced by an
        // empty string, so a second impression without a new SetMessageImpression reports empty
        // and not the old caller.
        string? label = null;
        if (_lastShowedAdUnits.TryGetValue(type, out var recorded))
        {
            label = recorded;
            _lastShowedAdUnits[type] = string.Empty;
        }
        Log("ad_impression ad_unit_name " + adInfo.AdUnitIdentifier);
        Log("ad_impression ad_format " + format);
        Log("ad_impression NetworkPlacement " + adInfo.NetworkPlacement);
        Log("ad_impression Placement " + adInfo.Placement);
        Log("ad_impression CreativeIdentifier " + adInfo.CreativeIdentifier);
        Log("ad_impression UNIT " + label);
        sendAnalyticsEvent?.Invoke("ad_impression",
        [
            new("ad_platform", "MaxAds"),
            new("ad_source", adInfo.NetworkName),
            new("ad_unit_name", adInfo.AdUnitIdentifier),
            new("ad_format", format),
            new("value", adInfo.Revenue),
            new("currency", "USD"),
            new("precision", adInfo.RevenuePrecision),
            new("NetworkPlacement", adInfo.NetworkPlacement),
            new("Placement", adInfo.Placement),
            new("CreativeIdentifier", adInfo.CreativeIdentifier),
            new("CalledFrom", label),
        ]);
    }

    /// <param name="unit">The unit's own name; the record carries the name the request gave when the unit has none.</param>
    internal void RecordShown(string format, string unit, string adUnitId, string placement) =>
        decisionLog?.Record(new AdDecision { Kind = AdDecision.Show, Format = format, Unit = unit.Length > 0 ? unit : _requestLabel, AdUnitId = adUnitId, Placement = placement });

    /// <summary>
    /// An empty unit name is replaced by the name of the latest show request, which is why the show
    /// methods store _requestLabel before their first gate.
    /// </summary>
    internal void RecordRefused(string format, string unit, string reason, string adUnitId) =>
        decisionLog?.Record(new AdDecision { Kind = AdDecision.Refused, Format = format, Unit = unit.Length > 0 ? unit : _requestLabel, AdUnitId = adUnitId, Reason = reason });

    /// <summary>Records a gate of the way to the units (consent, VPN) opening or staying shut.</summary>
    public void RecordGate(string gate, bool open) =>
        decisionLog?.Record(new AdDecision { Kind = AdDecision.Gate, Reason = gate, Open = open });

    protected override void OnDestroy()
    {
        if (sdk is not null)
        {
            // Removing a handler that was not added is harmless, so this needs no flag even if the
            // SDK was never started. Without the removal the SDK would keep this manager reachable
            // and call it after its destruction.
            sdk.SdkInitialized -= OnSdkInitialized;
            if (_isRevenueSubscribed)
            {
                sdk.Interstitial.OnAdRevenuePaid -= OnAdRevenuePaidEvent;
                sdk.Rewarded.OnAdRevenuePaid -= OnAdRevenuePaidEvent;
                sdk.Banner.OnAdRevenuePaid -= OnAdRevenuePaidEvent;
                sdk.MRec.OnAdRevenuePaid -= OnAdRevenuePaidEvent;
            }
        }
        _adsSettingsToUse?.Dispose();
        base.OnDestroy();
    }

    // The run's log switch and registered manager: a new run starts with neither.
    private sealed class RunRegistration
    {
        public bool IsLogging;
        public IAdnetworksManager? CurrentManager;
    }
}
