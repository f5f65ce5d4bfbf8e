using Tessaly.Engine.Core;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Tutorial;

namespace Tessaly.Ui;

/// <summary>
/// The HUD over the board: the score, the pause and tutorial buttons, and the two pop-ups that live in
/// it. It listens for the score keeper's new best and pops the badge up.
/// </summary>
public sealed class InGameGUI : Component
{
    public static InGameGUI? instance;

    public Canvas canvas = null!;
    public int originalOrderInLayer;

    public ScoreText scoreText = null!;
    public HighscorePopup highscorePopup = null!;
    public NoMoreMovesPopUp noMoreMovesPopup = null!;

    private ScoreHandler? _listenedTo;

    protected override void OnCreate()
    {
        instance = this;
        highscorePopup = GetComponentInChildren<HighscorePopup>(includeInactive: true) ?? highscorePopup;
        noMoreMovesPopup = GetComponentInChildren<NoMoreMovesPopUp>(includeInactive: true) ?? noMoreMovesPopup;
        scoreText = GetComponentInChildren<ScoreText>() ?? scoreText;
        canvas = GetComponent<Canvas>() ?? canvas;
        originalOrderInLayer = canvas.SortingOrder;
        ListenForNewBest();
    }

    protected override void OnEnable() => ListenForNewBest();

    protected override void OnDestroy()
    {
        if (_listenedTo is not null)
            _listenedTo.OnScoredHighscore -= OnScoredHighscore;
        _listenedTo = null;
        if (instance == this)
            instance = null;
    }

    public void OnPauseButtonClick() => GUIManager.instance?.pauseGUI.Activate();

    /// <summary>Opens the guided tutorial from its start (a scene without one opens the how-to overlay); while it is shown the press does nothing.</summary>
    public void OnTutorialButtonClick()
    {
        // Once the last move is made the game-over sequence owns the board; the lesson would be set over it.
        var manager = VarnokGameManager.instance;
        if (EngineObject.Exists(manager) && manager.gameState != VarnokGameManager.GameState.game)
            return;
        if (EngineObject.Exists(TutorialManager.instance))
            TutorialManager.instance.Show(0, 0);
        else if (EngineObject.Exists(GUIManager.instance))
            GUIManager.instance.ShowTutorialGUI();
    }

    public void OnRefreshButtonClick()
    {
    }

    /// <summary>A resumed game shows its score at once, without counting up to it.</summary>
    public void OnGameResumed(int score)
    {
        if (EngineObject.Exists(scoreText))
            scoreText.scoreToShow = score;
    }

    public void SetSortingOrder(int value) => canvas.SortingOrder = value;

    public void ResetOriginalSortingOrder() => canvas.SortingOrder = originalOrderInLayer;

    /// <summary>Lets the badge pop up again: a new game has begun.</summary>
    public void Reset() => highscorePopup.Reset();

    private void ListenForNewBest()
    {
        var handler = ScoreHandler.instance;
        if (handler is null || handler == _listenedTo || !handler.IsAlive)
            return;
        if (_listenedTo is not null)
            _listenedTo.OnScoredHighscore -= OnScoredHighscore;
        handler.OnScoredHighscore += OnScoredHighscore;
        _listenedTo = handler;
    }

    private void OnScoredHighscore(int score)
    {
        // The badge lives in the HUD; with the HUD hidden there is nothing to pop up in.
        if (IsAlive && GameObject.ActiveInHierarchy)
            highscorePopup.PopUp();
    }
}
