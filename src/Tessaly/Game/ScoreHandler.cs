using Tessaly.Engine.Core;
using Tessaly.Engine.Storage;

namespace Tessaly.Game;

/// <summary>The current score, and the stored totals: best score, lifetime score, special points, games played.</summary>
public sealed class ScoreHandler : Component
{
    public static ScoreHandler? instance;

    private int _score;
    private int _highScore;

    public int score
    {
        get => _score;
        set
        {
            if (_score == value)
                return;
            _score = value;
            Changed?.Invoke();
        }
    }

    public int highScore
    {
        get => _highScore;
        set
        {
            if (_highScore == value)
                return;
            _highScore = value;
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// Raised when <see cref="score"/> or <see cref="highScore"/> changes, or when this keeper stops being
    /// <see cref="instance"/> (a new one took its place, or it was destroyed): the labels sleep until then.
    /// </summary>
    public event Action? Changed;
    public int lifetimeScore;
    public int specialPoints;
    public int numberOfGames;

    public string highScorePlayerPrefsName = "HIGHSCORE";
    public string lifeTimeScorePlayerPrefsName = "LIFETIMESCORE";
    public string specialPointsPlayerPrefsName = "SPECIALPOINTS";
    public string numberOfGamesPlayerPrefsName = "NUMBEROFGAMES";

    /// <summary>The new-best event has been raised in this game.</summary>
    public bool highscoreScoredInThisSession;

    /// <summary>Raised once per game, with the score, when it first passes the best that stood when the game began.</summary>
    public event Action<int>? OnScoredHighscore;

    protected override void OnCreate()
    {
        var previous = instance;
        instance = this;
        if (previous is not null && !ReferenceEquals(previous, this))
            previous.Changed?.Invoke();
        loadHighScoreFromPrefs();
        loadLifeTimeScoreFromPrefs();
        loadSpecialPointsFromPlayerPrefs();
        loadNumberOfGamesFromPlayerPrefs();
    }

    // A reloaded scene makes a new one; until then nothing reaches the destroyed one.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        Changed?.Invoke();
    }

    public void increaseScore(int valueToAdd)
    {
        score = AddCapped(score, valueToAdd);
        lifetimeScore = AddCapped(lifetimeScore, valueToAdd);
        saveLifeTimeScoreToPrefs();
        if (score > highScore)
        {
            if (!highscoreScoredInThisSession)
                OnScoredHighscore?.Invoke(score);
            highscoreScoredInThisSession = true;
            highScore = score;
            saveHighScoreToPrefs();
        }
    }

    public void increaseSpecialPoints(int valueToAdd)
    {
        specialPoints = AddCapped(specialPoints, valueToAdd);
        saveSpecialPointsToPlayerPrefs();
    }

    /// <summary>Spends special points; the shop checks the balance first.</summary>
    public void removeSpecialPoints(int specialPointsToRemove)
    {
        specialPoints = AddCapped(specialPoints, -(long)specialPointsToRemove);
        saveSpecialPointsToPlayerPrefs();
    }

    public void incrementNumberOfGames()
    {
        numberOfGames = AddCapped(numberOfGames, 1);
        Prefs.SetInt(numberOfGamesPlayerPrefsName, numberOfGames);
    }

    /// <summary>
    /// Totals stop at the ends of the integer range: a wrapped total would turn a long-kept score
    /// negative and be written back that way.
    /// </summary>
    private static int AddCapped(int total, long add) => (int)Math.Clamp(total + add, int.MinValue, int.MaxValue);

    public void reset()
    {
        highscoreScoredInThisSession = false;
        score = 0;
    }

    public void loadHighScoreFromPrefs() => highScore = Prefs.GetInt(highScorePlayerPrefsName, 0);

    public void loadLifeTimeScoreFromPrefs() => lifetimeScore = Prefs.GetInt(lifeTimeScorePlayerPrefsName, 0);

    public void loadSpecialPointsFromPlayerPrefs() => specialPoints = Prefs.GetInt(specialPointsPlayerPrefsName, 0);

    public void loadNumberOfGamesFromPlayerPrefs() => numberOfGames = Prefs.GetInt(numberOfGamesPlayerPrefsName, 0);

    public void saveHighScoreToPrefs() => Prefs.SetInt(highScorePlayerPrefsName, highScore);

    public void saveLifeTimeScoreToPrefs() => Prefs.SetInt(lifeTimeScorePlayerPrefsName, lifetimeScore);

    public void saveSpecialPointsToPlayerPrefs() => Prefs.SetInt(specialPointsPlayerPrefsName, specialPoints);
}
