using System.Numerics;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Physics;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

public class CatalogueTests
{
    [Fact]
    public void Shipped_shapes_then_the_players_own_load_in_name_order_and_broken_files_are_skipped_with_a_line_each()
    {
        using var world = new GameWorld(beforeLoad: host =>
        {
            var folder = Directory.CreateDirectory(Path.Combine(host.DataFolder, "Tetrimos")).FullName;
            File.WriteAllText(Path.Combine(folder, "A_notjson.json"), "{ squares: ");
            File.WriteAllText(Path.Combine(folder, "B_nosquares.json"), "{ \"color\": \"#112233\", \"squares\": [] }");
            File.WriteAllText(Path.Combine(folder, "C_colour.json"), "{ \"color\": \"blue\", \"squares\": [[0,0]] }");
            File.WriteAllText(Path.Combine(folder, "D_twice.json"), "{ \"squares\": [[0,0],[0,0]] }");
            File.WriteAllText(Path.Combine(folder, "E_good.json"), "{ \"color\": \"#112233\", \"squares\": [[1,0],[0,1],[1,1]] }");
            File.WriteAllText(Path.Combine(folder, "Single.json"), "{ \"squares\": [[0,0],[1,0]] }");
        });
        var names = GameWorld.Spawner.spawnableTetrimos.Select(t => t.GameObject.Name).ToList();
        var shipped = Directory.GetFiles(TetrimoCatalogue.ShippedFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToList();
        Assert.True(shipped.Count >= 19);
        Assert.Equal([.. shipped, "E_good"], names);
        var skipped = world.Host.Logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(5, skipped.Count);
        foreach (var file in new[] { "A_notjson", "B_nosquares", "C_colour", "D_twice", "Single" })
            Assert.Single(skipped, m => m.Contains(file + ".json", StringComparison.Ordinal));

        Assert.Same(GameWorld.Spawner.spawnableTetrimos[^1], TetrimoCatalogue.Load("Tetrimos/E_good"));
        Assert.Null(TetrimoCatalogue.Load("Tetrimos/Nope"));
        Assert.Null(TetrimoCatalogue.Load("Single"));
    }

    [Fact]
    public void Every_piece_has_its_squares_one_cell_apart_with_square_zero_first_in_board_order()
    {
        using var world = new GameWorld();
        world.StartGame();
        foreach (var template in GameWorld.Spawner.spawnableTetrimos)
        {
            world.Deal(template.GameObject.Name + ",null,null");
            var piece = GameWorld.Piece(0);
            var squares = piece.tetrimoPieces.Select(s => s.Transform.LocalPosition).ToArray();
            Assert.All(squares, s =>
            {
                Assert.Equal(MathF.Round(s.X - squares[0].X), s.X - squares[0].X);
                Assert.Equal(MathF.Round(s.Y - squares[0].Y), s.Y - squares[0].Y);
            });
            Assert.All(squares, s => Assert.True(s.Y < squares[0].Y || (s.Y == squares[0].Y && s.X >= squares[0].X)));
            // Centred on the origin, with a collider around all squares.
            var min = squares.Aggregate(Vector3.Min);
            var max = squares.Aggregate(Vector3.Max);
            Assert.Equal(Vector3.Zero, (min + max) * 0.5f);
            Assert.Equal(new Vector2(max.X - min.X + 1f, max.Y - min.Y + 1f), piece.GetComponent<BoxCollider2D>()!.Size);
        }
    }
}
