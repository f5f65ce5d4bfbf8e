/*
 * Plays pieces through a headless game and checks what the player sees while holding one and what
 * the board holds afterwards. A test typically starts a game, deals named pieces, sets the board,
 * sends pointer or key input, and steps frames before it reads the preview masks or the slot
 * shades. The stepping matters: input and board changes show up only once a frame has run. Each
 * test builds its own world, reached through static accessors, so lookups must happen while that
 * world is alive.
 */
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Scene;

namespace Tessaly.Tests.Game;

/// <summary>What a held piece shows and where it lands: the landing preview, the dimmed slots, keyboard play.</summary>
public sealed class HeldPieceTests
{
    /// <summary>
    /// Only columns 2 to 4 of the last row are open, so a three-wide piece lying there completes
    /// the line, while the seven rows above are free.
    /// </summary>
    private static readonly string[] BottomRowGap =
    [
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "##...###",
    ];

    /// <summary>
    /// Looked up afresh on each use, because the object belongs to the world of the test that is
    /// running.
    /// </summary>
    private static LandingPreview Preview => GameObject.Find("LandingPreview")!.GetComponent<LandingPreview>()!;

    /// <summary>
    /// Builds a mask in the preview's layout, one bit per cell at row * 8 + column: (7, 2) is bit
    /// 58.
    /// </summary>
    private static ulong Cells(params (int Row, int Column)[] cells)
    {
        var mask = 0UL;
        foreach (var (r, c) in cells)
            mask |= 1UL << (r * 8 + c);
        return mask;
    }

    /// <summary>
    /// All eight columns of a row: row 7 is bits 56 to 63.
    /// </summary>
    private static ulong Row(int r) => 0xFFUL << (r * 8);

    /// <summary>Holds slot 0's piece with the pointer so that square 0 stands over a world point, and waits for it to catch up.</summary>
    private static void HoldOver(GameWorld world, Vector3 squareZeroAt)
    {
        var piece = GameWorld.Piece(0);
        world.Host.PressAtWorld(GameWorldBuilder.SlotPositions[0] + new Vector3(1.2f, 1.2f, 0f));
        // The press gets a frame of its own, so the piece is in the hand before the pointer moves
        // on.
        world.Host.Step();
        world.Host.MoveToWorld(piece.PointerToDropSquareZeroAt(squareZeroAt));
        world.Host.StepFrames(12);
    }

    [Fact]
    public void The_preview_shows_the_cells_a_release_would_fill_and_the_lines_it_would_clear_and_nothing_where_it_would_be_refused()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,null,null");
        GameWorld.SetBoard(BottomRowGap);

        HoldOver(world, GameWorld.CellPosition(7, 2));
        Assert.Equal(Cells((7, 2), (7, 3), (7, 4)), Preview.GhostCells);
        // The lit cells are the whole row, the five already filled included, not just the three
        // the piece adds.
        Assert.Equal(Row(7), Preview.LitCells);

        // Over filled cells the release would be refused: nothing shows.
        world.Host.MoveToWorld(GameWorld.Piece(0).PointerToDropSquareZeroAt(GameWorld.CellPosition(7, 0)));
        world.Host.StepFrames(3);
        // Both masks must empty, so nothing is left over from the place shown before.
        Assert.Equal(0UL, Preview.GhostCells);
        Assert.Equal(0UL, Preview.LitCells);

        // Partly past the edge, two squares share an edge cell: refused too.
        world.Host.MoveToWorld(GameWorld.Piece(0).PointerToDropSquareZeroAt(GameWorld.CellPosition(2, 7)));
        world.Host.StepFrames(3);
        Assert.Equal(0UL, Preview.GhostCells);

