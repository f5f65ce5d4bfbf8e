/*
 * Drives the authoring scene as a player would, by clicking cells and the generate button, and
 * follows the result from the piece in the scene to the JSON file and back through the catalogue.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Physics;
using Tessaly.Game;
using Tessaly.Scene;

namespace Tessaly.Tests.Game;

public class AuthoringTests
{
    /// <summary>
    /// The press and the release each get a step of their own, so the scene sees the pointer go
    /// down in one frame and up in a later one.
    /// </summary>
    private static void ClickCell(HeadlessHost host, int row, int column)
    {
        host.PressAtWorld(GameWorld.CellPosition(row, column));
        host.Step();
        host.Release();
        host.Step();
    }

    [Fact]
    public void Marked_cells_become_a_centred_piece_and_a_catalogue_file_the_game_loads()
    {
        using var host = new HeadlessHost();
        host.Load(GameScene.Authoring, AuthoringSceneBuilder.Build);
        host.Step();
        // No cell is marked yet, so the button must make no piece.
        host.Click(AuthoringSceneBuilder.GenerateButtonName);
        Assert.Null(GameObject.Find(TetrimoGenerator.GeneratedName));

        ClickCell(host, 3, 4);
        ClickCell(host, 3, 2);
        ClickCell(host, 6, 6);
        ClickCell(host, 3, 3);
        // The second click on this cell unmarks it. Its index is row times 8 plus column, here 54.
        ClickCell(host, 6, 6);
        Assert.False(GameWorld.Grid.gridPieces[6 * 8 + 6].isFilled);
        host.Click(AuthoringSceneBuilder.GenerateButtonName);

        var piece = GameObject.Find(TetrimoGenerator.GeneratedName)!.GetComponent<Tetrimo>()!;
        // Columns were clicked as 4, 2, 3, yet the squares are numbered from left to right, and
        // centring on column 3 gives -1, 0 and 1.
        Assert.Equal(["0", "1", "2"], piece.tetrimoPieces.Select(s => s.GameObject.Name));
        Assert.Equal([-1f, 0f, 1f], piece.tetrimoPieces.Select(s => s.Transform.LocalPosition.X));
        Assert.All(piece.tetrimoPieces, s => Assert.Equal(0f, s.Transform.LocalPosition.Y, 5));
        Assert.Equal(new Vector2(3f, 1f), piece.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(new Vector3(0f, -5.3f, 0f), piece.Transform.Position);

        var file = Path.Combine(host.DataFolder, "Tetrimos", "Generated1.json");
        // The file counts from the piece's own corner, so columns 2 to 4 of row 3 are written as 0
        // to 2 of row 0.
        Assert.Contains("\"squares\": [[0,0],[1,0],[2,0]]", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.Contains(host.Logs.Messages, m => m.Contains(file, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));

        // Another click gets a file of its own instead of replacing the first.
        host.Click(AuthoringSceneBuilder.GenerateButtonName);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "Tetrimos", "Generated2.json")));

        var generated = TestServices.For(host).Assets.Pieces.LoadAll().Single(t => t.GameObject.Name == "Generated1");
        Assert.Equal(3, generated.GetComponentsInChildren<TetrimoPiece>(includeInactive: true).Length);
    }
}
