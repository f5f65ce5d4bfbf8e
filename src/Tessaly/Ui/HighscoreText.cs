using Tessaly.Engine.Routines;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// The best score: shown straight away each time the label becomes active, then counting upwards with
/// the score keeper's <c>highScore</c> as the game beats it.
/// </summary>
public sealed class HighscoreText : CountingLabel
{
    private Routine? _loop;
    private bool _started;

    protected override void OnStart()
    {
        _started = true;
        _loop = StartRoutine(DOCount());
    }

    protected override void OnEnable()
    {
        if (ScoreHandler.instance is { IsAlive: true } handler)
            scoreToShow = handler.highScore;
        // Hiding the label ends its loop; shown again it must follow the best again.
        if (_started && (_loop is null || _loop.IsDone))
            _loop = StartRoutine(DOCount());
    }

    protected override int? Target() => ScoreHandler.instance is { IsAlive: true } handler ? handler.highScore : null;
}
