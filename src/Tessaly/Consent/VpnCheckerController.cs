using System.Collections;
using System.Text.Json;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Consent;

/// <summary>
/// Lets the game be played, and ads be started, only when the device routes no traffic through a VPN, or
/// the publisher's server declares the player valid. The test runs at start, on every return to the
/// foreground and whenever it has not passed; until it passes a dimming overlay covers the window and
/// takes every press, and the player is asked to turn the VPN off, with the choice to try again or quit.
/// </summary>
public sealed class VpnCheckerController : SingletonMono<VpnCheckerController>
{
    public const string _MSG_HEADER = "Warning";
    public const string _MSG_TEXT = "In order to play this game you must disable your VPN connection";
    public const string _MSG_BTN = "Try Again";
    public const string _MSG_NO_INTERNET_TEXT = "An internet connection is required to play this game, please check your internet connection and retry";
    public const string message_timeout = "Please check your internet connection and try again";
    public const float TIMEOUT = 10f;

    /// <summary>Above every canvas of the game.</summary>
    public const int OverlaySortingOrder = 32767;

    private const string VpnInterface = "tun0";
    private const float FadeSpeed = 8f;
    private const float StaleTargetCheck = 0.5f;
    private const float StartDelay = 2f;
    private const float PopupBusyRetry = 0.3f;
    private const float TryAgainDelay = 0.5f;
    private const float FocusRecheck = 5f;
    private const float RecheckAfterStart = 5f;
    // Far more than a frame: the timer's own sum and the real time's differ by rounding only.
    private const float RecheckLead = 0.1f;

    public GameObject? _panel;
    public CanvasGroup? _cg;
    public string[] packages = [];
    public bool isLog = true;

    public bool isDataRetrieved;
    public bool isRetrievingData;
    public ServerResponseData? _severData;
    public string _requestUri = string.Empty;

    /// <summary>The device's network interfaces (scene data); the engine's list when unset.</summary>
    public INetworkInterfaces? networkInterfaces;

    /// <summary>The package manager (scene data), for the installed-VPN-app test.</summary>
    public IInstalledApps? installedApps;

    /// <summary>The native pop-ups (scene data); the scene's front when unset.</summary>
    public MobileNativePopupsController? popups;

    /// <summary>The server's base address, the size cap of its reply (scene data).</summary>
    public string serverBaseUrl = string.Empty;
    public long maxReplyBytes = 16 * 1024;
    public HttpClient? http;

    private readonly object _eventLock = new();
    private Action<bool>? _onTestPassedChanged;
    private bool _isTestPassed;
    private Routine? _transition;
    private bool _targetState;
    private Routine? _request;
    private CancellationTokenSource? _requestCancel;
    private Routine? _focusRecheck;
    private bool _checkQueued;
    private bool _tryAgainPending;
    private bool _noServerLogged;

    public event Action<bool>? onTestPassedChanged
    {
        add { lock (_eventLock) _onTestPassedChanged += value; }
        remove { lock (_eventLock) _onTestPassedChanged -= value; }
    }

    public bool isTestPassed
    {
        get => _isTestPassed;
        private set => SetTestPassed(value);
    }

    /// <summary>The overlay should be on screen.</summary>
    public bool OverlayTarget => _targetState;

    private MobileNativePopupsController? Popups => popups is not null && popups.IsAlive ? popups : GameObject.FindFirstObjectOfType<MobileNativePopupsController>();

    private static bool IsPopupShowing => MobileNativePopupsController.isShowingNow;

    protected override void AwakeSingleton()
    {
        if (_panel is null)
            InitPanel();
    }

    protected override void OnStart()
    {
        SetUpdateTimer(StaleTargetCheck, realTime: true);
        isTestPassed = false;
        Routines.ActionDelayed(Check, StartDelay);
    }

    protected override void Update()
    {
        UpdateMode = RecheckMode;
        if (UpdateTimerFired && _targetState == _isTestPassed)
            SetTarget(!_targetState);
        // While a "Try Again" waits its half second, the old answer must not bring the refusal straight back.
        if (!_isTestPassed && !IsPopupShowing && !isRetrievingData && !_tryAgainPending && GameTime.RealTime > RecheckAfterStart)
            Check();
    }

    // Disabled, the timer stops counting while real time goes on: the mode is chosen again from the real time.
    protected override void OnEnable() => UpdateMode = RecheckMode;

