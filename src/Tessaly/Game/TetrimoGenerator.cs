/*
 * Turns clicks on board cells into a new piece object and a JSON catalogue file. Update toggles
 * cells in clickedGridPieces; OnGenerateButtonClick then walks the board, copies the seed square
 * onto each marked cell, centres the squares, builds the collider and passes the column and row
 * pairs to WriteCatalogueFile. Generating needs a live Grid, a seed square and at least one marked
 * cell, and otherwise does nothing. The marks stay after generating, so a second press makes the
 * same shape again and looks for the next free file name.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Kit;

namespace Tessaly.Game;

/// <summary>
/// Authoring aid: click cells of a board to mark a shape, press generate, and a piece with one square
/// per marked cell appears, centred and with a collider around its squares. The shape is also written
/// as a catalogue file in the data folder, which the game's catalogue reads after its own.
/// </summary>
public sealed class TetrimoGenerator : Component
{
    public const string GeneratedName = "New Generated Tetrimo (RENAME)";
    public const string FilePrefix = "Generated";

    public List<GridPiece> clickedGridPieces = [];
    public TetrimoPiece? seedTetrimoPiece;
    public GameObject? generationSpot;

    /// <summary>The last piece made, and where its file went.</summary>
    public Tetrimo? lastGenerated;
    public string? lastWrittenFile;

    /// <summary>Told the file's path after each generation, for a label.</summary>
    public event Action<string>? Generated;

    protected override void OnCreate() => clickedGridPieces = [];

    protected override void Update()
    {
        if (!Input.PointerDown)
            return;
        var cell = GetClickedGridPiece();
        if (cell is null)
            return;
        // The fill flag decides which way a click goes, and the list is changed along with it so
        // that both keep describing the same marks.
        if (cell.isFilled)
        {
            cell.SetFilled(false);
            clickedGridPieces.Remove(cell);
        }
        else
        {
            cell.SetFilled(true);
            clickedGridPieces.Add(cell);
        }
    }

    public GridPiece? GetClickedGridPiece()
    {
        var hit = Physics2D.OverlapPointer(10f);
        if (hit is null)
        {
            Log.Debug("nothing hitted");
            return null;
        }
        // The collider that was hit may belong to a child of the cell, so the search goes up the
        // parents; a hit outside any cell gives null, which Update ignores.
        return hit.GetComponentInParent<GridPiece>();
    }

    public void OnGenerateButtonClick()
    {
        var grid = Grid.instance;
        if (clickedGridPieces.Count == 0 || !EngineObject.Exists(grid) || seedTetrimoPiece is null)
            return;
        var root = new GameObject(GeneratedName);
        var tetrimo = root.AddComponent<Tetrimo>();
        var counter = 0;
        var marked = new List<(int Column, int Row)>();
        // Walking the board instead of the click list makes the square names and the order in the
        // file follow board order, whatever order the cells were clicked in.
        for (var k = 0; k < grid.gridPieces.Count; k++)
        {
            var cell = grid.gridPieces[k];
            if (!clickedGridPieces.Contains(cell))
                continue;
            var square = GameObject.Instantiate(seedTetrimoPiece);
            square.GameObject.Name = counter.ToString(CultureInfo.InvariantCulture);
            square.Transform.Position = cell.Transform.Position;
            square.Transform.SetParent(root.Transform, worldPositionStays: true);
            counter++;
            // Relies on gridPieces being stored row by row: with 8 columns, k = 19 gives column 3,
            // row 2.
            marked.Add((k % grid.columnsCount, k / grid.columnsCount));
        }
        // Runs after the loop because the squares only become children of the root there;
        // collecting them earlier would miss some.
        tetrimo.tetrimoPieces = tetrimo.GetChildTetrimoPieces();
        tetrimo.MoveTetrimoPiecesToCenter();
        tetrimo.GenerateCollider();
        if (generationSpot is not null)
            root.Transform.Position = generationSpot.Transform.Position;
        lastGenerated = tetrimo;
        // Null after a failed write. The piece itself still stays in the scene and in
        // lastGenerated, but Generated is not raised.
        lastWrittenFile = WriteCatalogueFile(marked);
        if (lastWrittenFile is not null)
            Generated?.Invoke(lastWrittenFile);
    }

    /// <summary>Writes the shape as a catalogue file under a free name ("Generated1", "Generated2", …); the path, or none on failure.</summary>
    private static string? WriteCatalogueFile(List<(int Column, int Row)> cells)
    {
        // The smallest column and row become the origin, so the shape's place on the board does
        // not reach the file: (3,2), (4,2), (4,3) are written as [0,0], [1,0], [1,1].
        var minC = int.MaxValue;
        var minR = int.MaxValue;
        foreach (var (c, r) in cells)
        {
            minC = Math.Min(minC, c);
            minR = Math.Min(minR, r);
        }
        var json = new StringBuilder("{ \"family\": \"Generated\", \"color\": \"");
        json.Append(ToHex(GameArt.GeneratedPiece)).Append("\", \"squares\": [");
        for (var i = 0; i < cells.Count; i++)
        {
            if (i > 0)
                json.Append(',');
            json.Append('[').Append((cells[i].Column - minC).ToString(CultureInfo.InvariantCulture))
                .Append(',').Append((cells[i].Row - minR).ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        json.Append("] }\n");
        var folder = TetrimoCatalogue.AuthoredFolder;
        try
        {
            Directory.CreateDirectory(folder);
            for (var n = 1; n < 10000; n++)
            {
                var path = Path.Combine(folder, FilePrefix + n.ToString(CultureInfo.InvariantCulture) + ".json");
                if (File.Exists(path))
                    continue;
                // A false result moves on to the next number, just as an existing file does; after
                // 9999 the loop ends with the warning below.
                if (SafeFile.TryCreate(path, json.ToString()))
                {
                    Log.Info($"Generated piece written to '{path}'; the game's catalogue picks it up at its next load.");
                    return path;
                }
            }
            Log.Warning($"No free name for a generated piece in '{folder}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The generated piece could not be written to '{folder}' ({e.Message}).");
        }
        return null;
    }

    /// <summary>
    /// Expects channels from 0 to 1, since X2 sets a minimum of two digits and does not clamp; 0.5
    /// becomes 127.5, rounds to 128 and prints as 80.
    /// </summary>
    private static string ToHex(Color color) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(color.R * 255f):X2}{(int)MathF.Round(color.G * 255f):X2}{(int)MathF.Round(color.B * 255f):X2}");
}
