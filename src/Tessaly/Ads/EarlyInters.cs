/*
 * Runs as a chain of callbacks and routines on one object. StartCheck waits for remote
 * configuration, OnRemote decides whether to ask at all and starts DORequestSeries, and a readable
 * yes leads through OnReply to StartTimer. Update then counts down, and OnTimer compares show
 * counters before _ShowInter hands over to DOShowWhenLoaded, which waits for a loaded ad. The
 * steps share public state fields, so their order matters: the show counter is noted before the
 * request, and the answer is stored before the timer starts. A long absence re-enters the chain at
 * StartCheck, while the once-per-run flag stays set.
 */
using System.Collections;
using System.Net;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.RemoteConfig;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// Lets the publisher's server decide, per device, whether this player gets one interstitial early in the run,
/// before the interval rules would allow one. When remote configuration enables it ("early_inter"), it asks the
/// server with the advertising id; a yes starts a timer ("early_interstitial_delay", real time), after which one
/// interstitial is shown past the interval rules, unless one was shown meanwhile. At most once per run; the
/// server is asked again when the game returns after more than 30 minutes in the background.
/// </summary>
/// <remarks>The spelling of <see cref="isInterShowedlready"/> and of the "Responce" log line is the kit's own and kept.</remarks>
public sealed class EarlyInters : SingletonMono<EarlyInters>
{
    public const string Path = "/get/shouldShowEarlyInterstitial";
    public const string KEY_ENABLED = "early_inter";
    public const string KEY_DELAY = "early_interstitial_delay";
    public const int maxTryCounter = 5;
    public const string DecisionGate = "early interstitial";
    public const string ReasonAlreadyShown = "already shown";
    public const string ReasonOncePerRun = "once per run";
    private static readonly TimeSpan s_background = TimeSpan.FromMinutes(30);

    /// <summary>The server's base address; scene data from the settings. Absent: the feature stays quiet.</summary>
    public Uri? baseAddress;

    /// <summary>The server's Basic-authentication user name and password; settings, never logged.</summary>
    public string CREDENTIALS_USERNAME = string.Empty;

    public string CREDENTIALS_PASSWORD = string.Empty;

    /// <summary>The deadline and size cap of each request.</summary>
    public WebRequestSettings web = WebRequestSettings.Default;

    /// <summary>
    /// When null, requests go through BoundedHttp.Shared.
    /// </summary>
    public HttpClient? http;

    /// <summary>The advertising id: null while it is not known yet (consent unanswered); empty when there is none or consent does not allow it.</summary>
    public Func<string?>? advertisingId;

    public AdNetworksManager? manager;
    public TimeProvider time = TimeProvider.System;

    /// <summary>
    /// Set on the first read of TimeEarlyDelay, whatever that read returned, so the delay stays
    /// fixed for the life of this object.
    /// </summary>
    private bool _isTimeEarlyDelayGet;
    private int _timeEarlyDelay;
    /// <summary>
    /// Overwritten by OnRemote on every check, so a value set beforehand lasts only until remote
    /// configuration has been read.
    /// </summary>
    public bool isDisable;
    /// <summary>
    /// When false the timer still runs out and sets isTimerDone, but the ad then waits for a call
    /// to ShowInter.
    /// </summary>
    public bool isShowByTimer = true;
    public int timeDefault = 40;
    public string interNameToShow = string.Empty;
    public bool isTimerRun;
    public float timer;
    public bool isTimerDone;
    public bool isInterShowedlready;
    /// <summary>
    /// The unit's show count noted in OnRemote; a different count when the timer ends means an
    /// interstitial was shown meanwhile.
    /// </summary>
    public int lastInterShowCounter;
    public DateTimeOffset? closeTime;
    public int tryCounter;
    public bool isLog = true;

    /// <summary>
    /// Non-null while a request series runs, which keeps OnRemote from starting a second one. The
    /// series clears it itself before it reports its result.
    /// </summary>
    private Routine? _series;
    private bool _isQuietLogged;

    public bool IsShowEarlyInterstitial { get; private set; }

    public bool IsShowEarlyInterstitialSet { get; private set; }

    /// <summary>Requests sent to the server in this run.</summary>
    public int RequestsSent { get; private set; }

    public bool IsInterShowedlready => isInterShowedlready;

    /// <summary>
    /// Seconds to wait, read once and then cached. A read before remote configuration is ready
    /// would fix the fallback value, which is why OnReply reaches StartTimer through
    /// ExecuteWhenInited.
    /// </summary>
    public int TimeEarlyDelay
    {
        get
        {
            if (!_isTimeEarlyDelayGet)
            {
                _isTimeEarlyDelayGet = true;
                _timeEarlyDelay = Remote is { } remote ? remote.GetValue(KEY_DELAY, timeDefault) : timeDefault;
            }
            return _timeEarlyDelay;
        }
    }

