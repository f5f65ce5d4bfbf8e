using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>
/// The piece catalogue: one JSON file per shape in the "Tetrimos" folder of the assets, then the
/// player's own shapes in the "Tetrimos" folder of the data folder (the authoring tool writes there).
/// A file's name is the piece's name, which saved games use as its key.
/// </summary>
public static class TetrimoCatalogue
{
    public const string FolderName = "Tetrimos";

    /// <summary>Larger files are not piece shapes.</summary>
    private const long MaxFileBytes = 64 * 1024;
    private const int MaxSquares = 64;
    private const int MaxCoordinate = 64;

    private static readonly List<Tetrimo> s_templates = [];
    private static readonly Dictionary<string, Tetrimo> s_byName = new(StringComparer.Ordinal);

    /// <summary>The shipped catalogue's folder.</summary>
    public static string ShippedFolder => Path.Combine(Application.AssetsPath, FolderName);

    /// <summary>The folder of authored shapes.</summary>
    public static string AuthoredFolder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>Builds every template afresh: the shipped ones, then the authored ones, each folder in ordinal file-name order.</summary>
    public static Tetrimo[] LoadAll()
    {
        foreach (var old in s_templates)
        {
            if (old.IsAlive && old.GameObject.IsTemplate)
                GameObject.DestroyNow(old.GameObject);
        }
        s_templates.Clear();
        s_byName.Clear();
        LoadFolder(ShippedFolder);
        LoadFolder(AuthoredFolder);
        return [.. s_templates];
    }

    /// <summary>
    /// Reads a tiny shape once, so the JSON reader's first-use set-up (tens of milliseconds) can happen
    /// on a worker thread while the splash shows, not in the frame that builds the game scene.
    /// </summary>
    public static void PrepareReader() =>
        JsonSerializer.Deserialize("{\"family\":\"Single\",\"color\":\"#FFFFFF\",\"squares\":[[0,0]]}", TetrimoCatalogueJson.Default.ShapeFile);

    /// <summary>One template by its path, "Tetrimos/" followed by its name; none when there is no such piece.</summary>
    public static Tetrimo? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var prefix = FolderName + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        if (s_templates.Count == 0 || !s_templates[0].IsAlive)
            LoadAll();
        return s_byName.TryGetValue(path[prefix.Length..], out var template) && template.IsAlive ? template : null;
    }

    private static void LoadFolder(string folder)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(folder))
                return;
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Piece folder '{folder}' could not be listed ({e.Message}); its pieces are left out.");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (s_byName.ContainsKey(name))
            {
                Log.Warning($"Piece file '{file}' skipped: a piece named '{name}' is already in the catalogue.");
                continue;
            }
            var shape = Read(file, out var problem);
            if (shape is null)
            {
                Log.Warning($"Piece file '{file}' skipped: {problem}.");
                continue;
            }
            var template = BuildTemplate(name, shape.Value.Color, shape.Value.Squares);
            s_templates.Add(template);
            s_byName[name] = template;
        }
    }

    private static (Color Color, (int Column, int Row)[] Squares)? Read(string file, out string problem)
    {
        ShapeFile? data;
        try
        {
            if (new FileInfo(file).Length > MaxFileBytes)
            {
                problem = "it is too large to be a piece";
                return null;
            }
            data = JsonSerializer.Deserialize(File.ReadAllText(file), TetrimoCatalogueJson.Default.ShapeFile);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = "it could not be read (" + e.Message + ")";
            return null;
        }
        if (data?.squares is not { Length: > 0 } squares)
        {
            problem = "it has no squares";
            return null;
        }
        if (squares.Length > MaxSquares)
        {
            problem = "it has more than " + MaxSquares.ToString(CultureInfo.InvariantCulture) + " squares";
            return null;
        }
        var list = new (int Column, int Row)[squares.Length];
        for (var i = 0; i < squares.Length; i++)
        {
            var s = squares[i];
            if (s is not { Length: 2 } || Math.Abs(s[0]) > MaxCoordinate || Math.Abs(s[1]) > MaxCoordinate)
            {
                problem = "square " + i.ToString(CultureInfo.InvariantCulture) + " is not a [column, row] pair of small numbers";
                return null;
            }
            list[i] = (s[0], s[1]);
            for (var j = 0; j < i; j++)
            {
                if (list[j] == list[i])
                {
                    problem = "it lists a square twice";
                    return null;
                }
            }
        }
        var color = GameArt.RestoredBlock;
        if (data.color is not null)
        {
            try
            {
                color = Color.FromHex(data.color);
            }
            catch (FormatException)
            {
                problem = "its colour '" + data.color + "' is not #RRGGBB";
                return null;
            }
        }
        // Square 0 is the anchor of the fit test: the first square in board order.
        Array.Sort(list, static (a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Column.CompareTo(b.Column));
        problem = string.Empty;
        return (color, list);
    }

    /// <summary>A piece template: squares one unit apart (like the board's cells), centred on the piece's origin.</summary>
    internal static Tetrimo BuildTemplate(string name, Color color, IReadOnlyList<(int Column, int Row)> squares)
    {
        var root = GameObject.CreateTemplate(name);
        var tetrimo = root.AddComponent<Tetrimo>();
        int minC = int.MaxValue, maxC = int.MinValue, minR = int.MaxValue, maxR = int.MinValue;
        foreach (var (c, r) in squares)
        {
            minC = Math.Min(minC, c);
            maxC = Math.Max(maxC, c);
            minR = Math.Min(minR, r);
            maxR = Math.Max(maxR, r);
        }
        var centreX = (minC + maxC) * 0.5f;
        var centreY = -(minR + maxR) * 0.5f;
        for (var i = 0; i < squares.Count; i++)
        {
            var (c, r) = squares[i];
            var square = GameObject.CreateTemplate(i.ToString(CultureInfo.InvariantCulture), root.Transform);
            square.Transform.LocalPosition = new Vector3(c - centreX, -r - centreY, 0f);
            square.AddComponent<TetrimoPiece>();
            var sprite = square.AddComponent<SpriteRenderer>();
            sprite.Sprite = GameArt.Block;
            sprite.Color = color;
            sprite.Size = new Vector2(GameArt.BlockSize, GameArt.BlockSize);
            sprite.SortingOrder = GameArt.SortPiece;
            var hit = GameObject.CreateTemplate("Collider", square.Transform);
            hit.AddComponent<BoxCollider2D>().Size = Vector2.One;
        }
        root.AddComponent<BoxCollider2D>().Size = new Vector2(maxC - minC + 1, maxR - minR + 1);
        return tetrimo;
    }

    internal sealed record ShapeFile(string? family, string? color, int[][]? squares);
}
