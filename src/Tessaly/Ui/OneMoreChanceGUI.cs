using System.Collections;
using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Platform;

namespace Tessaly.Ui;

/// <summary>
/// The one-more-chance screen: a countdown with a radial timer, a button that takes the chance after a
/// rewarded video and one that gives up. Running out of time gives up too.
/// </summary>
public sealed class OneMoreChanceGUI : Component
{
    public Text _textTimer = null!;
    public Image _imageFill = null!;
    public float _timeShow = 10f;
    public bool _isCounting;
    public Action? _onChance;
    public Action? _onGameOver;

    private int _shownSeconds = int.MinValue;

    public void Activate(Action? onChance, Action? onGameOver)
    {
        _onChance = onChance;
        _onGameOver = onGameOver;
        GameObject.SetActive(true);
        StartRoutine(DOCountdown());
    }

    public void Deactivate()
    {
        _onChance = null;
        _onGameOver = null;
        GameObject.SetActive(false);
    }

    /// <summary>Takes the chance after a rewarded video; with no ads front in the scene no video is loaded, so the chance counts as refused.</summary>
    public void OnOneMoreChanceButtonClick()
    {
        var ads = GameObject.FindFirstObjectOfType<IRewardedVideoAds>();
        if (ads is null)
        {
            Log.Info("Rewarded video requested; there are no ads in this scene, so it counts as not watched.");
            OnRewardedVideoResult(false);
        }
        else
        {
            ads.ShowRewardedVideo(OnRewardedVideoResult, string.Empty, false, string.Empty, null);
        }
    }

    public void OnGameOverButtonClick()
    {
        _onGameOver?.Invoke();
        Deactivate();
    }

    /// <summary>The whole seconds shown for a time left: the nearest whole number, halves to the even one.</summary>
    public static int SecondsToShow(float timeLeft) => (int)Math.Round(timeLeft, MidpointRounding.ToEven);

    // A result that comes after the countdown ran out finds the callbacks cleared and calls nothing.
    private void OnRewardedVideoResult(bool watched)
    {
        if (watched)
            _onChance?.Invoke();
        else
            _onGameOver?.Invoke();
        Deactivate();
    }

    private IEnumerator DOCountdown()
    {
        var timer = 0f;
        _isCounting = true;
        while (true)
        {
            if (timer >= _timeShow)
            {
                if (_isCounting && _onGameOver is not null)
                    _onGameOver();
                _isCounting = false;
                Deactivate();
                yield break;
            }
            _imageFill.FillAmount = 1f - timer / _timeShow;
            var seconds = SecondsToShow(_timeShow - timer);
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                _textTimer.Content = seconds.ToString(CultureInfo.InvariantCulture);
            }
            timer += GameTime.DeltaTime;
            yield return Wait.NextFrame;
        }
    }
}
