using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Tests.Game;
using Tessaly.Tutorial;

namespace Tessaly.Tests.Tutorial;

/// <summary>The first-play tutorial on the real scene, played through the pointer and the buttons.</summary>
public class TutorialFlowTests
{
    private static readonly string Empty = string.Join("\n", Enumerable.Repeat("........", 8));

    [Fact]
    public void The_first_game_opens_the_tutorial_once_the_deal_is_in_and_following_the_hand_teaches_without_scoring_or_saving()
    {
        using var game = new TutorialGame();
        game.Host.Click("MenuPlayButton");
        // The flag is set at once, before any step is done; the tutorial itself waits for the deal.
        Assert.Equal(1, Prefs.GetInt("TUTORIALCOMPLETED"));
        Assert.False(TutorialGame.Showing);
        var savedBefore = TutorialGame.SavedGame();
        var specialBefore = Prefs.GetInt("SPECIALPOINTS", 0);
        game.Host.StepUntil(() => TutorialGame.Showing, 120, "the tutorial to open");
        Assert.False(TutorialGame.Spawner.isSpawningNow);
        var setAside = TutorialGame.Manager.latestTetrimoSpawnerConfiguration;
        Assert.Equal(3, setAside.Count(EngineObject.Exists));
        Assert.All(setAside, p => Assert.False(p!.GameObject.ActiveSelf));

        // Two prepared tutorials of two steps each, done by doing what the hand shows.
        var boards = new List<string>();
        for (var tutorial = 0; tutorial < 2; tutorial++)
        {
            Assert.Equal(tutorial, TutorialGame.Manager.tutorialToShowIndex);
            for (var step = 0; step < 2; step++)
            {
                Assert.Equal(step, TutorialGame.Manager.tutorialStepToShowIndex);
                FollowTheHand(game);
                boards.Add(TutorialGame.Board());
            }
            Assert.Null(GameObject.Find("TutorialNextButton"));
            game.Host.StepSeconds(1.1f);
            // The last lesson's next button ends the tutorial, and says so.
            Assert.Equal(tutorial == 0 ? "NEXT" : "PLAY", GameObject.Find("TutorialNextButton")!.GetComponentInChildren<Tessaly.Engine.UI.Text>()!.Content);
            game.Host.Click("TutorialNextButton");
        }

        // The second tutorial's placements cleared a row, then a column.
        Assert.Equal(string.Join("\n",
            ".......#",
            ".......#",
            ".......#",
            ".......#",
            "........",
            "........",
            "........",
            "........"), boards[2]);
        Assert.Equal(Empty, boards[3]);
        Assert.False(TutorialGame.Showing);
        Assert.Equal(0, ScoreHandler.instance!.score);
        Assert.Equal(specialBefore, Prefs.GetInt("SPECIALPOINTS", 0));
        Assert.Equal(savedBefore, TutorialGame.SavedGame());
        // The game comes back: its untouched empty board and the very pieces that were dealt.
        Assert.Equal(Empty, TutorialGame.Board());
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(setAside[i], TutorialGame.Spawner.spawnedTetrimos[i]);
            Assert.Same(setAside[i], TutorialGame.Spawner.tetrimoSpawnPoints[i].assignedTetrimo);
            Assert.True(setAside[i]!.GameObject.ActiveInHierarchy);
            Assert.Equal(Tessaly.Scene.GameWorldBuilder.SlotPositions[i], setAside[i]!.Transform.Position);
        }
        Assert.False(GameObject.Find("TutorialDisplay")?.ActiveInHierarchy ?? false);

