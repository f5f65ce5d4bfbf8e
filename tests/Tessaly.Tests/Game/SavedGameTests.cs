/*
 * Starts a GameWorld on a hand-written preference store, runs a few frames, and compares the grid,
 * the spawner slots, the score and the logged warnings with what the stored texts allow. Each part
 * of a save is judged on its own, so a refused board costs neither the slots nor the score. A
 * board is stored as 64 comma-separated cells and the slots as piece names, with the word null for
 * an empty slot. One test runs the other way: it saves a live game and reads the texts back.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Storage;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

/// <summary>Saved games as an earlier run, another build or a damaged store left them.</summary>
public class SavedGameTests
{
    /// <summary>
    /// Puts 1 at the listed indexes and 0 elsewhere, so BoardText(4, 1) gives "0,1,0,0". An index
    /// at or beyond the cell count is silently ignored.
    /// </summary>
    private static string BoardText(int cells, params int[] filled) =>
        string.Join(",", Enumerable.Range(0, cells).Select(k => filled.Contains(k) ? "1" : "0"));

    /// <summary>
    /// The filled cells 0 and 9 are repeated as literals in the assertions below, so both places
    /// must change together.
    /// </summary>
    private static readonly string GoodBoard = BoardText(64, 0, 9);

    /// <summary>
    /// The cell counts in the warnings follow from splitting at commas. The first 40 characters of
    /// the good board are 20 digits, each followed by a comma, so the split yields 21 entries, the
    /// last one empty. "not a board" has no comma and counts as one cell. The score column is typed
    /// as object because the store may hold a number or a text, and "42" must still be read as 42.
    /// </summary>
    public static TheoryData<string, string, string, object, bool, string, int, string?> Cases => new()
    {
        // case, stored board, stored slots, stored score, board resumed, slots resumed, score resumed, what the one warning names
        { "a sound save", GoodBoard, "Single,L3_0,null", 7, true, "Single,L3_0,null", 7, null },
        { "a board of another size", BoardText(100, 0, 9), "Single,L3_0,null", 7, false, "Single,L3_0,null", 7, "100 cells" },
        { "a cut-off board", GoodBoard[..40], "Single,L3_0,null", 7, false, "Single,L3_0,null", 7, "21 cells" },
        { "a garbage board", "not a board", "Single,L3_0,null", 7, false, "Single,L3_0,null", 7, "1 cells" },
        { "an unknown piece", GoodBoard, "Single,Nope,L3_0", 7, true, "Single,null,L3_0", 7, "'Nope'" },
        { "empty piece names", GoodBoard, ",,Single", 7, true, "null,null,Single", 7, "empty name" },
        { "a list shorter than the slots", GoodBoard, "Single", 7, true, "Single,null,null", 7, "slot 2 missing, slot 3 missing" },
        { "a score that is not a number", GoodBoard, "Single,L3_0,null", "lots", true, "Single,L3_0,null", 0, "'lots'" },
        { "a score written as text", GoodBoard, "Single,L3_0,null", "42", true, "Single,L3_0,null", 42, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_save_resumes_what_can_be_read_and_says_in_one_line_what_was_dropped(
        string what, string board, string slots, object score, bool boardResumed, string slotsResumed, int scoreResumed, string? warningNames)
    {
        // The case name only labels the row in the test report; the discard counts as a use, so
        // analyzers don't flag the parameter.
        _ = what;
        var stored = GameWorld.Stored(("LOAD_GAME_STATE", 1), ("LAST_GRID_STATE", board), ("LAST_SPAWNER_STATE", slots), ("LAST_SCORE", score));
        using var world = new GameWorld(stored);
        world.Host.StepFrames(3);

        // Damage alone must not stop the resume: every row has to end up in a running game.
        Assert.Equal(VarnokGameManager.GameState.game, GameWorld.Manager.gameState);
        // Each cell is paired with its index before filtering, because the index in gridPieces is
        // the cell's position in the stored text.
        var filled = GameWorld.Grid.gridPieces.Select((c, k) => (c, k)).Where(p => p.c.isFilled).Select(p => p.k).ToArray();
        Assert.Equal(boardResumed ? [0, 9] : [], filled);
        // An empty slot is written as null here as well, which makes the live slots comparable
        // with the stored form.
        Assert.Equal(slotsResumed, string.Join(",", GameWorld.Spawner.spawnedTetrimos.Select(t => EngineObject.Exists(t) ? t.GameObject.Name : "null")));
        Assert.Equal(scoreResumed, GameWorld.Score.score);
        // Several dropped items must share one warning: the row with a single stored piece expects
        // slots 2 and 3 in the same message. Warnings from any source count, so an unrelated one
        // would also fail the test.
        var warnings = world.Host.Logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        if (warningNames is null)
            Assert.Empty(warnings);
        else
            Assert.Contains(warningNames, Assert.Single(warnings), StringComparison.Ordinal);
        Assert.DoesNotContain(world.Host.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Board_entries_other_than_zero_read_as_filled_and_are_reported()
    {
        // Entries 5 and 6 are 0 in the good board. Replacing them keeps the count at 64, so the
        // board is still accepted and only these two entries are odd.
        var board = GoodBoard.Split(',');
        board[5] = string.Empty;
        board[6] = "x";
        var stored = GameWorld.Stored(("LOAD_GAME_STATE", 1), ("LAST_GRID_STATE", string.Join(",", board)), ("LAST_SPAWNER_STATE", "null,null,null"), ("LAST_SCORE", 0));
        using var world = new GameWorld(stored);
        world.Host.StepFrames(3);
        Assert.Equal([0, 5, 6, 9], GameWorld.Grid.gridPieces.Select((c, k) => (c, k)).Where(p => p.c.isFilled).Select(p => p.k).ToArray());
        Assert.Contains("2 of its 64 entries", Assert.Single(world.Host.Logs.Lines, l => l.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
        // Every slot restored empty: a new deal fills them.
        world.Host.StepFrames(2);
        Assert.False(GameWorld.Spawner.HasToSpawnNewTetrimos());
    }

    [Fact]
    public void The_texts_read_back_as_written()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Square2,null,Line2V");
        // Eight rows of eight, where the index is row * 8 + column: row 0 column 0 is 0, row 4
        // column 0 is 32, and row 7 column 7 is 63.
        GameWorld.SetBoard("#.......", "........", "........", "........", "#.......", "........", "........", ".......#");
        GameStateSerializer.SaveCurrentState(GameWorld.Grid, GameWorld.Spawner, GameWorld.Score);
        Assert.Equal(BoardText(64, 0, 32, 63), Prefs.GetString("LAST_GRID_STATE"));
        Assert.Equal(GameWorld.Grid.GetCurrentGridConfiguration(), GameStateSerializer.LoadGridConfiguration());
        // The empty slot comes back as the word null, not as a null reference.
        Assert.Equal(["Square2", "null", "Line2V"], GameStateSerializer.LoadSpawnerConfiguration());
    }
    /// <summary>
    /// The two rows differ in whether a Single is among the slots. With one, a move remains and
    /// play goes on; without one, the resumed game must end by itself.
    /// </summary>
    [Theory]
    [InlineData("Square2,Square2,Line2V", true)]
    [InlineData("Square2,Single,null", false)]
    public void A_resumed_game_whose_pieces_fit_nowhere_ends_through_the_game_over_sequence(string slots, bool stuck)
    {
        // A checkerboard: no two empty cells touch, so only a single square fits.
        var checkerboard = string.Join(",", Enumerable.Range(0, 64).Select(k => (k / 8 + k % 8) % 2 == 0 ? "1" : "0"));
        var stored = GameWorld.Stored(("LOAD_GAME_STATE", 1), ("LAST_GRID_STATE", checkerboard), ("LAST_SPAWNER_STATE", slots), ("LAST_SCORE", 40));
        using var world = new GameWorld(stored);
        world.Host.StepFrames(3);

        Assert.Equal(stuck ? VarnokGameManager.GameState.gameover : VarnokGameManager.GameState.game, GameWorld.Manager.gameState);
        // A finished game must not be offered for resuming again, so the flag is expected to be
        // off exactly when the game got stuck. The score of 40 stays in both cases.
        Assert.Equal(!stuck, GameStateSerializer.HasToResumeGameState);
        Assert.Equal(40, GameWorld.Score.score);
    }
}
