using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>
/// The HUD's score: counts towards the score keeper's <c>score</c> while active. Hidden, it forgets
/// what it showed, so a HUD shown again counts up from 0.
/// </summary>
public sealed class ScoreText : CountingLabel
{
    protected override void OnEnable() => StartRoutine(DOCount());

    protected override void OnDisable()
    {
        StopAllRoutines();
        scoreToShow = 0f;
    }

    protected override int? Target() => ScoreHandler.instance is { IsAlive: true } handler ? handler.score : null;
}
