using Tessaly.Engine.Core;

namespace Tessaly.Game;

/// <summary>The current score and the stored totals.</summary>
public sealed class ScoreHandler : Component
{
    public static ScoreHandler? instance;

    public int score;
    public int highScore;
    public int lifetimeScore;
    public int specialPoints;
    public int numberOfGames;
    public bool highscoreScoredInThisSession;

    public event Action<int>? OnScoredHighscore;

    public void increaseScore(int valueToAdd) => OnScoredHighscore?.Invoke(valueToAdd);
}