    private static FirebaseRemoteConfigController? Remote
    {
        get
        {
            // Looked up on each access, and a destroyed controller is turned into a plain null so
            // that callers can use ordinary null patterns.
            var remote = GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
            return EngineObject.Exists(remote) ? remote : null;
        }
    }

    private AdNetworksManager? Ads
    {
        get
        {
            var ads = EngineObject.Exists(manager) ? manager : GameObject.FindFirstObjectOfType<AdNetworksManager>();
            return EngineObject.Exists(ads) ? ads : null;
        }
    }

    protected override void OnStart() => StartCheck();

    private void StartCheck()
    {
        if (Remote is { } remote)
            remote.ExecuteWhenInited(OnRemote);
        else
            OnRemote();
    }

    private void OnRemote()
    {
        // A missing controller or a missing key both count as disabled.
        isDisable = !(Remote?.GetValue(KEY_ENABLED, false) ?? false);
        if (isDisable)
        {
            Log("Early inter disabled by remote_config");
            // Disabled still counts as an answer: it is stored as a no and recorded at the gate.
            SetAnswer(false);
            return;
        }
        if (baseAddress is null)
        {
            if (!_isQuietLogged)
            {
                _isQuietLogged = true;
                EngineLog.Info("###EarlyInters : no early-interstitial server address in the settings; no early interstitial in this run.");
            }
            SetAnswer(false);
            return;
        }
        // Skipped while the manager is not initialized; the field then keeps its earlier value, 0
        // at first.
        if (Ads is { IsInitialized: true } ads && ads.GetInterstitial(interNameToShow) is { } unit)
            lastInterShowCounter = unit.counterShow;
        if (_series is null)
            _series = StartRoutine(DORequestSeries());
    }

    /// <summary>
    /// Builds the request address with escaped values; an empty id leaves its parameter out. With
    /// gaid "a b" and no userid the query is "?googleAdId=a%20b"; with neither it is a bare "?".
    /// The result is absolute only when baseAddress is set, which OnRemote checks before a series
    /// starts.
    /// </summary>
    public string GetURI(string? gaid, string? userid)
    {
        var query = "?";
        if (!string.IsNullOrEmpty(userid))
            query += "userId=" + Uri.EscapeDataString(userid) + "&";
        if (!string.IsNullOrEmpty(gaid))
            query += "googleAdId=" + Uri.EscapeDataString(gaid) + "&";
        query = query.TrimEnd('&');
        // Drops any query or fragment of the base address, and its trailing slash because Path
        // begins with one.
        var root = baseAddress is null ? string.Empty : baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return root + Path + query;
    }