    /// <summary>
    /// Until the test has passed the update looks for a chance to check again each frame, but no re-check can
    /// come before <see cref="RecheckAfterStart"/>: until shortly before then it has only its timer to look at.
    /// The timer runs on the same real time and fires at least every <see cref="StaleTargetCheck"/>, so the
    /// update turns itself back on at a firing before the first frame that could re-check.
    /// </summary>
    private UpdateMode RecheckMode =>
        !_isTestPassed && GameTime.RealTime + StaleTargetCheck + RecheckLead > RecheckAfterStart ? UpdateMode.EveryFrame : UpdateMode.Off;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
            return;
        ResetAndCheck();
        StopRoutine(_focusRecheck);
        _focusRecheck = StartRoutine(DOFocusRecheck());
    }

    private IEnumerator DOFocusRecheck()
    {
        yield return Wait.Seconds(FocusRecheck);
        if (!_isTestPassed)
        {
            Log("Check by FOCUS_DELAYED - test is not passed");
            ResetAndCheck();
        }
    }

    /// <summary>A press on the overlay: the test starts over.</summary>
    public void RestoreCheck() => ResetAndCheck();

    private void ResetAndCheck()
    {
        isTestPassed = false;
        ForgetAnswer();
        Check();
    }

    private void ForgetAnswer()
    {
        isDataRetrieved = false;
        _severData = null;
        if (_request is not null)
        {
            _requestCancel?.Cancel();
            StopRoutine(_request);
            _request = null;
        }
        isRetrievingData = false;
    }

    public void Check()
    {
        if (IsPopupShowing)
        {
            Routines.ActionDelayed(Check, PopupBusyRetry);
            return;
        }
        // One check waits for the advertising id at a time: the per-frame re-check would otherwise queue
        // one every frame for as long as the consent answers are missing.
        if (_checkQueued)
            return;
        Log(">> CHECK");
        if (GameObject.FindFirstObjectOfType<GAIDGetter>() is not { IsAlive: true } getter)
        {
            EngineLog.Warning("###VpnCheck: no advertising-id getter in this run; the test cannot run.");
            return;
        }
        _checkQueued = true;
        getter.Enqueue(OnIdReady);
    }

    private void OnIdReady()
    {
        _checkQueued = false;
        if (!IsConnectedViaVpn())
        {
            isTestPassed = true;
            Log("VPN not detected. Continue.");
            return;
        }
        OnVpnFound();
    }

    /// <summary>A VPN is detected when a network interface's name contains "tun0".</summary>
    public bool IsConnectedViaVpn()
    {
        var names = networkInterfaces?.Names ?? Application.NetworkInterfaceNames;
        foreach (var name in names)
        {
            if (name is not null && name.Contains(VpnInterface, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>The second test, by installed VPN apps; the check does not use it.</summary>
    public bool IsVpnAppInstalled()
    {
        foreach (var package in packages)
        {
            if (Ads.AppInstallChecker.CheckAppInstallation(installedApps, package))
            {
                Log("VPN Found " + package);
                return true;
            }
        }
        Log("NO VPN installed");
        return false;
    }

    private void OnVpnFound()
    {
        Log("_OnVpnFoundHandler");
        if (isDataRetrieved && _severData is not null)
        {
            if (_severData.isValidUser)
            {
                isTestPassed = true;
                Log("VPN allowed. Continue.");
            }
            else
            {
                Log("VPN not allowed!");
                ShowVpnMessage();
            }
            return;
        }
        if (isRetrievingData)
            return;
        if (Application.InternetReachability != NetworkReachability.NotReachable)
        {
            _request = Routines.StartRoutine(DORequest());
            return;
        }
        Log("No internet connection");
        ShowPopup(" ", _MSG_NO_INTERNET_TEXT, "Ok", TryAgain, null);
    }

    private void ShowVpnMessage()
    {
        if (IsPopupShowing)
            return;
        ShowPopup(_MSG_HEADER, _MSG_TEXT, _MSG_BTN, TryAgain, () =>
        {
            Log("Quit app");
            Application.Quit();
        });
    }

    private void ShowPopup(string title, string text, string button, Action onAction, Action? onDismiss)
    {
        var front = Popups;
        if (front is null)
        {
            // Nothing can ask the player; the test starts over a little later instead.
            EngineLog.Warning("###VpnCheck: no native pop-ups in this run: " + text);
            Routines.ActionDelayed(TryAgain, FocusRecheck);
            return;
        }
        front.ShowMessage(title, text, button, onAction, onDismiss);
    }

    private void TryAgain()
    {
        Log("Try again click");
        _tryAgainPending = true;
        Routines.ActionDelayed(() =>
        {
            _tryAgainPending = false;
            ForgetAnswer();
            Check();
        }, TryAgainDelay);
    }

    /// <summary>The request's address: the server's "c/s" with the package and the (consent-filtered) advertising id.</summary>
    public string RequestAddress() =>
        serverBaseUrl.TrimEnd('/') + "/c/s?package=" + Uri.EscapeDataString(Application.Identifier) + "&gaid=" + Uri.EscapeDataString(GAIDGetter.gaid);

    private IEnumerator DORequest()
    {
        isRetrievingData = true;
        _requestUri = RequestAddress();
        Task<HttpReply>? task = null;
        if (serverBaseUrl.Length == 0 || !Uri.TryCreate(_requestUri, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            if (!_noServerLogged)
            {
                _noServerLogged = true;
                EngineLog.Info("###VpnCheck: no VPN-check server is set (Consent:VpnCheckBaseUrl); a found VPN counts as a server error.");
            }
        }
        else
        {
            _requestCancel?.Dispose();
            _requestCancel = new CancellationTokenSource();
            task = BoundedHttp.GetAsync(http ?? BoundedHttp.Shared, url, TimeSpan.FromSeconds(TIMEOUT + 1f), maxReplyBytes,
                cancellation: _requestCancel.Token, headers: [new("vd", IsConnectedViaVpn() ? "true" : "false")]);
        }
        var timer = 0f;
        while (task is not null && !task.IsCompleted && timer <= TIMEOUT)
        {
            yield return Wait.NextFrame;
            timer += GameTime.RealDeltaTime;
        }
        if (task is null || task.IsCompleted)
        {
            var reply = task is null ? new HttpReply(null, null, "no server address") : task.IsCompletedSuccessfully ? task.Result : new HttpReply(null, null, "cancelled");
            if (!reply.IsSuccess)
            {
                Log("= Request Error: " + (reply.Error ?? reply.Status?.ToString()));
                _severData = new ServerResponseData { isValidUser = false };
            }
            else
            {
                Log("= Request responce: " + reply.Body);
                _severData = Parse(reply.Body!);
            }
            isDataRetrieved = true;
        }
        else
        {
            _requestCancel?.Cancel();
            if (!_isTestPassed)
                ShowPopup(string.Empty, message_timeout, "Ok", TryAgain, null);
        }
        isRetrievingData = false;
        _request = null;
        Check();
    }

    // A reply that is not the expected object counts as the server's refusal.
    private ServerResponseData Parse(string body)
    {
        try
        {
            return JsonSerializer.Deserialize<ServerResponseData>(body) ?? new ServerResponseData();
        }
        catch (JsonException e)
        {
            Log("= Request Error: unreadable reply (" + e.Message + ")");
            return new ServerResponseData();
        }
    }

    private void SetTestPassed(bool value)
    {
        Log("SET isTestPassed TO " + (value ? "True" : "False"));
        var changed = _isTestPassed != value;
        _isTestPassed = value;
        // Passed, the update has only its timer to look at; until then it looks for a chance to check again each frame.
        UpdateMode = RecheckMode;
        if (_panel is null)
            InitPanel();
        SetTarget(!value);
        if (!changed)
            return;
        Action<bool>? handlers;
        lock (_eventLock)
            handlers = _onTestPassedChanged;
        handlers?.Invoke(value);
    }

    private void InitPanel()
    {
        Log("Init panel");
        var root = new GameObject("CanvasVpnChecker", Transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder;
        root.AddComponent<RectTransform>().Stretch();
        var image = new GameObject("Image", root.Transform);
        image.AddComponent<RectTransform>().Stretch();
        var dim = image.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.5f);
        dim.RaycastTarget = true;
        var button = image.AddComponent<Button>();
        button.OnClick.AddListener(RestoreCheck);
        _cg = root.AddComponent<CanvasGroup>();
        _panel = root;
    }

    private void SetTarget(bool visible)
    {
        _targetState = visible;
        if (_transition is null || _transition.IsDone)
            _transition = StartRoutine(DOFade());
    }

    private IEnumerator DOFade()
    {
        if (_panel is null || _cg is null)
            yield break;
        if (_targetState && !_panel.ActiveSelf)
        {
            _cg.Alpha = 0f;
            _panel.SetActive(true);
        }
        while (true)
        {
            var target = _targetState ? 1f : 0f;
            // Real time: the overlay must come and go while the game is paused too.
            _cg.Alpha = MoveTowards(_cg.Alpha, target, FadeSpeed * GameTime.RealDeltaTime);
            if (_cg.Alpha == target)
            {
                _panel.SetActive(_targetState);
                break;
            }
            yield return Wait.NextFrame;
        }
        _transition = null;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private void Log(string message)
    {
        if (isLog)
            EngineLog.Debug("###VpnCheck: " + message);
    }
}
