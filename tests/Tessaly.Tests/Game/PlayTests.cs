/*
 * Plays whole moves on the real game scene and checks what they leave behind: the board, the
 * slots, the score, the sounds, the log and the saved preferences. A test creates a GameWorld,
 * calls StartGame, sets the pieces with Deal and often the cells with SetBoard, then drags with
 * the pointer and steps the host, because deals, flights and animations advance only with frames.
 * The GameWorld helpers and Prefs are static and speak for the current world, so a test that needs
 * two worlds disposes the first before it creates the second.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Storage;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Scene;

namespace Tessaly.Tests.Game;

/// <summary>Moves played through the pointer on the real scene.</summary>
public class PlayTests
{
    /// <summary>
    /// The saved form of an empty board: 64 comma-separated cells, row by row, so the cell at row r
    /// and column c is entry r * 8 + c.
    /// </summary>
    private static readonly string EmptyBoardText = string.Join(",", Enumerable.Repeat("0", 64));

    [Fact]
    public void First_launch_waits_on_the_menu_and_play_deals_three_pieces_and_saves_an_empty_game()
    {
        using var world = new GameWorld();
        world.Host.StepFrames(3);
        Assert.Equal(VarnokGameManager.GameState.menu, GameWorld.Manager.gameState);
        Assert.True(GameWorld.Spawner.HasToSpawnNewTetrimos());

        // The checks below run before any frame has passed, so the save must be written inside
        // StartGame itself. The pieces are dealt only on the next step, which is why the saved
        // slots still read null,null,null here.
        GameWorld.Manager.StartGame(true, true);
        Assert.Equal(VarnokGameManager.GameState.game, GameWorld.Manager.gameState);
        Assert.Equal(1, GameWorld.SoundsPlaying("gamestart"));
        Assert.Equal(EmptyBoardText, Prefs.GetString("LAST_GRID_STATE"));
        Assert.Equal("null,null,null", Prefs.GetString("LAST_SPAWNER_STATE"));
        Assert.Equal(0, Prefs.GetInt("LAST_SCORE", -1));
        Assert.Equal(1, Prefs.GetInt("LOAD_GAME_STATE"));
        Assert.Equal(1, Prefs.GetInt("NUMBEROFGAMES"));

        world.Host.Step();
        // Dealt to the right of their slots at slot scale, then they slide in.
        for (var i = 0; i < 3; i++)
        {
            var piece = GameWorld.Piece(i);
            Assert.Equal(GameWorldBuilder.SlotPositions[i].X + 5f, piece.Transform.Position.X, 3);
            Assert.Equal(GameWorldBuilder.SlotScale, piece.Transform.LocalScale.X, 5);
        }
        // The slide must have ended before positions are compared exactly; one frame after the
        // deal the pieces are still 5 units to the right.
        world.WaitForDeal();
        for (var i = 0; i < 3; i++)
            Assert.Equal(GameWorldBuilder.SlotPositions[i], GameWorld.Piece(i).Transform.Position);
    }

    [Fact]
    public void A_placement_fills_the_cells_scores_a_point_per_square_and_saves_the_game()
    {
        using var world = new GameWorld();
        world.StartGame();
        // Slots 0 and 2 stay filled after the first drag, so no new deal comes in to change the
        // saved slots.
        world.Deal("Single,L3_0,Line3H");
        var newBest = new List<int>();
        GameWorld.Score.OnScoredHighscore += newBest.Add;

        world.DragToCell(1, 2, 3);

        Assert.Equal(string.Join("\n",
            "........",
            "........",
            "...#....",
            "...##...",
            "........",
            "........",
            "........",
            "........"), GameWorld.Board());
        Assert.False(EngineObject.Exists(GameWorld.Spawner.spawnedTetrimos[1]));
        Assert.Equal(3, GameWorld.Score.score);
        Assert.Equal(1, GameWorld.SoundsPlaying("place"));
        var board = Enumerable.Repeat("0", 64).ToArray();
        // Row 2 column 3 is 2 * 8 + 3 = 19, and the two squares below it, at row 3 columns 3 and
        // 4, are 27 and 28.
        board[19] = board[27] = board[28] = "1";
        Assert.Equal(string.Join(",", board), Prefs.GetString("LAST_GRID_STATE"));
        Assert.Equal("Single,null,Line3H", Prefs.GetString("LAST_SPAWNER_STATE"));
        Assert.Equal(3, Prefs.GetInt("LAST_SCORE"));
        Assert.Equal([3], newBest);

        // Three more squares make 6. The event was already raised at 3, the first score above the
        // old best, and is not raised again, yet the stored high score goes on rising with the
        // score.
        world.DragToCell(2, 6, 0);
        Assert.Equal(6, GameWorld.Score.score);
        Assert.Equal([3], newBest);
        Assert.Equal(6, Prefs.GetInt("HIGHSCORE"));
        Assert.Equal(6, Prefs.GetInt("LIFETIMESCORE"));
    }

    [Fact]
    public void A_score_that_only_ties_the_best_raises_no_new_best()
    {
        // The stored best is 4. The four squares of the first piece only equal it and must stay
        // silent; the single square then makes 5, and that is the score reported.
        using var world = new GameWorld(GameWorld.Stored(("HIGHSCORE", 4)));
        world.StartGame();
        world.Deal("L4_0,Single,null");
        var newBest = new List<int>();
        GameWorld.Score.OnScoredHighscore += newBest.Add;
        world.DragToCell(0, 0, 0);
        Assert.Empty(newBest);
        Assert.False(GameWorld.Score.highscoreScoredInThisSession);
        world.DragToCell(1, 5, 5);
        Assert.Equal([5], newBest);
    }

    /// <summary>
    /// Each row holds a label for the test list, then the row and column at which square 0 of the
    /// bar is aimed. From column 6 the three squares would need columns 6, 7 and 8, and the last
    /// column is 7.
    /// </summary>
    public static TheoryData<string, int, int> RefusedReleases => new()
    {
        // A square lands on a filled cell.
        { "over a filled cell", 0, 0 },
        // The bar's right end would hang off the board: two squares share the edge cell.
        { "beyond the edge", 4, 6 },
    };

    [Theory]
    [MemberData(nameof(RefusedReleases))]
    public void A_refused_release_flies_back_in_a_tenth_of_a_second_and_changes_nothing_else(string what, int row, int column)
    {
        _ = what;
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,null,Single");
        GameWorld.SetBoard("#.......", "........", "........", "........", "........", "........", "........", "........");
        world.Host.Step();
        var piece = GameWorld.Piece(0);
        var boardBefore = GameWorld.Board();
        var savedBoard = Prefs.GetString("LAST_GRID_STATE");
        // The write count and the log length are taken just before the drag, so a refused drop
        // that saves the same values again, or runs the game-over check, is caught even though the
        // visible state looks unchanged.
        var writes = world.Preferences.WriteCount;
        var logLines = world.Host.Logs.Lines.Count;

        // The drag is done by hand, not through DragToCell, so that the sorting order and scale
        // can be read while the piece is still held. The pointer target is worked out from the
        // piece, because the pointer does not sit on square 0 during a drag.
        var from = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[0]);
        var to = HeadlessHost.WorldToScreen(piece.PointerToDropSquareZeroAt(GameWorld.CellPosition(row, column)));
        world.Host.PressAt(from);
        world.Host.Step();
        Assert.Equal(GameArt.SortDragged, piece.SortingOrder);
        // Ten small moves, one a frame, give the piece time to grow from slot scale to full size
        // before the check that follows.
        for (var i = 1; i <= 10; i++)
        {
            world.Host.MoveTo(Vector2.Lerp(from, to, i / 10f));
            world.Host.Step();
        }
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        world.Host.Release(to);
        world.Host.Step();

        Assert.True(piece.IsAlive);
        Assert.Equal(GameArt.SortPiece, piece.SortingOrder);
        // Two frames after the release frame the piece must still be on its way, and four frames
        // later it must be home. A tenth of a second is six frames at 60 a second, so a snap back
        // or a slower flight fails one of the two checks.
        world.Host.StepFrames(2);
        Assert.NotEqual(piece.originalSpawnPos, piece.Transform.Position);
        world.Host.StepFrames(4);
        Assert.Equal(piece.originalSpawnPos, piece.Transform.Position);
        Assert.Equal(GameWorldBuilder.SlotScale, piece.Transform.LocalScale.X, 6);
        Assert.Null(piece.OnReturnToSpawnPointRoutine);

        Assert.Equal(boardBefore, GameWorld.Board());
        Assert.Equal(savedBoard, Prefs.GetString("LAST_GRID_STATE"));
        Assert.Equal(writes, world.Preferences.WriteCount);
        Assert.Equal(0, GameWorld.SoundsPlaying("place"));
        Assert.Equal(0, GameWorld.Score.score);
        Assert.DoesNotContain(world.Host.Logs.Lines.Skip(logLines), l => l.Message is "GAME CAN CONTINUE" or "GAME OVER2");
    }

    [Fact]
    public void Grabbing_a_piece_while_it_flies_back_stops_the_flight()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,null,null");
        var piece = GameWorld.Piece(0);
        var slot = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[0]);
        // A point 20 units to the right lies far outside the board, so the drop is refused and the
        // flight home begins.
        var offBoard = HeadlessHost.WorldToScreen(new Vector3(20f, 0f, 0f));
        world.Host.Drag(slot, offBoard);
        Assert.NotNull(piece.OnReturnToSpawnPointRoutine);
        world.Host.Step();

        // The press goes to the slot, not to where the piece is at that moment, so a piece in
        // flight must still be picked through its slot. The flight routine has to be dropped on
        // the grab, or it would pull the piece out of the player's hand.
        world.Host.PressAt(slot);
        world.Host.Step();
        Assert.Null(piece.OnReturnToSpawnPointRoutine);
        Assert.True(piece.isBeingDragged);
        world.Host.Release(slot);
        // Twice the length of the flight, since letting go over the slot is again a drop off the
        // board and sends the piece home once more.
        world.Host.StepSeconds(0.2f);
        Assert.Equal(piece.originalSpawnPos, piece.Transform.Position);
    }

    [Fact]
    public void A_placement_that_fills_a_row_and_a_column_clears_both_with_one_line_sound_and_ghost_blocks()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Single,Single,Single");
        // Only the corner at row 7 column 0 is missing from both the bottom row and the left
        // column, so one square completes the two together. The block at row 3 column 5 belongs to
        // neither and must survive.
        GameWorld.SetBoard(
            "#.......",
            "#.......",
            "#.......",
            "#....#..",
            "#.......",
            "#.......",
            "#.......",
            ".#######");
        var reported = new List<int>();
        GameWorld.Grid.LinesCleared += reported.Add;
        world.DragToCell(0, 7, 0);

        Assert.Equal(string.Join("\n",
            "........",
            "........",
            "........",
            ".....#..",
            "........",
            "........",
            "........",
            "........"), GameWorld.Board());
        Assert.Equal(1, GameWorld.SoundsPlaying("line"));
        Assert.Contains("CLEAN 2", world.Logs);
        // Both lines arrive in one report of 2, not two reports of 1. They add 2 special points,
        // while the score rises only by the one square placed.
        Assert.Equal([2], reported);
        Assert.Equal(2, GameWorld.Score.specialPoints);
        Assert.Equal(2, Prefs.GetInt("SPECIALPOINTS"));
        Assert.Equal(1, GameWorld.Score.score);

        // One ghost block per cell of each line, the crossing cell twice; they fade one after another.
        var ghosts = Ghosts();
        // Eight cells for the row and eight for the column make 16, because the shared corner is
        // not merged.
        Assert.Equal(16, ghosts.Count);
        Assert.All(ghosts, g => Assert.Equal(GameArt.SortFilled + GameArt.SortGhostRaise, g.graphicWhenFilled!.SortingOrder));
        // The crossing cell sinks first (it opens its row) and slides right last (it closes its column).
        var corner = GameWorld.CellPosition(7, 0);
        world.Host.StepSeconds(0.2f);
        var sinking = Assert.Single(Ghosts(), g => g.spawnPosition == corner && g.Transform.Position.Y < corner.Y - 0.1f);
        Assert.Equal(corner.X, sinking.Transform.Position.X);
        Assert.True(sinking.graphicWhenFilled!.Color.A < 0.5f);
        // At 0.7 seconds the row's ghost on the corner has ended and is hidden, so the single
        // match left there is the column's, which moves sideways and keeps its height.
        world.Host.StepSeconds(0.5f);
        var sliding = Assert.Single(Ghosts(), g => g.spawnPosition == corner);
        Assert.True(sliding.Transform.Position.X > corner.X + 0.1f);
        Assert.Equal(corner.Y, sliding.Transform.Position.Y);
        world.Host.StepSeconds(0.4f);
        Assert.Empty(Ghosts());
        Assert.Equal(0, GameWorld.SoundsPlaying("line"));
    }

    [Fact]
    public void A_ghost_that_has_served_one_cleared_line_fades_at_the_same_pace_for_the_next()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Single,Single,null");
        // Two rows, each one square short at opposite ends, so two placements 0.2 seconds apart
        // clear one line each and their ghost animations overlap.
        GameWorld.SetBoard(
            "#######.",
            ".#######",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        world.DragToCell(0, 0, 7);
        world.Host.StepSeconds(0.2f);
        // The top row's first ghosts have faded out while its last still fade: the next clear takes one of them.
        world.DragToCell(1, 1, 0);
        var start = GameWorld.CellPosition(1, 0);
        // The ghost on the first cell of the second line must be nearly faded at 0.25 seconds and
        // gone at 0.35. One that kept a delay or a part-run fade from its earlier use would fall
        // outside these limits.
        world.Host.StepSeconds(0.25f);
        var first = Assert.Single(Ghosts(), g => g.spawnPosition == start);
        Assert.InRange(first.graphicWhenFilled!.Color.A, 0.01f, 0.3f);
        world.Host.StepSeconds(0.1f);
        Assert.DoesNotContain(Ghosts(), g => g.spawnPosition == start);
        world.Host.StepSeconds(0.6f);
        Assert.Empty(Ghosts());
    }

    /// <summary>The ghost blocks on show (those whose animation has ended wait, hidden, to be used again).</summary>
    private static List<GridPiece> Ghosts() =>
        Engine.Engine.RootObjects.Where(o => o.IsAlive && o.ActiveSelf && o.GetComponent<GridPiece>() is not null).Select(o => o.GetComponent<GridPiece>()!).ToList();

    /// <summary>
    /// The same last piece is dropped at row 0 column 7 in both cases; only the seven blocks beside
    /// it decide whether a line is cleared and the deal has to wait.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_deal_after_the_last_piece_comes_a_frame_later_or_after_the_clear_animation(bool clearsALine)
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("null,Single,null");
        if (clearsALine)
            GameWorld.SetBoard("#######.", "........", "........", "........", "........", "........", "........", "........");
        world.DragToCell(1, 0, 7);
        Assert.True(GameWorld.Spawner.HasToSpawnNewTetrimos());
        if (clearsALine)
        {
            // The deal must still be pending at 0.74 seconds and must come within the next three
            // frames, which holds the wait to both a lower and an upper bound.
            world.Host.StepSeconds(0.74f);
            Assert.True(GameWorld.Spawner.HasToSpawnNewTetrimos());
            world.Host.StepUntil(() => !GameWorld.Spawner.HasToSpawnNewTetrimos(), 3);
        }
        else
        {
            world.Host.Step();
        }
        Assert.False(GameWorld.Spawner.HasToSpawnNewTetrimos());
        Assert.Equal(1, GameWorld.SoundsPlaying("spawn"));
        // The saved slots must be the names of the new pieces in slot order, so the save is made
        // after the deal and not before it.
        var names = string.Join(",", GameWorld.Spawner.spawnedTetrimos.Select(t => t!.GameObject.Name));
        Assert.Equal(names, Prefs.GetString("LAST_SPAWNER_STATE"));
    }

    [Fact]
    public void A_chosen_deal_comes_next_slot_by_slot_and_a_rotated_piece_lands_where_it_is_aimed()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("null,Single,null");
        // The choice waits until the last piece has been placed. A null in it leaves that slot
        // empty, and a name that matches no piece throws an ArgumentException.
        GameWorld.ChooseNextDeal("Line4H,null,Square2");
        world.DragToCell(1, 0, 0);
        world.Host.Step();
        Assert.Equal("Line4H,null,Square2", Prefs.GetString("LAST_SPAWNER_STATE"));
        Assert.Throws<ArgumentException>(() => GameWorld.ChooseNextDeal("NoSuchPiece"));

        // A quarter turn stands the line up from square 0, which still lands on the cell the drop was aimed at.
        var line = GameWorld.Piece(0);
        // The line runs to the right from square 0, so a turn of 90 degrees about Z makes it run
        // upwards. Row 0 is at the top of the board, so a drop aimed at row 4 fills rows 4, 3, 2
        // and 1 of column 2.
        line.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        world.DragToCell(0, 4, 2);
        Assert.Equal(string.Join("\n",
            "#.......",
            "..#.....",
            "..#.....",
            "..#.....",
            "..#.....",
            "........",
            "........",
            "........"), GameWorld.Board());
    }

    [Fact]
    public void A_restart_while_the_next_deal_waits_for_the_clear_animation_leaves_only_the_new_deal()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("null,Single,null");
        GameWorld.SetBoard("#######.", "........", "........", "........", "........", "........", "........", "........");
        world.DragToCell(1, 0, 7);
        world.Host.StepSeconds(0.3f);
        GameWorld.Manager.StartGame(true, true);
        // The waiting deal was due about three quarters of a second after the clear. With 0.3
        // seconds already gone, one more second runs well past that moment, so a deal the restart
        // failed to cancel would have shown itself.
        world.Host.StepSeconds(1f);

        // The search covers the pieces in the world whether or not a slot refers to them, less the
        // templates, so a piece left over from the old game would push the count above 3.
        var pieces = GameObject.FindObjectsOfTypeAll<Tetrimo>().Where(t => !t.GameObject.IsTemplate).ToList();
        Assert.Equal(3, pieces.Count);
        Assert.All(pieces, p => Assert.Contains(p, GameWorld.Spawner.spawnedTetrimos));
        Assert.Equal(0, GameWorld.SoundsPlaying("spawn"));
    }

    /// <summary>
    /// The word dealt stands for a result that cannot be named beforehand: the slots must then all
    /// be filled, with whichever shapes. A single saved piece is enough to stop a new deal.
    /// </summary>
    [Theory]
    [InlineData("null,Single,null", "null,Single,null")]
    [InlineData("Single,null,L3_0", "Single,null,L3_0")]
    [InlineData("null,null,null", "dealt")]
    public void Restoring_saved_slots_fills_them_and_deals_only_when_all_are_empty(string saved, string expected)
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal(saved);
        world.Host.StepFrames(30);
        var slots = GameWorld.Spawner.tetrimoSpawnPoints.Select(s => EngineObject.Exists(s.assignedTetrimo) ? s.assignedTetrimo.GameObject.Name : "null").ToArray();
        if (expected == "dealt")
            Assert.DoesNotContain("null", slots);
        else
            Assert.Equal(expected, string.Join(",", slots));
        // Thirty frames have passed, so a piece that slid in has arrived and one restored from a
        // save has not drifted from its slot.
        for (var i = 0; i < 3; i++)
        {
            if (GameWorld.Spawner.spawnedTetrimos[i] is { } piece && piece.IsAlive)
                Assert.Equal(GameWorldBuilder.SlotPositions[i], piece.Transform.Position);
        }
    }

    [Fact]
    public void A_restart_resumes_the_saved_board_pieces_and_score_one_frame_after_the_fresh_deal()
    {
        // This backend outlives both worlds and is all they share, as a preferences store does
        // when the program is closed and opened again.
        var preferences = new MemoryPreferenceBackend();
        string board, slots;
        using (var first = new GameWorld(preferences))
        {
            first.StartGame();
            first.Deal("L3_0,Square2,null");
            first.DragToCell(0, 4, 4);
            board = GameWorld.Board();
            slots = Prefs.GetString("LAST_SPAWNER_STATE");
            Assert.Equal("null,Square2,null", slots);
        }
        // Read from the backend itself after the first world is disposed, so it is what was really
        // stored and not a value held by that world.
        var savedBoardText = preferences.LoadAll()["LAST_GRID_STATE"].String;

        using var second = new GameWorld(preferences);
        // The first frame starts a fresh game, counted as number 2, and the old save must survive
        // it, since the second frame reads the board, pieces and score from there. If the fresh
        // start saved its empty board, nothing would be left to resume.
        second.Host.Step();
        Assert.Equal(VarnokGameManager.GameState.game, GameWorld.Manager.gameState);
        Assert.Equal(2, GameWorld.Score.numberOfGames);
        Assert.Equal(savedBoardText, Prefs.GetString("LAST_GRID_STATE"));
        second.Host.Step();
        Assert.Contains("### RESUME", second.Logs);
        Assert.Equal(board, GameWorld.Board());
        // The blocks come back in the colour of the piece that made them.
        var lColour = second.Services.Assets.Pieces.Load("Tetrimos/L3_0")!.GetComponentsInChildren<TetrimoPiece>(includeInactive: true)[0].Color;
        Assert.All(GameWorld.Grid.gridPieces.Where(c => c.isFilled), c => Assert.Equal(lColour.ToHex(), c.graphicWhenFilled!.Color.ToHex()));
        Assert.Equal(3, GameWorld.Score.score);
        Assert.Equal("null,Square2,null", string.Join(",", GameWorld.Spawner.spawnedTetrimos.Select(t => EngineObject.Exists(t) ? t.GameObject.Name : "null")));
        Assert.Equal(GameWorldBuilder.SlotPositions[1], GameWorld.Piece(1).Transform.Position);
        // Later frames must not write over the restored save, for instance by dealing into the two
        // empty slots.
        second.Host.StepFrames(30);
        Assert.Equal("null,Square2,null", Prefs.GetString("LAST_SPAWNER_STATE"));
        Assert.Equal(savedBoardText, Prefs.GetString("LAST_GRID_STATE"));
    }

    [Fact]
    public void A_move_that_leaves_no_piece_a_place_ends_the_game()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Single,Square3,Square3");
        // A checkerboard has no open three-by-three area, so neither Square3 can be placed. The
        // single square still fits at row 0 column 1 and completes no line, which would have made
        // room.
        GameWorld.SetBoard(
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#");
        var ended = 0;
        GameWorld.Manager.GameEnded += () => ended++;
        world.DragToCell(0, 0, 1);

        Assert.Equal(VarnokGameManager.GameState.gameover, GameWorld.Manager.gameState);
        Assert.Equal(1, ended);
        Assert.Contains("GAME OVER2", world.Logs);
        // A finished game must not be offered for resuming at the next launch, although its last
        // move is written to the save.
        Assert.False(GameStateSerializer.HasToResumeGameState);
        Assert.Equal(1, GameWorld.SoundsPlaying("gameover"));
        // The move itself is still saved.
        Assert.Equal('1', Prefs.GetString("LAST_GRID_STATE")[2]);
        Assert.Equal("null,Square3,Square3", Prefs.GetString("LAST_SPAWNER_STATE"));

        // Presses are ignored now.
        world.Host.PressAtWorld(GameWorldBuilder.SlotPositions[1]);
        world.Host.Step();
        Assert.False(GameWorld.Piece(1).isBeingDragged);
        world.Host.Release();
        world.Host.Step();
    }

    [Fact]
    public void A_press_that_starts_on_a_screen_element_does_not_pick_the_piece_under_it()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,null,null");
        var canvas = new GameObject("Hud");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("PauseButton", canvas.Transform);
        var slot = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[0]);
        var scale = canvas.GetComponent<Canvas>()!.ScaleFactor;
        // Dividing the slot's pixel position by the canvas scale gives canvas units, and taking
        // 100 off each axis centres the 200 by 200 button on the slot, so the press hits the
        // button and the piece at once.
        button.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200f, 200f), slot / scale - new Vector2(100f, 100f));
        button.AddComponent<Image>();
        world.Host.Step();

        world.Host.PressAt(slot);
        world.Host.Step();
        Assert.False(GameWorld.Piece(0).isBeingDragged);
        Assert.False(Engine.Engine.RootObjects.First(o => o.Name == "InputHandler").GetComponent<InputHandler>()!.isDragging);
        world.Host.Release(slot);
        world.Host.Step();
    }

    [Fact]
    public void The_fit_test_leaves_a_resting_piece_exactly_where_and_as_large_as_it_was()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("L4_90,Square3,Line5V");
        // The holes are single cells that never touch side by side, so none of the three pieces
        // fits and both fit tests must try the whole board before they answer no.
        GameWorld.SetBoard("##.#####", "#.######", "########", "###.####", "########", "#####.##", "########", "######.#");
        // Both versions of the fit test run on the same piece, and each must give the same answer
        // and put back any position or scale it changed while trying.
        foreach (var naive in new[] { false, true })
        {
            var piece = GameWorld.Piece(1);
            var position = piece.Transform.Position;
            var scale = piece.Transform.LocalScale;
            Assert.False(naive ? piece.CanFitInGridNaive() : piece.CanFitInGrid());
            Assert.Equal(position, piece.Transform.Position);
            Assert.Equal(scale, piece.Transform.LocalScale);
        }
        Assert.True(GameWorld.Grid.IsGameOver());
        Assert.Equal(GameWorldBuilder.SlotScale, GameWorld.Piece(0).Transform.LocalScale.X, 6);
    }

    [Fact]
    public void Revive_clears_a_growing_central_square_one_step_a_frame_until_a_piece_fits()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Square3,Line4H,null");
        GameWorld.SetBoard(Enumerable.Repeat("########", 8).ToArray());
        // The state is set directly instead of playing a game to its end, so that Revive starts
        // from gameover with a completely full board.
        GameWorld.Manager.gameState = VarnokGameManager.GameState.gameover;
        GameWorld.Manager.Revive();
        Assert.Equal(VarnokGameManager.GameState.game, GameWorld.Manager.gameState);

        // Nothing may open in the first 0.45 seconds. After that the hole is two cells wide, too
        // small for either piece, and one frame later four wide, rows and columns 2 to 5, where
        // both fit. The further second shows that it stops growing there.
        world.Host.StepSeconds(0.45f);
        Assert.DoesNotContain('.', GameWorld.Board());
        world.Host.StepUntil(() => GameWorld.Board().Contains('.', StringComparison.Ordinal), 10);
        Assert.Equal(string.Join("\n",
            "########",
            "########",
            "########",
            "###..###",
            "###..###",
            "########",
            "########",
            "########"), GameWorld.Board());
        world.Host.Step();
        var expected = string.Join("\n",
            "########",
            "########",
            "##....##",
            "##....##",
            "##....##",
            "##....##",
            "########",
            "########");
        Assert.Equal(expected, GameWorld.Board());
        world.Host.StepSeconds(1f);
        Assert.Equal(expected, GameWorld.Board());
        Assert.Equal(VarnokGameManager.GameState.game, GameWorld.Manager.gameState);
    }

    [Fact]
    public void A_revive_after_which_no_piece_fits_even_an_empty_board_ends_the_game()
    {
        using var world = new GameWorld();
        world.StartGame();
        // No piece file may hold a shape wider than the board; one made in code shows the revive's last resort.
        var tooWide = TetrimoCatalogue.BuildTemplate("Line9H", Color.FromHex("#6DB5EA"), Enumerable.Range(0, 9).Select(c => (c, 0)).ToArray());
        GameWorld.Spawner.SetSpawnedTetrimosByConfiguration(["null", "null", "null"]);
        // Three empty slots would bring a new deal, and its pieces would fit. Stopping the
        // spawner's routines before the wide piece is put in keeps it the only one.
        GameWorld.Spawner.StopAllRoutines();
        GameWorld.Spawner.SpawnNewTetrimos([tooWide, null, null], false);
        world.Host.Step();
        GameWorld.SetBoard(Enumerable.Repeat("########", 8).ToArray());
        GameWorld.Manager.Revive();
        // Half a second for the wait, then ten frames for the growth. The hole goes 2, 4, 6, 8
        // cells wide, so four steps empty the board and the rest show that the game ends once
        // only.
        world.Host.StepSeconds(0.5f + 10 / 60f);

        Assert.DoesNotContain('#', GameWorld.Board());
        Assert.Equal(VarnokGameManager.GameState.gameover, GameWorld.Manager.gameState);
        Assert.Single(world.Logs, m => m.StartsWith("Revive emptied the board", StringComparison.Ordinal));
        Assert.Equal(1, GameWorld.SoundsPlaying("gameover"));
        Assert.DoesNotContain(world.Host.Logs.Lines, l => l.Level == LogLevel.Error);
    }
}
