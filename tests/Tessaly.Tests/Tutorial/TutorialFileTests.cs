/*
 * Checks the two stages a prepared tutorial passes before it can be played. TryPrepare needs only
 * the parsed file and refuses what does not fit the board or the slots; TryResolve needs the grid
 * and spawner of a standing scene and refuses unknown piece names. File puts together the JSON,
 * and each case spoils a single part of it.
 */
using System.Text.Json;
using Tessaly.Game;
using Tessaly.Scene;
using Tessaly.Tutorial;

namespace Tessaly.Tests.Tutorial;

/// <summary>The prepared tutorials as a designer writes them; a file that cannot be played is left out with its reason.</summary>
public class TutorialFileTests
{
    /// <summary>
    /// Eight empty rows, already quoted and joined by commas but without the outer brackets, so
    /// they can be put straight into a JSON array.
    /// </summary>
    private const string Rows8 = "\"........\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\"";
    private const string Lit8 = "\"###.....\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\"";

    private static TutorialFile Parse(string json) => JsonSerializer.Deserialize(json, TutorialFileJson.Default.TutorialFile)!;

    /// <summary>
    /// The arguments are raw JSON. By default slot 0 holds a piece and one step lights three cells
    /// for it, so a test passes only the part it is about.
    /// </summary>
    private static string File(string pieces = "[\"Line3H\",null,null]", string board = Rows8, string steps = $"[{{\"slot\":0,\"cells\":[{Lit8}]}}]") =>
        $"{{\"pieces\":{pieces},\"board\":[{board}],\"steps\":{steps}}}";

    [Theory]
    [InlineData("board", "the board has 7 rows")]
    [InlineData("column", "the board has 9 columns")]
    [InlineData("letter", "holds 'x'")]
    [InlineData("noSteps", "it has no steps")]
    [InlineData("emptySlot", "step 1 lets the player take slot 2, which holds no prepared piece")]
    [InlineData("noCells", "step 1 lights no cell")]
    [InlineData("fourPieces", "it names 4 pieces and there are 3 slots")]
    public void A_file_that_does_not_fit_the_board_or_its_slots_is_refused_with_the_reason(string fault, string reason)
    {
        // A quoted row with the comma before it takes 11 characters, so cutting 11 leaves seven
        // whole rows. Slots count from 0 in the file but from 1 in the messages, which is why slot
        // 1 is reported as slot 2. The last arm serves fourPieces.
        var json = fault switch
        {
            "board" => File(board: Rows8[..^11]),
            "column" => File(board: Rows8.Replace("\"........\"", "\".........\"", StringComparison.Ordinal)),
            "letter" => File(board: Rows8.Replace("\"........\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\"", "\"x.......\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\",\"........\"", StringComparison.Ordinal)),
            "noSteps" => File(steps: "[]"),
            "emptySlot" => File(steps: $"[{{\"slot\":1,\"cells\":[{Lit8}]}}]"),
            "noCells" => File(steps: $"[{{\"slot\":0,\"cells\":[{Rows8}]}}]"),
            _ => File(pieces: "[\"Line3H\",null,null,\"Single\"]"),
        };
        Assert.False(TutorialBuilder.TryPrepare("bad", Parse(json), out var settings, out var problem));
        Assert.Null(settings);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_piece_the_catalogue_lacks_leaves_the_tutorial_out_once_the_scene_stands_and_the_others_play()
    {
        using var game = new TutorialGame();
        // The unknown name passes this stage, because the catalogue is only asked in TryResolve.
        Assert.True(TutorialBuilder.TryPrepare("ghost", Parse(File(pieces: "[\"NoSuchPiece\",null,null]")), out var settings, out _));
        Assert.False(settings!.TryResolve(Grid.instance!, TetrimoSpawner.instance!, out var problem));
        Assert.Contains("'NoSuchPiece', which is no piece of the catalogue", problem, StringComparison.Ordinal);

        // The shipped tutorials all play: two of them, each teaching in two steps.
        Assert.Equal(2, TutorialGame.Manager.tutorialsSettings.Length);
        Assert.All(TutorialGame.Manager.tutorialsSettings, t => Assert.Equal(2, t.tutorialSteps.Length));
    }

    [Fact]
    public void Without_any_tutorial_the_button_does_nothing_and_the_game_plays_on()
    {
        using var game = new TutorialGame();
        // Has to be emptied before play is pressed, since the first game would otherwise open a
        // tutorial once its pieces are dealt.
        TutorialGame.Manager.tutorialsSettings = [];
        game.PressPlay();
        Assert.False(TutorialGame.Showing);
        Assert.Contains(game.Host.Logs.Messages, m => m.Contains("nothing is shown", StringComparison.Ordinal));
        // The three dealt pieces are still active, so the missing tutorial has not set them aside.
        Assert.Equal(3, TutorialGame.Spawner.spawnedTetrimos.Count(p => p is not null && p.GameObject.ActiveInHierarchy));
    }
}
