/*
 * Runs a timed offer whose outcome goes to a OneMoreChanceController. The object switches itself
 * off on creation, and a later activation starts a fresh run from OnEnable: the fade-in routine,
 * which hands over to the countdown routine, or the countdown at once when _isTransition is off.
 * Both routines advance frame by frame with GameTime.DeltaTime. The buttons and the expired
 * countdown report through the same controller lookup, and _isCounting, cleared on disable, keeps
 * an interrupted countdown from ending the game.
 */
using System.Collections;
using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Game;

/// <summary>
/// The one-more-chance panel: it fades in, then counts down with a shrinking ring and a number; its
/// buttons take the chance or end the game, and the end of the countdown ends the game.
/// </summary>
public sealed class OneMoreChancePanel : Component
{
    public Image _imageCounter = null!;
    public Text? _textCounter;
    public float timeWait = 8f;
    /// <summary>
    /// Seconds between number changes; at zero or below the text is left alone, which also avoids
    /// dividing by zero.
    /// </summary>
    public float timerPerCounter = 0.75f;
    public CanvasGroup _panelGroup = null!;
    public CanvasGroup _panelInternalGroup = null!;
    public bool _isTransition = true;
    public float _transition1 = 0.5f;
    public float _transition2 = 0.2f;
    public bool _isCounting;

    /// <summary>The controller this panel reports to; the scene sets it, or it is the parent's.</summary>
    public OneMoreChanceController? controller;

    private int _shownCounter = int.MinValue;

    protected override void OnCreate() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        Controller?.Write("PANEL ENABLED");
        // Forgets the last run's number, so the first count is written even when it is the same.
        _shownCounter = int.MinValue;
        // The number the countdown opens with, so the fade-in does not show the last offer's.
        if (_textCounter is not null && timerPerCounter > 0f)
            _textCounter.Content = ((int)(timeWait / timerPerCounter) + 1).ToString(CultureInfo.InvariantCulture);
        StartRoutine(_isTransition ? DOTransition() : DOCountdown());
    }

    protected override void OnDisable() => _isCounting = false;

    public void OnOneMoreChanceButtonClick() => Controller?.ChanceUse();

    public void OnGameOverButtonClick() => Controller?.ChanceFail();

    /// <summary>
    /// Searches the parents only when the field holds no live controller, and keeps what it finds
    /// for later calls.
    /// </summary>
    private OneMoreChanceController? Controller => EngineObject.Exists(controller) ? controller : controller = GetComponentInParent<OneMoreChanceController>();

    private IEnumerator DOTransition()
    {
        _panelInternalGroup.Interactable = false;
        _panelGroup.Alpha = 0f;
        _panelInternalGroup.Alpha = 0f;
        _imageCounter.FillAmount = 1f;
        var timer = 0f;
        while (timer <= _transition1)
        {
            // A zero duration still runs this loop once, at timer 0, so the guard gives full alpha
            // instead of 0/0.
            _panelGroup.Alpha = _transition1 > 0f ? timer / _transition1 : 1f;
            yield return Wait.NextFrame;
            timer += GameTime.DeltaTime;
        }
        _panelGroup.Alpha = 1f;
        timer = 0f;
        while (timer <= _transition2)
        {
            _panelInternalGroup.Alpha = _transition2 > 0f ? timer / _transition2 : 1f;
            yield return Wait.NextFrame;
            timer += GameTime.DeltaTime;
        }
        _panelInternalGroup.Alpha = 1f;
        _panelInternalGroup.Interactable = true;
        StartRoutine(DOCountdown());
    }

    private IEnumerator DOCountdown()
    {
        // These three are set here too because a run without the fade-in has not set them.
        _panelGroup.Alpha = 1f;
        _panelInternalGroup.Alpha = 1f;
        _panelInternalGroup.Interactable = true;
        _isCounting = true;
        var timer = 0f;
        while (true)
        {
            if (timer > timeWait)
            {
                if (_isCounting)
                    Controller?.ChanceFail();
                yield break;
            }
            if (!_isCounting)
                yield break;
            _imageCounter.FillAmount = timeWait > 0f ? 1f - timer / timeWait : 0f;
            yield return Wait.NextFrame;
            timer += GameTime.DeltaTime;
            if (_textCounter is not null && timerPerCounter > 0f)
            {
                // The cast drops the fraction and the added 1 makes the last step read 1: with 8 s
                // and 0.75 s per number, timer 0.6 gives 9.87, shown as 10, and timer 7.9 gives
                // 0.13, shown as 1.
                var counter = (int)((timeWait - timer) / timerPerCounter) + 1;
                if (counter != _shownCounter)
                {
                    _shownCounter = counter;
                    _textCounter.Content = counter.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
    }
}
