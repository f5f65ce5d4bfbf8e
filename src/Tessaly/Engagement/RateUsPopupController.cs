/*
 * Gates the in-app review request behind a stored flag, a percentage roll, an event count and a
 * start delay. OnStart registers the scene's numbers as remote defaults, then measures the delay
 * from the start time; the first remote update that comes later measures it again. Game code calls
 * ShowReviewCheck, which may count an event, tests the gates and passes to ShowReviewNow at once
 * or after a delay. The roll and the already-rated flag live in Prefs and outlast the run, while
 * the start trigger lasts one run.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Engagement;

/// <summary>
/// Decides at the end of every game whether to ask the store's in-app review to appear: the player's
/// drawn percentage within the remote one, enough counted games, and the delay since the start passed.
/// After one request it never asks again on this installation.
/// </summary>
public sealed class RateUsPopupController : SingletonMono<RateUsPopupController>
{
    public const string FB_USER_SHOW_PERCENTAGE = "rate_review_show_percentage";
    public const string FB_SHOW_AFTER_EVENTS_COUNTED = "rate_review_matches_required";
    public const string FB_SHOW_AFTER_TIME_SECONDS = "rate_review_delay";
    public const string USER_RATEUS_POPUP_PERCENT_KEY = "RATE_US_PERCENT";
    public const string EventsCounterKey = "RateUsEventsCounter";
    public const string AlreadyRatedKey = "rateReview_alreadyRated";

    private const string LogPrefix = "### [RateUsPopup]: ";

    // Once per run: kept across scene loads, not across runs.
    private static bool _isTriggeredOnStart
    {
        get => Engine.Engine.RunState<StartTrigger>().Done;
        set => Engine.Engine.RunState<StartTrigger>().Done = value;
    }

    public int _showAfterEventCounted;
    public int _secondsToNextShowing = 90;
    public bool _isSaveEventCountingBetweenSessions;
    public bool _isTriggerOnStart;
    public bool _isDebug = true;
    public int _eventsCounter;
    public bool _isLog = true;

    /// <summary>The store's review service (scene data); absent, a due request only logs.</summary>
    public IInAppReviewService? reviewService;

    /// <summary>Calendar time (scene data).</summary>
    public TimeProvider time = Clock.Provider;

    /// <summary>Draws the player's percentage (scene data: the run's random source).</summary>
    public Random? random;

    public DateTime _timeStart;

    /// <summary>The review may not be requested before this moment. Until the controller has started, never.</summary>
    public DateTime nextTimeShow = DateTime.MaxValue;

    /// <summary>
    /// Taken in OnStart; until then it is null and the scene's own numbers apply. Keeping the
    /// reference lets OnDestroy unsubscribe from the same object.
    /// </summary>
    private FirebaseRemoteConfigController? _remote;

    public event Action? onDialogShow;

    public int showAfterEventsCounted => Remote?.GetValue(FB_SHOW_AFTER_EVENTS_COUNTED, 0) ?? _showAfterEventCounted;

    public int showAfterSeconds => Remote?.GetValue(FB_SHOW_AFTER_TIME_SECONDS, 0) ?? _secondsToNextShowing;

    [SuppressMessage("Security", "CA5394:Do not use insecure randomness", Justification = "The player's rate-us percentage roll: no security depends on it.")]
    public int _userRateUsPercent
    {
        get
        {
            // A stored roll wins even in debug mode. Without one, debug mode gives 0 and stores
            // nothing, so a real roll can still be drawn later.
            if (Prefs.HasKey(USER_RATEUS_POPUP_PERCENT_KEY))
                return Prefs.GetInt(USER_RATEUS_POPUP_PERCENT_KEY, 0);
            if (_isDebug)
                return 0;
            // The upper bound is exclusive, so rolls run from 1 to 99: a remote percentage of 0
            // admits no drawn roll and 100 admits all of them.
            var drawn = (random ?? Random.Shared).Next(1, 100);
            _userRateUsPercent = drawn;
            return drawn;
        }
        set => Prefs.SetInt(USER_RATEUS_POPUP_PERCENT_KEY, value);
    }

    public int eventsCounter
    {
        get => _isSaveEventCountingBetweenSessions ? Prefs.GetInt(EventsCounterKey, 0) : _eventsCounter;
        set
        {
            if (_isSaveEventCountingBetweenSessions)
                Prefs.SetInt(EventsCounterKey, value);
            else
                _eventsCounter = value;
        }
    }

    public int EventsCounter => eventsCounter;

    public bool isAlreadyRated
    {
        get => Prefs.GetInt(AlreadyRatedKey, 0) == 1;
        set => Prefs.SetInt(AlreadyRatedKey, value ? 1 : 0);
    }

    /// <summary>
    /// Strictly later: with a start at 12:00:00 and a delay of 90, 12:01:30 exactly is still too
    /// early.
    /// </summary>
    public bool _isAllowedShowByTime => Now > nextTimeShow;

    /// <summary>
    /// A roll of 40 passes at a remote 40 and fails at 39. Without remote config the limit is 100,
    /// so every drawn roll passes.
    /// </summary>
    public bool _isEnabledByExperiment => (Remote?.GetValue(FB_USER_SHOW_PERCENTAGE, 0) ?? 100) >= _userRateUsPercent;

    public bool _isDialogReady => _isAllowedShowByTime && eventsCounter >= showAfterEventsCounted;

    private DateTime Now => time.GetUtcNow().UtcDateTime;

    private FirebaseRemoteConfigController? Remote => _remote;

    protected override void OnStart()
    {
        _timeStart = Now;
        _remote = FirebaseRemoteConfigController.instance;
        if (_remote is not null)
        {
            // The defaults must be in before showAfterSeconds is read below, since that read goes
            // through the remote config.
            _remote.AddDefault(FB_USER_SHOW_PERCENTAGE, "100");
            _remote.AddDefault(FB_SHOW_AFTER_EVENTS_COUNTED, _showAfterEventCounted.ToString(CultureInfo.InvariantCulture));
            _remote.AddDefault(FB_SHOW_AFTER_TIME_SECONDS, _secondsToNextShowing.ToString(CultureInfo.InvariantCulture));
        }
        nextTimeShow = _timeStart.AddSeconds(showAfterSeconds);
        // Values already in when this starts are the ones the delay was just measured with.
        if (_remote is not null && !_remote.isUpdated)
            _remote.onUpdated += OnRemoteUpdated;
        if (_isTriggerOnStart && !_isTriggeredOnStart)
        {
            _isTriggeredOnStart = true;
            StartRoutine(CheckAfterStart());
        }
    }

    protected override void OnDestroy()
    {
        if (_remote is not null)
            _remote.onUpdated -= OnRemoteUpdated;
        base.OnDestroy();
    }

    /// <summary>
    /// Goes through the property, so the count lands in Prefs or in the field as
    /// _isSaveEventCountingBetweenSessions says.
    /// </summary>
    public void AddEventCounter() => eventsCounter++;

    public void ShowReviewCheck(bool isAddEvent, float delay)
    {
        if (isAddEvent)
            AddEventCounter();
        if (isAlreadyRated)
        {
            Write("Already rated");
            return;
        }
        if (!_isEnabledByExperiment || !_isDialogReady)
        {
            // The percentage gate is not named here: enough events and a True for time mean the
            // roll was what refused.
            Write("Not now: events " + eventsCounter.ToString(CultureInfo.InvariantCulture) + " of " + showAfterEventsCounted.ToString(CultureInfo.InvariantCulture) + ", allowed by time " + _isAllowedShowByTime);
            return;
        }
        if (delay <= 0.0001f)
            ShowReviewNow();
        else
            Routines.ActionDelayed(ShowReviewNow, delay);
    }

    /// <summary>
    /// Tests no gate itself; ShowReviewCheck does that before any delay begins.
    /// </summary>
    public void ShowReviewNow()
    {
        Write("Show review");
        onDialogShow?.Invoke();
        nextTimeShow = Now.AddSeconds(showAfterSeconds);
        // Set and saved before the service is called, so the request counts as made whatever the
        // player does, and even when reviewService is null.
        isAlreadyRated = true;
        Prefs.Save();
        InappReviewsController.Show(reviewService);
    }

    private void OnRemoteUpdated()
    {
        if (_remote is not null)
            _remote.onUpdated -= OnRemoteUpdated;
        // Counted from the start, not from now: started at 10:00:00 with a remote delay of 30, the
        // moment becomes 10:00:30 however late the values arrive.
        nextTimeShow = _timeStart.AddSeconds(showAfterSeconds);
    }

    private IEnumerator CheckAfterStart()
    {
        yield return new WaitRealSeconds(2f);
        // The start itself counts as an event here.
        ShowReviewCheck(true, 0f);
    }

    private void Write(string message)
    {
        if (_isLog)
            Log.Debug(LogPrefix + message);
    }

    private sealed class StartTrigger
    {
        public bool Done;
    }
}