    private IEnumerator DORequestSeries()
    {
        var retry = Wait.Seconds(0.5f);
        while (true)
        {
            tryCounter++;
            Log("Request data (" + tryCounter + ")...");
            yield return Wait.NextFrame;
            string? gaid;
            // Null means not known yet, so the series waits here without limit and without using
            // up a try; an empty id goes on and sends no googleAdId.
            while ((gaid = advertisingId is null ? string.Empty : advertisingId()) is null)
                yield return Wait.NextFrame;
            var address = GetURI(gaid, null);
            Log("Request " + address);
            RequestsSent++;
            var task = BoundedHttp.GetAsync(http ?? BoundedHttp.Shared, new Uri(address), web.Deadline, web.MaxResponseBytes, CREDENTIALS_USERNAME, CREDENTIALS_PASSWORD);
            while (!task.IsCompleted)
                yield return Wait.NextFrame;
            // Result is read only after success, because reading it from a faulted or cancelled
            // task throws. A cancelled task has no exception, hence the "cancelled" text below.
            var reply = task.IsCompletedSuccessfully ? task.Result : null;
            if (reply is null)
                Log("Can't get data ex: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
            else if (reply.Status is null)
                Log("Can't get data: " + reply.Error);
            else if (reply.Status != HttpStatusCode.OK)
                Log("ERR: " + reply.Status);
            else if (reply.Body is null)
                Log("Can't get data ex: " + reply.Error);
            else
            {
                // Any OK reply with a body ends the series, even if OnReply then cannot read it;
                // only failed requests are retried.
                tryCounter = 0;
                _series = null;
                OnReply(reply.Body);
                yield break;
            }
            // The counter went up before the request, so tries 1 to 4 lead to a retry and the
            // fifth failure gives up with a no.
            if (tryCounter > 4)
            {
                tryCounter = 0;
                _series = null;
                OnFailed();
                yield break;
            }
            Log("Retry " + (tryCounter + 1) + " in 0.5 sec...");
            yield return retry;
        }
    }

    private void OnReply(string body)
    {
        Log("Responce from server: " + AdsJson.Clip(body));
        var data = AdsJson.Read<EarlyIntersData>(body, out var error);
        if (data is null)
        {
            // An unreadable answer is no answer: nothing is shown early.
            Log("Can't read the answer: " + (error ?? "empty"), forced: true);
            // SetAnswer is not called, so IsShowEarlyInterstitialSet keeps its value and no timer
            // starts.
            return;
        }
        SetAnswer(data.show);
        if (data.show)
        {
            if (Remote is { } remote)
                remote.ExecuteWhenInited(StartTimer);
            else
                StartTimer();
        }
        Log("show: " + (data.show ? "True" : "False"), forced: true);
    }

    private void OnFailed()
    {
        Log("Failed to get data from server!", forced: true);
        SetAnswer(false);
    }

    private void SetAnswer(bool show)
    {
        IsShowEarlyInterstitial = show;
        IsShowEarlyInterstitialSet = true;
        Ads?.RecordGate(DecisionGate, show);
    }

    private void StartTimer()
    {
        if (isDisable)
            return;
        timer = TimeEarlyDelay;
        Log("start timer " + timer + "sec...");
        isTimerRun = true;
        isTimerDone = false;
        // Set after isTimerRun, since Update switches itself off when it finds no running timer.
        UpdateMode = UpdateMode.EveryFrame;
    }

    protected override void Update()
    {
        // Only a running timer has work; starting it turns the update back on.
        if (!isTimerRun)
        {
            UpdateMode = UpdateMode.Off;
            return;
        }
        timer -= GameTime.RealDeltaTime;
        // Fires on the first frame that takes the timer below zero; exactly 0 waits one more
        // frame.
        if (timer >= 0f)
            return;
        isTimerRun = false;
        OnTimer();
    }

    private void OnTimer()
    {
        Log("timer done");
        // Set before the checks, so that ShowInter can still show the ad later when isShowByTimer
        // is false.
        isTimerDone = true;
        if (isDisable || !isShowByTimer)
            return;
        if (!IsAllowedByCounter())
        {
            Log("Ads already showed...");
            Ads?.RecordRefused("interstitial", interNameToShow, ReasonAlreadyShown, string.Empty);
            return;
        }
        _ShowInter();
    }

    private bool IsAllowedByCounter()
    {
        var unit = Ads is { IsInitialized: true } ads ? ads.GetInterstitial(interNameToShow) : null;
        var counter = unit?.counterShow ?? 0;
        // Noted 2 and now 2 allows the ad; noted 2 and now 3 refuses it. A missing unit or an
        // uninitialized manager counts as 0.
        var allow = counter == lastInterShowCounter;
        Log("showed: " + counter + " target: " + lastInterShowCounter + " allow: " + (allow ? "True" : "False"));
        return allow;
    }

    /// <summary>
    /// For callers that pick the moment themselves: needs a stored yes and a finished timer, and
    /// does not compare show counters.
    /// </summary>
    public void ShowInter()
    {
        Log("Check to show inter");
        if (isDisable || !IsShowEarlyInterstitialSet || !IsShowEarlyInterstitial)
            return;
        if (isTimerDone)
            _ShowInter();
        else
            Log("Not ready");
    }

    private void _ShowInter()
    {
        if (isDisable)
            return;
        if (isInterShowedlready)
        {
            Log("[X] Inter is showed already");
            Ads?.RecordRefused("interstitial", interNameToShow, ReasonOncePerRun, string.Empty);
            return;
        }
        Log("[!] Show Inter");
        // Set before the ad is loaded, so a second call during the wait is refused instead of
        // queuing another show.
        isInterShowedlready = true;
        StartRoutine(DOShowWhenLoaded());
    }

    private IEnumerator DOShowWhenLoaded()
    {
        AdNetworksManager? ads;
        // The manager is looked up again every frame, so one that is destroyed or replaced during
        // the wait is not used. Neither loop has a time limit.
        while ((ads = Ads) is null || !ads.IsInitialized)
            yield return Wait.NextFrame;
        while ((ads = Ads) is null || !ads.IsInterstitialLoaded(interNameToShow))
            yield return Wait.NextFrame;
        Log("Show inter forced" + (interNameToShow.Length > 0 ? " " + interNameToShow : string.Empty));
        ads.ShowInterstitial(null, interNameToShow, false, true);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            closeTime = time.GetUtcNow();
            return;
        }
        // Needs a recorded loss of focus, more than 30 minutes away (exactly 30 is not enough) and
        // over 3 seconds of run time. After a shorter absence closeTime stays, and the next loss
        // of focus overwrites it.
        if (closeTime is not { } closed || time.GetUtcNow() - closed <= s_background || GameTime.RealTime <= 3f)
            return;
        closeTime = null;
        // Withdraws the old answer, so ShowInter refuses until the new check has stored one.
        IsShowEarlyInterstitialSet = false;
        StartCheck();
    }

    private void Log(string message, bool forced = false)
    {
        if (isLog || forced)
            EngineLog.Debug("###EarlyInters : " + message);
    }
}
