using System.Collections;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Tutorial;

namespace Tessaly.Game;

/// <summary>
/// The game's coarse state, and the transitions that involve several subsystems: starting a game (fresh
/// or resumed), resetting board and slots, and the game-over sequence with its two endings. It tells the
/// screens and the kit what happened through its events and never reaches into a screen; the scene
/// connects the listeners and gives it the no-more-moves pop-up.
/// </summary>
public sealed class VarnokGameManager : Component
{
    public enum GameState
    {
        menu = 0,
        game = 1,
        gameover = 2,
        shop = 3,
    }

    public static VarnokGameManager? instance;

    public GameState gameState = GameState.menu;

    /// <summary>The pop-up the game-over sequence shows first; null where the scene has none.</summary>
    public INoMoreMovesPopup? noMoreMovesPopup;

    /// <summary>The board and slots were made fresh (the last step of a reset).</summary>
    public event Action? GameReset;

    /// <summary>A game has started, fresh or resumed: it is counted, in play and saved.</summary>
    public event Action? GameStarted;

    /// <summary>A saved game was put back; the argument is its score.</summary>
    public event Action<int>? GameResumed;

    /// <summary>The game has ended without a chance taken, after the game-over sound.</summary>
    public event Action? GameEnded;

    protected override void OnCreate()
    {
        GameTime.TargetFrameRate = 60;
        instance = this;
    }

    // A reloaded scene makes a new one; until then nothing reaches the destroyed one.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void OnStart()
    {
        if (GameStateSerializer.HasToResumeGameState)
        {
            StartGame(false, false);
            // One frame later, once the fresh deal of the start has begun.
            StartRoutine(WaitFrame(ResumeGameState));
        }
        OneMoreChanceController.instance?.SetCallbacks(_Revive, _GameOver);
    }

    /// <summary>Starts a game: always a full reset, then a saved empty game unless a saved one is waiting to be resumed.</summary>
    public void StartGame(bool resetScore, bool resetOneMoreChance)
    {
        _ = resetScore;
        _ = resetOneMoreChance;
        ResetGame(true, true);
        if (EngineObject.Exists(ScoreHandler.instance))
            ScoreHandler.instance.incrementNumberOfGames();
        gameState = GameState.game;
        if (!GameStateSerializer.HasToResumeGameState)
        {
            GameStateSerializer.SaveCurrentState(Grid.instance, TetrimoSpawner.instance, ScoreHandler.instance);
            GameStateSerializer.HasToResumeGameState = true;
        }
        // The screens show the in-game screen and close the main menu; the banner and, on the first game
        // ever, the tutorial listen here too.
        GameStarted?.Invoke();
    }

    public void ResetGame(bool resetScore, bool resetOneMoreChance)
    {
        // A restart from the pause screen can come while the tutorial is shown: close it first, or its
        // end would later put the old game's board and pieces over the new game.
        if (EngineObject.Exists(TutorialManager.instance) && TutorialManager.instance.isShowingTutorial)
            TutorialManager.instance.EndTutorial();
        if (EngineObject.Exists(SoundsManager.instance))
            SoundsManager.instance.PlayGameStartSound();
        if (resetOneMoreChance)
            OneMoreChanceController.instance?.ResetState();
        if (resetScore && EngineObject.Exists(ScoreHandler.instance))
            ScoreHandler.instance.reset();
        if (EngineObject.Exists(TetrimoSpawner.instance))
            TetrimoSpawner.instance.Reset(true);
        if (EngineObject.Exists(Grid.instance))
            Grid.instance.ClearGrid();
        GameReset?.Invoke();
    }

    /// <summary>Puts the saved board, pieces and score into the running game.</summary>
    public void ResumeGameState()
    {
        Log.Debug("### RESUME");
        if (EngineObject.Exists(Grid.instance))
        {
            var board = GameStateSerializer.LoadGridConfiguration(out var oddEntries);
            // A board of the wrong size is dropped whole (and said so); only a board that is applied is worth a note on odd entries.
            if (oddEntries > 0 && board.Length == Grid.instance.gridPieces.Count)
                Log.Warning($"Saved board: {oddEntries} of its {board.Length} entries are neither 0 nor 1 and read as filled cells.");
            Grid.instance.SetGridByConfiguration(board);
            Grid.instance.ApplyBlockColors(GameStateSerializer.LoadGridColors());
        }
        if (EngineObject.Exists(TetrimoSpawner.instance))
        {
            TetrimoSpawner.instance.SetSpawnedTetrimosByConfiguration(GameStateSerializer.LoadSpawnerConfiguration());
            TetrimoSpawner.instance.SetSpawnedRotations(GameStateSerializer.LoadSpawnerRotations());
        }
        var score = GameStateSerializer.LoadLastScore();
        if (EngineObject.Exists(ScoreHandler.instance))
            ScoreHandler.instance.score = score;
        GameResumed?.Invoke(score);
        // The saved pieces are in their slots now, and nothing else would test them: a game saved just
        // before its game-over test (a kill, or the window closed, in between) would wait for ever.
        // A restore that dealt afresh runs the test at the end of that deal instead.
        var spawner = TetrimoSpawner.instance;
        if (EngineObject.Exists(spawner) && !spawner.HasToSpawnNewTetrimos()
            && EngineObject.Exists(Grid.instance) && Grid.instance.IsGameOver() && !TutorialState.IsShowing)
            StartRoutine(GameOver(0f));
    }

    /// <summary>The sequence after the last possible move; the caller starts it on its own object. The delay changes nothing.</summary>
    public IEnumerator GameOver(float delay)
    {
        _ = delay;
        // One game-over sequence at a time. A placement and a deal that ends in the same moments can both
        // find that nothing fits; two sequences would drive the one pop-up in opposite directions for ever.
        if (gameState == GameState.gameover)
        {
            Log.Debug("Game over already under way");
            yield break;
        }
        gameState = GameState.gameover;
        GameStateSerializer.HasToResumeGameState = false;
        var popup = noMoreMovesPopup;
        if (popup is EngineObject { IsAlive: true })
        {
            yield return StartRoutine(popup.Show());
            popup.Hide();
        }
        var chance = OneMoreChanceController.instance;
        if (chance is null)
            _GameOver();
        else
            chance.Activate();
    }

    private void _Revive()
    {
        gameState = GameState.game;
        if (EngineObject.Exists(Grid.instance))
            Grid.instance.Revive();
    }

    private void _GameOver()
    {
        if (EngineObject.Exists(SoundsManager.instance))
            SoundsManager.instance.PlayGameOverSound();
        GameEnded?.Invoke();
        // The new-best stat (amount 4) is sent here once the stats sender is part of the game.
        RateUsPopupController.instance?.ShowReviewCheck(true, 0f);
        // Then the "gameover" interstitial, whose close only logs "Interstitial Shown GAMEOVER", once the ads are part of the game.
    }

    /// <summary>The revive ending of the game-over sequence, as the one-more-chance offer will call it.</summary>
    internal void Revive() => _Revive();

    private static IEnumerator WaitFrame(Action a)
    {
        yield return Wait.NextFrame;
        a();
    }
}