        // It does not open by itself again: a restart deals a game with no tutorial.
        game.Host.Click("HomeButton");
        game.Host.StepFrames(3);
        game.PressPlay();
        Assert.False(TutorialGame.Showing);
    }

    /// <summary>Presses where the hand starts, drags to where it ends and lets go.</summary>
    private static void FollowTheHand(TutorialGame game)
    {
        var step = TutorialGame.Manager.currentShownTutorialStep!;
        var from = HeadlessHost.WorldToScreen(new Vector3(step.handStartPosition, 0f));
        var to = HeadlessHost.WorldToScreen(new Vector3(step.handEndPosition, 0f));
        var before = TutorialGame.Board();
        game.Host.Drag(from, to);
        Assert.NotEqual(before, TutorialGame.Board());
    }

    [Fact]
    public void Only_the_steps_piece_may_be_taken_and_only_the_lit_cells_take_it()
    {
        using var game = new TutorialGame();
        game.PressPlay();
        Assert.True(TutorialGame.Showing);
        var hand = TutorialGame.Manager.tutorialhand!;
        var step = TutorialGame.Manager.currentShownTutorialStep!;
        Assert.Same(TutorialGame.Spawner.tetrimoSpawnPoints[1], step.clickableSpawnPoint);
        Assert.Equal(string.Join("\n",
            "........",
            "........",
            "........",
            "...##...",
            "...##...",
            "........",
            "........",
            "........"), TutorialGame.LitCells());
        // The other slots and their pieces lie under the shadow; the step's slot and piece above it.
        var shadow = TutorialGame.Manager.tutorialShadow!.SortingOrder;
        Assert.True(TutorialGame.Spawner.tetrimoSpawnPoints[0].SortingOrder < shadow);
        Assert.True(TutorialGame.Spawner.spawnedTetrimos[2]!.SortingOrder < shadow);
        Assert.True(TutorialGame.Spawner.tetrimoSpawnPoints[1].SortingOrder > shadow);
        Assert.True(TutorialGame.Spawner.spawnedTetrimos[1]!.SortingOrder > shadow);

        // A dimmed slot's piece does not follow the pointer, and the hand goes on showing the gesture.
        var dimmed = TutorialGame.Spawner.spawnedTetrimos[0]!;
        var board = TutorialGame.Board();
        game.DragToCell(0, 0, 0);
        Assert.Equal(Tessaly.Scene.GameWorldBuilder.SlotPositions[0], dimmed.Transform.Position);
        Assert.False(dimmed.isBeingDragged);
        Assert.Equal(board, TutorialGame.Board());
        Assert.False(hand.loop!.IsDone);
        game.Host.StepSeconds(1f);
        Assert.True(hand.sr!.Color.A > 0.5f, "The hand stopped after a press on a dimmed slot.");

        // The step's piece let go over unlit cells flies back; the hand stays hidden for the rest of the step.
        var piece = TutorialGame.Spawner.spawnedTetrimos[1]!;
        game.DragToCell(1, 0, 0);
        Assert.Equal(board, TutorialGame.Board());
        for (var i = 0; i < 180; i++)
        {
            game.Host.Step();
            Assert.Equal(0f, hand.sr!.Color.A);
        }
        Assert.Equal(Tessaly.Scene.GameWorldBuilder.SlotPositions[1], piece.Transform.Position);
        Assert.Equal(0, TutorialGame.Manager.tutorialStepToShowIndex);

        // On the lit cells it is put down, and the next step starts with the hand going again.
        game.DragToCell(1, 3, 3);
        Assert.Equal(1, TutorialGame.Manager.tutorialStepToShowIndex);
        Assert.Equal(0, ScoreHandler.instance!.score);
        game.Host.StepSeconds(0.5f);
        Assert.True(hand.sr!.Color.A > 0.5f);
    }

    [Fact]
    public void The_hand_glides_at_depth_zero_and_arrives_exactly_at_the_end_point_every_cycle()
    {
        using var game = new TutorialGame();
        game.PressPlay();
        var hand = TutorialGame.Manager.tutorialhand!;
        var step = TutorialGame.Manager.currentShownTutorialStep!;
        var end = new Vector3(step.handEndPosition, 0f);
        var arrivals = 0;
        var wasThere = false;
        // Two cycles of about 2.3 s each.
        for (var i = 0; i < 60 * 5; i++)
        {
            game.Host.Step();
            Assert.Equal(0f, hand.Transform.Position.Z);
            var there = hand.Transform.Position == end;
            if (there && !wasThere)
                arrivals++;
            wasThere = there;
        }
        Assert.Equal(2, arrivals);
    }

    [Fact]
    public void Skip_during_the_first_step_gives_back_the_game_as_it_was()
    {
        using var game = new TutorialGame();
        game.PressPlay();
        Assert.True(TutorialGame.Showing);
        var setAside = TutorialGame.Manager.latestTetrimoSpawnerConfiguration;
        game.DragToCell(1, 3, 3);
        game.Host.Click("TutorialSkipButton");
        Assert.False(TutorialGame.Showing);
        Assert.Equal(Empty, TutorialGame.Board());
        for (var i = 0; i < 3; i++)
            Assert.Same(setAside[i], TutorialGame.Spawner.spawnedTetrimos[i]);
        Assert.Equal(0, ScoreHandler.instance!.score);
        // The completed screen that was due a second after the last placement never comes after a skip.
        game.Host.StepSeconds(1.5f);
        Assert.Null(GameObject.Find("TutorialCompleted"));

        // The game then plays on as before: a placement scores and saves.
        var piece = TutorialGame.Spawner.spawnedTetrimos[0]!;
        var squares = piece.tetrimoPieces.Length;
        game.DragToCell(0, 3, 3);
        Assert.False(piece.IsAlive);
        Assert.Equal(squares, ScoreHandler.instance.score);
        Assert.Equal(squares, Prefs.GetInt("LAST_SCORE"));
    }

    [Fact]
    public void The_tutorial_button_opens_it_again_over_a_resumed_game_and_gives_that_game_back_unchanged()
    {
        var board = Enumerable.Repeat("0", 64).ToArray();
        foreach (var k in new[] { 0, 1, 2, 9, 63 })
            board[k] = "1";
        var stored = GameWorld.Stored(
            ("TUTORIALCOMPLETED", 1),
            ("LOAD_GAME_STATE", 1),
            ("LAST_GRID_STATE", string.Join(",", board)),
            ("LAST_SPAWNER_STATE", "Square2,null,Line3H"),
            ("LAST_SCORE", 42));
        using var game = new TutorialGame(stored);
        game.Host.StepSeconds(0.5f);
        Assert.False(TutorialGame.Showing);
        var before = TutorialGame.GameSnapshot();
        var saved = TutorialGame.SavedGame();

        game.Host.Click("TutorialButton");
        Assert.True(TutorialGame.Showing);
        // Pressed again while shown (here through the manager, as the bar covers the button): nothing happens.
        TutorialGame.Manager.Show(0, 0);
        Assert.Equal(0, TutorialGame.Manager.tutorialToShowIndex);
        Assert.NotEqual(before, TutorialGame.GameSnapshot());

        game.DragToCell(1, 3, 3);
        game.DragToCell(0, 6, 2);
        game.Host.StepSeconds(1.1f);
        game.Host.Click("TutorialNextButton");
        game.Host.Click("TutorialSkipButton");

        Assert.False(TutorialGame.Showing);
        Assert.Equal(before, TutorialGame.GameSnapshot());
        Assert.Equal(saved, TutorialGame.SavedGame());
        Assert.Equal(42, ScoreHandler.instance!.score);
    }

    [Fact]
    public void Closed_during_the_tutorial_the_next_start_resumes_the_saved_game_and_the_tutorial_stays_shut()
    {
        var preferences = new MemoryPreferenceBackend();
        string saved;
        using (var first = new TutorialGame(preferences))
        {
            first.PressPlay();
            Assert.True(TutorialGame.Showing);
            first.DragToCell(1, 3, 3);
            saved = TutorialGame.SavedGame();
        }
        using var second = new TutorialGame(preferences);
        second.Host.StepSeconds(1f);
        Assert.False(TutorialGame.Showing);
        Assert.Equal(VarnokGameManager.GameState.game, VarnokGameManager.instance!.gameState);
        Assert.Equal(Empty, TutorialGame.Board());
        Assert.Equal(saved, TutorialGame.SavedGame());
    }

    [Fact]
    public void A_restart_from_pause_during_the_tutorial_closes_it_and_starts_a_clean_game()
    {
        using var game = new TutorialGame();
        game.PressPlay();
        game.DragToCell(1, 3, 3);
        TutorialGame.Manager.tutorialhand!.StopMoveAndHide();
        GUIManagerPause();
        game.Host.Click("RestartButton");
        game.Host.StepSeconds(0.8f);

        Assert.False(TutorialGame.Showing);
        Assert.Equal(Empty, TutorialGame.Board());
        Assert.Equal(3, TutorialGame.Spawner.spawnedTetrimos.Count(p => EngineObject.Exists(p) && p.GameObject.ActiveInHierarchy));
        Assert.Equal(0, ScoreHandler.instance!.score);
        // The new game plays as any game does.
        var piece = TutorialGame.Spawner.spawnedTetrimos[1]!;
        var squares = piece.tetrimoPieces.Length;
        game.DragToCell(1, 3, 3);
        Assert.Equal(squares, ScoreHandler.instance.score);
    }

    private static void GUIManagerPause() => Tessaly.Ui.GUIManager.instance!.pauseGUI.Activate();

    [Fact]
    public void The_tutorial_never_opens_over_the_game_over_sequence()
    {
        using var game = new TutorialGame(GameWorld.Stored(("TUTORIALCOMPLETED", 1)));
        game.PressPlay();
        Assert.False(TutorialGame.Showing);
        VarnokGameManager.instance!.gameState = VarnokGameManager.GameState.gameover;
        Tessaly.Ui.InGameGUI.instance!.OnTutorialButtonClick();
        game.Host.Step();
        Assert.False(TutorialGame.Showing);

        // Asked for while a deal is on its way, it waits; when that deal ends the game it never opens.
        VarnokGameManager.instance.gameState = VarnokGameManager.GameState.game;
        TutorialGame.Spawner.isSpawningNow = true;
        game.Host.Click("TutorialButton");
        game.Host.StepFrames(3);
        Assert.False(TutorialGame.Showing);
        VarnokGameManager.instance.gameState = VarnokGameManager.GameState.gameover;
        TutorialGame.Spawner.isSpawningNow = false;
        game.Host.StepFrames(3);
        Assert.False(TutorialGame.Showing);

        VarnokGameManager.instance.gameState = VarnokGameManager.GameState.game;
        game.Host.Click("TutorialButton");
        Assert.True(TutorialGame.Showing);
    }
}