        // Far below the board the nearest cells are the gap's, with no distance limit: it shows, and the release lands there.
        world.Host.MoveToWorld(GameWorld.Piece(0).PointerToDropSquareZeroAt(GameWorld.CellPosition(7, 2) + new Vector3(0f, -3.2f, 0f)));
        world.Host.StepFrames(3);
        Assert.Equal(Cells((7, 2), (7, 3), (7, 4)), Preview.GhostCells);
        world.Host.Release();
        world.Host.StepFrames(2);
        Assert.Equal(0UL, Preview.GhostCells);
        // The row was ##...###; the three squares completed it and it was cleared. A refused
        // release would have left the gap pattern standing.
        Assert.Equal(new string('.', 8), GameWorld.Board().Split('\n')[7]);
    }

    [Fact]
    public void A_piece_that_fits_nowhere_is_dimmed_in_its_slot_and_brightens_when_the_board_frees_a_place()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,Single,null");
        // No two empty cells lie side by side in a row, so Line3H has no place, while Single fits
        // in any gap.
        string[] checkered = ["#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#"];
        GameWorld.SetBoard(checkered);
        world.Host.Step();
        var shade = GameObject.Find("UnfitPieceShade")!.GetComponent<UnfitPieceShade>()!;
        Assert.True(shade.IsDimmed(0));
        Assert.False(shade.IsDimmed(1));
        // Slot 2 was dealt empty, and an empty slot must not count as a piece that fits nowhere.
        Assert.False(shade.IsDimmed(2));

        GameWorld.SetBoard(BottomRowGap);
        world.Host.Step();
        Assert.False(shade.IsDimmed(0));
    }

    [Fact]
    public void A_dimmed_piece_picked_up_loses_its_shade_gets_it_back_once_home_and_a_new_deal_is_judged_without_input()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,Single,null");
        string[] checkered = ["#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#"];
        GameWorld.SetBoard(checkered);
        world.Host.StepFrames(3);
        var shade = GameObject.Find("UnfitPieceShade")!.GetComponent<UnfitPieceShade>()!;
        Assert.True(shade.IsDimmed(0));

        // The board stays checkered throughout, so the shade goes here only because the piece is
        // held, not because a place came free.
        world.Host.PressAtWorld(GameWorldBuilder.SlotPositions[0] + new Vector3(1.2f, 1.2f, 0f));
        world.Host.Step();
        Assert.False(shade.IsDimmed(0));
        world.Host.Release();
        // Released over its slot, the piece needs time to settle there before its shade can
        // return.
        world.Host.StepSeconds(1f);
        Assert.True(shade.IsDimmed(0));

        // Idle frames in between; the next deal comes with no input at all.
        world.Host.StepFrames(30);
        // The two shapes swap slots, so both verdicts must change; a shade kept from the old deal
        // would fail one of the asserts.
        world.Deal("Single,Line3H,null");
        world.Host.Step();
        Assert.False(shade.IsDimmed(0));
        Assert.True(shade.IsDimmed(1));
    }

    [Fact]
    public void A_board_that_changes_while_the_pieces_fly_in_or_one_is_held_is_judged_as_it_is_when_they_come_to_rest()
    {
        using var world = new GameWorld();
        world.StartGame();
        string[] checkered = ["#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#"];
        var shade = GameObject.Find("UnfitPieceShade")!.GetComponent<UnfitPieceShade>()!;
        GameWorld.ChooseNextDeal("Line3H,Single,null");
        // Starts the chosen deal without waiting for it, unlike StartGame, so that the loop below
        // can watch the pieces still on their way.
        GameWorld.Spawner.Reset(true);
        world.Host.Step();
        world.Host.Step();
        var piece = GameWorld.Piece(0);
        // Stays -1 until the piece is seen at rest, then holds that frame's number and ends the
        // loop.
        var rested = -1;
        for (var frame = 0; frame < 60 && rested < 0; frame++)
        {
            // The board turns checkered in mid-flight; a verdict formed when the deal began would
            // be out of date on arrival.
            if (frame == 3)
                GameWorld.SetBoard(checkered);
            // Measured before the step, so it tells where the piece stood as the frame began. The
            // limit is on the squared distance: 1e-4 means within 0.01 units of the slot.
            var resting = Vector3.DistanceSquared(piece.Transform.Position, piece.originalSpawnPos) < 1e-4f;
            world.Host.Step();
            // Seen at rest by this frame's late pass, it is dimmed in that frame; never before.
            Assert.Equal(resting, shade.IsDimmed(0));
            if (resting)
                rested = frame;
        }
        // Fails if the piece never came to rest (-1) or was already there when the board changed,
        // in which case the loop would have proved nothing about flight.
        Assert.True(rested > 3);
        Assert.False(shade.IsDimmed(1));

        // Held, it shows no shade; the board frees a place meanwhile, and home again it is bright.
        world.Host.PressAtWorld(GameWorldBuilder.SlotPositions[0] + new Vector3(1.2f, 1.2f, 0f));
        world.Host.Step();
        Assert.False(shade.IsDimmed(0));
        // The change comes while the piece is held, so the dimmed verdict from before the pick
        // must not return with it.
        GameWorld.SetBoard(BottomRowGap);
        world.Host.Step();
        world.Host.Release();
        world.Host.StepSeconds(1f);
        Assert.False(shade.IsDimmed(0));

        // And the board filling again while it rests dims it in the next frame.
        GameWorld.SetBoard(checkered);
        world.Host.Step();
        Assert.True(shade.IsDimmed(0));
    }

    [Fact]
    public void A_dimmed_piece_turned_so_that_it_fits_brightens_and_turned_back_is_dimmed_again()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,Single,null");
        // Only a column of three is free: the piece fits upright, not lying down.
        string[] column = [".#######", ".#######", ".#######", "########", "########", "########", "########", "########"];
        GameWorld.SetBoard(column);
        world.Host.Step();
        var shade = GameObject.Find("UnfitPieceShade")!.GetComponent<UnfitPieceShade>()!;
        Assert.True(shade.IsDimmed(0));

        // Two turns are granted for the two Rotate calls below.
        GameWorld.Spawner.RotationsAvailable = 2;
        GameWorld.Piece(0).Rotate();
        // Gives the turn time to finish before the shade is read.
        world.Host.StepSeconds(0.6f);
        Assert.False(shade.IsDimmed(0));

        GameWorld.Piece(0).Rotate();
        world.Host.StepSeconds(0.6f);
        Assert.True(shade.IsDimmed(0));
    }

    /// <summary>
    /// As a record it compares by value, so a single Assert.Equal covers the board, score, saved
    /// text and both sound counts.
    /// </summary>
    private sealed record Outcome(string Board, int Score, string Saved, int PlaceSounds, int LineSounds);

    /// <summary>
    /// Runs one move in a fresh world with the same deal, board and default seed, so two outcomes
    /// can differ only through the move itself.
    /// </summary>
    private static Outcome Play(Action<GameWorld> move)
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("L3_0,Single,Line2H");
        GameWorld.SetBoard(BottomRowGap);
        move(world);
        // Read right after the move, before the second that follows: the sound sources are
        // temporary and would no longer be there to count.
        var outcome = new Outcome(GameWorld.Board(), GameWorld.Score.score, Prefs.GetString(GameStateSerializer.serializedGridStatePrefString),
            GameWorld.SoundsPlaying("place"), GameWorld.SoundsPlaying("line"));
        world.Host.StepSeconds(1f);
        return outcome;
    }

    private static void Keys(GameWorld world, params Key[] keys)
    {
        foreach (var key in keys)
            world.Host.TapKey(key);
    }

    [Fact]
    public void Keyboard_play_places_a_piece_exactly_where_a_drag_would_with_the_same_score_save_and_sounds()
    {
        var byDrag = Play(world => world.DragToCell(0, 6, 3));
        var byKeys = Play(world =>
        {
            Keys(world, Key.Digit1);
            // Into the top left corner, then down and right to the same cell as the drag.
            Keys(world, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left);
            // From row 0, column 0, six downs and three rights lead to row 6, column 3. Eight
            // presses each way before that cover the whole board, so the cell where the pick
            // starts need not be known.
            Keys(world, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Right, Key.Right);
            world.Host.StepFrames(3);
            // Shows that the piece stands over a place that would accept it before Enter is
            // pressed.
            Assert.NotEqual(0UL, Preview.GhostCells);
            Keys(world, Key.Enter);
        });

        // Had both moves been refused, the two outcomes would be equal as well; this makes sure
        // that something was placed.
        Assert.NotEqual(string.Join("\n", BottomRowGap), byDrag.Board);
        Assert.Equal(byDrag, byKeys);
    }

    [Fact]
    public void Escape_puts_a_piece_held_by_the_keyboard_back_and_space_over_a_refused_place_sends_it_back_too()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Line3H,Single,null");
        GameWorld.SetBoard(BottomRowGap);
        var board = GameWorld.Board();
        var input = InputHandler.instance!;

        Keys(world, Key.Digit1);
        Assert.True(input.IsKeyboardMoving);
        // The cancel goes straight to the input handler, and it must report that there was a pick
        // to cancel.
        Assert.True(input.CancelKeyboardPick());
        world.Host.StepSeconds(0.3f);
        Assert.False(input.isDragging);
        // The comparison is exact: the piece must end on its spawn position, not merely near it.
        Assert.Equal(GameWorld.Piece(0).originalSpawnPos, GameWorld.Piece(0).Transform.Position);

        // Held over the filled corner: the release is refused and the piece flies home; nothing else changes.
        Keys(world, Key.Digit1);
        // Eight presses each way reach row 7, column 0, where BottomRowGap is filled.
        Keys(world, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left);
        Keys(world, Key.Space);
        world.Host.StepSeconds(0.3f);
        Assert.Equal(board, GameWorld.Board());
        Assert.Equal(0, GameWorld.Score.score);
        Assert.Equal(GameWorld.Piece(0).originalSpawnPos, GameWorld.Piece(0).Transform.Position);
    }

    [Fact]
    public void Escape_during_a_drag_pauses_the_game_and_the_piece_goes_home_so_a_release_under_the_pause_screen_places_nothing()
    {
        using var world = new GameWorld(withScreens: true);
        world.StartGame();
        world.Deal("Line3H,null,null");
        var board = GameWorld.Board();
        HoldOver(world, GameWorld.CellPosition(3, 3));
        // A release at this point would place the piece, so the unchanged board further down is
        // owed to the pause.
        Assert.NotEqual(0UL, Preview.GhostCells);

        world.Host.ReleaseKey(Key.Escape);
        world.Host.Step();
        Assert.True(Tessaly.Ui.GUIManager.instance!.pauseGUI.GameObject.ActiveSelf);
        // The pointer was still down when the pause screen opened; this late release is the one
        // that must place nothing.
        world.Host.Release();
        world.Host.StepSeconds(0.5f);

        Assert.Equal(board, GameWorld.Board());
        Assert.Equal(0UL, Preview.GhostCells);
        // The drag itself must be over too, or the piece would still follow the pointer after the
        // pause.
        Assert.False(InputHandler.instance!.isDragging);
    }

    [Fact]
    public void In_the_whole_scene_escape_leaves_the_shop_for_the_menu_and_on_the_menu_asks_whether_to_quit()
    {
        using var world = new GameWorld(withScreens: true);
        // No game is started here, so the scene is still on its menu.
        world.Host.StepFrames(3);
        world.Host.Click("MenuShopButton");
        world.Host.Step();
        Assert.True(GameObject.Find("ShopGUI") is { ActiveInHierarchy: true });

        world.Host.ReleaseKey(Key.Escape);
        world.Host.StepFrames(2);
        Assert.Null(GameObject.Find("ShopGUI"));
        Assert.True(Tessaly.Ui.MainMenuGUI.instance!.GameObject.ActiveInHierarchy);
        // One Escape must do one thing: the press that leaves the shop must not also raise the
        // quit question on the menu it uncovers.
        Assert.Null(GameObject.Find("QuitDialog"));

        world.Host.ReleaseKey(Key.Escape);
        world.Host.StepSeconds(0.3f);
        Assert.True(GameObject.Find("QuitDialog") is { ActiveInHierarchy: true });
    }
}
