using System.Collections;
using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// A number label that counts towards its target one by one: a fixed prefix (the label's text at
/// creation) followed by <see cref="scoreToShow"/>. The text is formatted only when the number changes.
/// </summary>
public abstract class CountingLabel : Component
{
    public Text text = null!;
    public string originalText = string.Empty;
    private float _scoreToShow;

    /// <summary>The number shown; a new one turns the update on, which formats it once and turns itself off.</summary>
    public float scoreToShow
    {
        get => _scoreToShow;
        set
        {
            var changed = !value.Equals(_scoreToShow);
            _scoreToShow = value;
            if (!value.Equals(_shown))
                UpdateMode = UpdateMode.EveryFrame;
            // Set from outside, it is counted towards the target again at this frame's end.
            if (changed)
                _mayDiffer?.Raise();
        }
    }

    /// <summary>Pause between counting steps, in seconds of game time; 0 or less shows the target at once.</summary>
    public float incrementDelay;

    private float _shown = float.NaN;
    private WaitSeconds? _wait;

    // Raised when the number shown may no longer be the target: the counting loop sleeps on it meanwhile.
    // Made in the creation step, so a copy of the label has its own.
    private Signal? _mayDiffer;
    private Action? _raise;
    private ScoreHandler? _watched;

    protected override void OnCreate()
    {
        _mayDiffer = new Signal();
        _raise = _mayDiffer.Raise;
        _watched = null;
        text = GetComponent<Text>() ?? text;
        originalText = text.Content;
    }

    protected override void Update()
    {
        UpdateMode = UpdateMode.Off;
        if (scoreToShow.Equals(_shown))
            return;
        _shown = scoreToShow;
        // One string per change: the number is formatted into the stack and joined to the prefix.
        Span<char> number = stackalloc char[32];
        text.Content = scoreToShow.TryFormat(number, out var written, default, CultureInfo.InvariantCulture)
            ? string.Concat(originalText.AsSpan(), number[..written])
            : originalText + scoreToShow.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number to count to, or null when there is none to follow.</summary>
    protected abstract int? Target();

    /// <summary>Moves the number towards the target, forever.</summary>
    protected IEnumerator DOCount()
    {
        while (true)
        {
            if (Target() is { } target)
            {
                var differs = scoreToShow != target;
                if (incrementDelay <= 0f)
                {
                    scoreToShow = target;
                }
                else if (differs)
                {
                    // One step up, or a run of steps down: a downward count stays here until it is no
                    // longer above. Counted in this routine, not a routine per step.
                    _wait ??= new WaitSeconds(incrementDelay);
                    while (true)
                    {
                        target = Target() ?? target;
                        var wasAbove = false;
                        if (scoreToShow < target)
                            scoreToShow += 1f;
                        if (scoreToShow > target)
                        {
                            scoreToShow -= 1f;
                            wasAbove = true;
                        }
                        _wait.Seconds = incrementDelay;
                        yield return _wait;
                        if (!wasAbove)
                            break;
                    }
                }
            }
            // Nothing to count while the number is the target: asleep until the keeper says it changed (or the
            // number is set from outside), and resumed at the end of that frame, where a look each frame would see it.
            if (_mayDiffer is not null && Watch() && Target() is { } now && scoreToShow == now)
                yield return _mayDiffer.EndOfFrame;
            else
                yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Follows the changes of the score keeper in charge, which both labels' targets come from; false while there is none.</summary>
    private bool Watch()
    {
        var keeper = ScoreHandler.instance is { IsAlive: true } handler ? handler : null;
        if (!ReferenceEquals(keeper, _watched))
        {
            if (_watched is not null)
                _watched.Changed -= _raise;
            _watched = keeper;
            if (keeper is not null)
                keeper.Changed += _raise;
        }
        return keeper is not null;
    }

    protected override void OnDestroy()
    {
        if (_watched is not null)
            _watched.Changed -= _raise;
        _watched = null;
    }
}
