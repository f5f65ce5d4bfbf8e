using System.Collections;
using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.UI;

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
            _scoreToShow = value;
            if (!value.Equals(_shown))
                UpdateMode = UpdateMode.EveryFrame;
        }
    }

    /// <summary>Pause between counting steps, in seconds of game time; 0 or less shows the target at once.</summary>
    public float incrementDelay;

    private float _shown = float.NaN;
    private WaitSeconds? _wait;

    protected override void OnCreate()
    {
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
            yield return Wait.EndOfFrame;
        }
    }
}
