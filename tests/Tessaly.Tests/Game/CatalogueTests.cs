/*
 * Checks how piece files from the shipped folder and the player's "Tetrimos" folder become the
 * templates the spawner deals from. Most tests write files before the scene loads, through
 * beforeLoad or a prepared data folder, then compare the catalogue's names and the warnings
 * logged. Later tests add a file during a run, reload the scene and start a second run on the same
 * folder, to fix when files are read again. The last one deals every template and checks the
 * geometry of its squares.
 */
using System.Numerics;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Physics;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

public class CatalogueTests
{
    [Fact]
    public void Shipped_shapes_then_the_players_own_load_in_name_order_and_broken_files_are_skipped_with_a_line_each()
    {
        // The files have to be in place before the scene loads, because the spawner's list is read
        // straight after construction.
        using var world = new GameWorld(beforeLoad: host =>
        {
            var folder = Directory.CreateDirectory(Path.Combine(host.DataFolder, "Tetrimos")).FullName;
            File.WriteAllText(Path.Combine(folder, "A_notjson.json"), "{ squares: ");
            File.WriteAllText(Path.Combine(folder, "B_nosquares.json"), "{ \"color\": \"#112233\", \"squares\": [] }");
            File.WriteAllText(Path.Combine(folder, "C_colour.json"), "{ \"color\": \"blue\", \"squares\": [[0,0]] }");
            // Names one square twice, which makes the whole file invalid; the repeat is not
            // merged.
            File.WriteAllText(Path.Combine(folder, "D_twice.json"), "{ \"squares\": [[0,0],[0,0]] }");
            // Does not include [0,0], so a valid shape need not fill the corner it is counted
            // from.
            File.WriteAllText(Path.Combine(folder, "E_good.json"), "{ \"color\": \"#112233\", \"squares\": [[1,0],[0,1],[1,1]] }");
            // Well formed, yet expected among the skipped files below.
            File.WriteAllText(Path.Combine(folder, "Single.json"), "{ \"squares\": [[0,0],[1,0]] }");
        });
        var names = GameWorld.Spawner.spawnableTetrimos.Select(t => t.GameObject.Name).ToList();
        var shipped = Directory.GetFiles(TetrimoCatalogue.ShippedFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToList();
        Assert.True(shipped.Count >= 19);
        // The player's shapes come after all the shipped ones and are not sorted in among them;
        // both parts are in ordinal name order.
        Assert.Equal([.. shipped, "E_good"], names);
        var skipped = world.Host.Logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(5, skipped.Count);
        foreach (var file in new[] { "A_notjson", "B_nosquares", "C_colour", "D_twice", "Single" })
            Assert.Single(skipped, m => m.Contains(file + ".json", StringComparison.Ordinal));

        // Loading by path returns the very template the spawner holds, here its last one. The
        // folder prefix is required, as the bare "Single" below gives null.
        Assert.Same(GameWorld.Spawner.spawnableTetrimos[^1], world.Services.Assets.Pieces.Load("Tetrimos/E_good"));
        Assert.Null(world.Services.Assets.Pieces.Load("Tetrimos/Nope"));
        Assert.Null(world.Services.Assets.Pieces.Load("Single"));
    }

    /// <summary>
    /// The first text selects how the file is made in the switch, and the second must appear in the
    /// single warning.
    /// </summary>
    public static TheoryData<string, string> BadPieceFiles => new()
    {
        // what, the file's name in the player's folder (its content is made by the case)
        { "a coordinate of the smallest integer", "Far.json" },
        { "a square off the board", "Wide.json" },
        { "more squares than the board holds", "Huge.json" },
        { "a link to an endless device", "Zero.json" },
        { "a pipe", "Pipe.json" },
        { "a file too large", "Large.json" },
        { "a comma in the name", "A,B.json" },
        { "the name of an empty slot", "null.json" },
    };

    [Theory]
    [MemberData(nameof(BadPieceFiles))]
    public void A_bad_piece_file_is_skipped_with_one_line_per_run_and_the_rest_of_the_catalogue_loads(string what, string fileName)
    {
        using var world = new GameWorld(beforeLoad: host =>
        {
            var folder = Directory.CreateDirectory(Path.Combine(host.DataFolder, "Tetrimos")).FullName;
            var path = Path.Combine(folder, fileName);
            // The one good file, with its extension in capitals, no colour, and a square at column
            // 7, the last one allowed.
            File.WriteAllText(Path.Combine(folder, "Good.JSON"), "{ \"squares\": [[0,0],[7,7]] }");
            switch (what)
            {
                case "a coordinate of the smallest integer":
                    // Fits an int but has no positive counterpart, so negating it overflows and
                    // Math.Abs throws.
                    File.WriteAllText(path, "{ \"squares\": [[-2147483648,0]] }");
                    break;
                case "a square off the board":
                    // Columns run from 0 to 7, so 8 is the first one outside.
                    File.WriteAllText(path, "{ \"squares\": [[0,0],[8,0]] }");
                    break;
                case "more squares than the board holds":
                    // Makes 129 different squares, eight to a row: the first 128 fill rows 0 to 15
                    // and the last is [0,16]. None repeats, so the file cannot be refused as a
                    // duplicate.
                    File.WriteAllText(path, "{ \"squares\": [" + string.Join(",", Enumerable.Range(0, 129).Select(i => $"[{i % 8},{i / 8}]")) + "] }");
                    break;
                case "a link to an endless device":
                    // Reading this device never reaches an end, so a loader that read the whole
                    // file would hang the test.
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "a pipe":
                    // Opening a pipe for reading normally blocks until a writer appears, and none
                    // ever does. Waiting for the command to exit makes sure the pipe exists before
                    // the catalogue is built.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                        mkfifo.WaitForExit();
                    break;
                case "a file too large":
                    // The shape itself is valid; only the 70,000 characters of the family text
                    // make the file too large.
                    File.WriteAllText(path, "{ \"squares\": [[0,0]], \"family\": \"" + new string('x', 70_000) + "\" }");
                    break;
                // The last two cases have valid content, so only the file name can be the reason
                // to skip them. Deals are written as names joined by commas, with null for an
                // empty slot, so either name would be misread there.
                default:
                    File.WriteAllText(path, "{ \"squares\": [[0,0]] }");
                    break;
            }
        });
        var shipped = Directory.GetFiles(TetrimoCatalogue.ShippedFolder, "*.json").Length;
        Assert.Equal(shipped + 1, GameWorld.Spawner.spawnableTetrimos.Length);
        Assert.NotNull(world.Services.Assets.Pieces.Load("Tetrimos/Good"));

        // A second game builds its catalogue again without a second line.
        world.Services.Assets.Pieces.LoadAll();
        // Still one warning after the catalogue has been asked for twice.
        var warning = Assert.Single(world.Host.Logs.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains(fileName, warning, StringComparison.Ordinal);
        Assert.DoesNotContain(world.Host.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_shape_authored_during_a_run_joins_the_next_game_and_the_players_earlier_shapes_stay()
    {
        // Set inside beforeLoad, which has run by the time the constructor returns, and used again
        // below to add the second file.
        string folder = string.Empty;
        using var world = new GameWorld(beforeLoad: host =>
        {
            folder = Directory.CreateDirectory(Path.Combine(host.DataFolder, "Tetrimos")).FullName;
            File.WriteAllText(Path.Combine(folder, "Mine1.json"), "{ \"squares\": [[0,0],[1,1]] }");
        });
        // Makes sure the catalogue has been read before Mine2 exists, so the later call has to
        // notice the changed folder.
        Assert.NotNull(world.Services.Assets.Pieces.Load("Tetrimos/Mine1"));

        File.WriteAllText(Path.Combine(folder, "Mine2.json"), "{ \"squares\": [[0,0],[2,2]] }");
        // The folder's listing is what tells a changed folder; make sure its time moves on coarse clocks too.
        Directory.SetLastWriteTimeUtc(folder, Directory.GetLastWriteTimeUtc(folder).AddSeconds(2));
        var names = world.Services.Assets.Pieces.LoadAll().Select(t => t.GameObject.Name).ToList();

        // The player's shapes stand at the end of the list, so the last two names are enough to
        // check.
        Assert.Equal(["Mine1", "Mine2"], names[^2..]);
        Assert.DoesNotContain(world.Host.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_run_keeps_its_templates_across_scene_loads_and_a_new_run_reads_the_folders_afresh()
    {
        // The test owns this folder so that it outlives the first world and can serve the second;
        // the finally block removes it.
        var folder = Directory.CreateTempSubdirectory("tessaly-run-").FullName;
        try
        {
            var pieces = Directory.CreateDirectory(Path.Combine(folder, "Tetrimos")).FullName;
            File.WriteAllText(Path.Combine(pieces, "Broken.json"), "{ squares: ");
            Tetrimo[] firstRun;
            using (var world = new GameWorld(dataFolder: folder))
            {
                // Kept beyond the first world so that the second run's templates can be compared
                // with these very objects.
                firstRun = GameWorld.Spawner.spawnableTetrimos;
                SceneManager.ReloadActiveScene();
                world.Host.Step();
                // The reloaded scene deals from the same templates, and the bad file is not read again.
                Assert.Equal(firstRun, GameWorld.Spawner.spawnableTetrimos);
                Assert.Same(world.Services.Assets.Pieces, GameWorld.Spawner.catalogue);
                Assert.Single(world.Host.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Broken.json", StringComparison.Ordinal));
            }

            // A new run on the same folder keeps nothing of the first: the file is read and warned about
            // again, and its templates are its own.
            using var next = new GameWorld(dataFolder: folder);
            Assert.Single(next.Host.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Broken.json", StringComparison.Ordinal));
            Assert.Equal(firstRun.Select(t => t.GameObject.Name), GameWorld.Spawner.spawnableTetrimos.Select(t => t.GameObject.Name));
            // The names match, but no template may be shared between the runs.
            Assert.All(GameWorld.Spawner.spawnableTetrimos, t => Assert.DoesNotContain(t, firstRun));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_piece_has_its_squares_one_cell_apart_with_square_zero_first_in_board_order()
    {
        using var world = new GameWorld();
        world.StartGame();
        foreach (var template in GameWorld.Spawner.spawnableTetrimos)
        {
            // Puts the template in the first of three slots and leaves the other two empty, so
            // Piece(0) is the one under test.
            world.Deal(template.GameObject.Name + ",null,null");
            var piece = GameWorld.Piece(0);
            var squares = piece.tetrimoPieces.Select(s => s.Transform.LocalPosition).ToArray();
            Assert.All(squares, s =>
            {
                // Each offset from square zero must equal its own rounding, meaning a whole number
                // of cells. The positions themselves may be halves, since a piece two cells wide
                // is centred at -0.5 and 0.5.
                Assert.Equal(MathF.Round(s.X - squares[0].X), s.X - squares[0].X);
                Assert.Equal(MathF.Round(s.Y - squares[0].Y), s.Y - squares[0].Y);
            });
            // Board order runs from the top row down and from left to right within a row, so no
            // square may be higher than square zero or to its left at the same height.
            Assert.All(squares, s => Assert.True(s.Y < squares[0].Y || (s.Y == squares[0].Y && s.X >= squares[0].X)));
            // Centred on the origin, with a collider around all squares.
            var min = squares.Aggregate(Vector3.Min);
            var max = squares.Aggregate(Vector3.Max);
            Assert.Equal(Vector3.Zero, (min + max) * 0.5f);
            // Positions are the middles of squares, so half a cell is added on each side: three in
            // a row span -1 to 1, and 1 - (-1) + 1 gives a width of 3.
            Assert.Equal(new Vector2(max.X - min.X + 1f, max.Y - min.Y + 1f), piece.GetComponent<BoxCollider2D>()!.Size);
        }
    }
}
