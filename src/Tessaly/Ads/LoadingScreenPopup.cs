using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// The full-window panel the full-screen units put up before an interstitial or rewarded video. For an ads
/// break it first counts down, so the player is warned before the ad starts; then it waits up to
/// <see cref="_timeToShow"/> seconds for the ad to be loaded, and either asks the unit to show it or tells the
/// unit it gave up. Everything runs on real time, so a paused game clock does not stretch it. It lives across
/// scene loads; the panel and its label are scene data.
/// </summary>
public sealed class LoadingScreenPopup : Component, ILoadingScreenPopup
{
    public AdsLoadingScreenTimings _timings = new();
    public bool isSetLegacy = true;
    public float _timeAdsBreakCounting = 2.5f;
    public int _adsBreakCountingTicks = 3;
    public GameObject? _panel;
    public Text? _textCountdown;
    public GameObject? _counterPanel;
    private AdsLoadingScreenTimings? _timingsCurrent;
    public const float _timeToShow = 4f;
    private AdUnit? _adUnit;
    private Action? _actionOnShow;
    private Action? _onFail;
    private bool _isShowing;
    public float timer;
    public float timeEnabled;

    /// <summary>Stop the game clock while the panel is up.</summary>
    public bool _isTimeStop;

    private float _timescale = 1f;
    public bool isLog = true;

    private Routine? _routine;
    private bool _isActionDone;
    private int _shownCount = int.MinValue;

    public bool isAdsBreak { get; set; }

    /// <summary>The scene's popup, or null.</summary>
    public static LoadingScreenPopup? instance
    {
        get
        {
            var found = GameObject.FindFirstObjectOfType<LoadingScreenPopup>();
            return EngineObject.Exists(found) ? found : null;
        }
    }

    public AdsLoadingScreenTimings timings => _timingsCurrent ?? _timings;

    /// <summary>How long the ads break counts down, in seconds.</summary>
    public float countdownDuration => isSetLegacy ? _timeAdsBreakCounting : timings.timeToShow;

    /// <summary>The number the countdown starts from.</summary>
    public int countdownStart => isSetLegacy ? _adsBreakCountingTicks + 1 : timings.startingCount;

    public bool isShowing => _isShowing;

    /// <summary>The number the countdown label shows now; empty outside an ads break.</summary>
    public string countdownText => _textCountdown?.Content ?? string.Empty;

    public bool State
    {
        get => EngineObject.Exists(_panel) && _panel.ActiveSelf;
        set
        {
            if (EngineObject.Exists(_panel))
                _panel.SetActive(value);
            if (_isTimeStop)
            {
                if (value)
                {
                    _timescale = GameTime.TimeScale;
                    GameTime.TimeScale = 0f;
                }
                else
                {
                    GameTime.TimeScale = _timescale;
                }
            }
            if (value)
                timeEnabled = GameTime.RealTime;
        }
    }

    public float TimeSinceShowed => GameTime.RealTime - timeEnabled;

    protected override void OnCreate()
    {
        GameObject.KeepAcrossLoads();
        if (EngineObject.Exists(_panel))
            _panel.SetActive(false);
    }

    public void SetTimings(AdsLoadingScreenTimings? timings) => _timingsCurrent = timings;

    public void Show(AdUnit unit, Action onShow, Action onFail)
    {
        ArgumentNullException.ThrowIfNull(unit);
        // Another unit taking over the panel must not leave the first one's caller (a rewarded video's, say)
        // waiting for ever: that unit hears its ad was not shown.
        if (_isShowing && !_isActionDone && _adUnit is not null && !ReferenceEquals(_adUnit, unit))
        {
            var superseded = _onFail;
            _onFail = null;
            _actionOnShow = null;
            superseded?.Invoke();
        }
        _adUnit = unit;
        _actionOnShow = onShow;
        _onFail = onFail;
        _isActionDone = false;
        if (_isShowing)
        {
            timer = 0f;
            return;
        }
        var duration = isAdsBreak ? countdownDuration : 0.001f;
        _routine = StartRoutine(DOShow(duration, isAdsBreak));
    }

    public void Hide()
    {
        if (_isShowing)
            _Hide();
    }

    private IEnumerator DOShow(float duration, bool adsBreak)
    {
        State = true;
        _isShowing = true;
        if (_textCountdown is not null)
            _textCountdown.Content = string.Empty;
        if (EngineObject.Exists(_textCountdown?.GameObject))
            _textCountdown!.GameObject.SetActive(adsBreak);
        yield return Wait.NextFrame;

        timer = 0f;
        var start = countdownStart;
        while (_isShowing && timer < duration)
        {
            if (adsBreak)
                SetCountdown(start, duration);
            yield return Wait.NextFrame;
            timer += GameTime.RealDeltaTime;
        }

        timer = 0f;
        while (_isShowing && _adUnit is not null && _adUnit.loadStatus != AdUnit.LoadStatus.loaded)
        {
            yield return Wait.NextFrame;
            timer += GameTime.RealDeltaTime;
            if (timer >= _timeToShow)
                break;
        }

        _routine = null;
        if (_isShowing && timer < _timeToShow)
        {
            Log("###Spinner: Show Action!");
            RunShow();
        }
        else if (timer >= _timeToShow)
        {
            Log("###Spinner: FAIL Action!");
            RunFail();
        }
    }

    private void SetCountdown(int start, float duration)
    {
        if (_textCountdown is null)
            return;
        // Rounded up, so the label reads start + 1 down to 1 in equal steps and never shows 0 before the ad.
        var t = Math.Clamp(timer / duration, 0f, 1f);
        var count = Math.Max(1, (int)MathF.Ceiling((start + 1) * (1f - t)));
        // The label's text changes a few times a second, not every frame.
        if (count == _shownCount)
            return;
        _shownCount = count;
        _textCountdown.Content = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void RunShow()
    {
        _isActionDone = true;
        _actionOnShow?.Invoke();
    }

    private void RunFail()
    {
        _isActionDone = true;
        _onFail?.Invoke();
    }

    private void _Hide()
    {
        Log("##### HIDE");
        StopRoutine(_routine);
        _routine = null;
        _isShowing = false;
        _adUnit = null;
        _actionOnShow = null;
        _onFail = null;
        _shownCount = int.MinValue;
        timer = 5f;
        State = false;
    }

    protected override void Update()
    {
        // Hidden, it waits for its panel to be shown, which changes what is drawn (objects only moving do not).
        if (!State)
        {
            UpdateMode = UpdateMode.OnLookChange;
            return;
        }
        UpdateMode = UpdateMode.EveryFrame;
        if (TimeSinceShowed <= MathF.Max(countdownDuration, _timeToShow) + 0.2f)
            return;
        // Closing on its own before the unit was given an answer would leave a rewarded caller waiting
        // for ever: the unit hears that the ad was not shown.
        if (_isShowing && !_isActionDone)
        {
            Log("###Spinner: FAIL Action!");
            RunFail();
        }
        _Hide();
    }

    private void Log(string message)
    {
        if (isLog)
            EngineLog.Debug(message);
    }
}
