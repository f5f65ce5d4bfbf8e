using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Storage;

namespace Tessaly.Game;

/// <summary>
/// The piece catalogue: one JSON file per shape in the "Tetrimos" folder of the assets, then the
/// player's own shapes in the "Tetrimos" folder of the data folder (the authoring tool writes there).
/// A file's name is the piece's name, which saved games use as its key. One catalogue belongs to a run
/// (its <see cref="Scene.SceneAssets"/>): it reads each folder once, keeps its templates across scene
/// loads, and a new run starts from none.
/// </summary>
public sealed class TetrimoCatalogue
{
    public const string FolderName = "Tetrimos";

    /// <summary>Larger files are not piece shapes.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>A piece must fit the board: its squares span at most this many columns and rows.</summary>
    public const int MaxSpan = 8;

    private readonly List<Tetrimo> _templates = [];
    private readonly Dictionary<string, Tetrimo> _byName = new(StringComparer.Ordinal);

    // Shapes read from each folder, kept for the run: a new game builds its templates from these
    // without reading (or warning about) a file again. A folder whose entries change (the authoring
    // tool adds a file) is read afresh.
    private readonly Dictionary<string, (DateTime Listed, List<(string Name, Color Color, (int Column, int Row)[] Squares)> Shapes)> _read =
        new(StringComparer.Ordinal);
    private readonly Lock _readLock = new();

    /// <summary>What a folder that is not there holds.</summary>
    private readonly List<(string Name, Color Color, (int Column, int Row)[] Squares)> _noShapes = [];

    /// <summary>The shape lists the templates were built from, one per folder, in folder order.</summary>
    private readonly List<object> _builtFrom = [];

    /// <summary>The shipped catalogue's folder.</summary>
    public static string ShippedFolder => Path.Combine(Application.AssetsPath, FolderName);

    /// <summary>The folder of authored shapes.</summary>
    public static string AuthoredFolder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>
    /// Every template: the shipped ones, then the authored ones, each folder in ordinal file-name order.
    /// They are kept across scene loads and built afresh only when a folder's shapes change or a new run
    /// has started; the ones they replace are destroyed.
    /// </summary>
    public Tetrimo[] LoadAll()
    {
        if (TemplatesCurrent())
            return [.. _templates];
        foreach (var old in _templates)
        {
            if (old.IsAlive && old.GameObject.IsTemplate)
                GameObject.DestroyNow(old.GameObject);
        }
        _templates.Clear();
        _byName.Clear();
        _builtFrom.Clear();
        LoadFolder(ShippedFolder);
        LoadFolder(AuthoredFolder);
        return [.. _templates];
    }

    private bool TemplatesCurrent()
    {
        if (_templates.Count == 0 || _builtFrom.Count != 2)
            return false;
        foreach (var template in _templates)
        {
            if (!template.IsAlive || !template.GameObject.InCurrentWorld)
                return false;
        }
        var shipped = ReadFolder(ShippedFolder, null);
        return ReferenceEquals(shipped, _builtFrom[0])
            && ReferenceEquals(ReadFolder(AuthoredFolder, shipped), _builtFrom[1]);
    }

    /// <summary>
    /// Reads both folders' shapes ahead of the first <see cref="LoadAll"/>, so that the frame that builds
    /// the game scene only makes the templates. Safe to call from any thread.
    /// </summary>
    public void ReadShapes() => ReadFolder(AuthoredFolder, ReadFolder(ShippedFolder, null));

    /// <summary>
    /// Reads a tiny shape once, so the JSON reader's first-use set-up (tens of milliseconds) can happen
    /// on a worker thread while the splash shows, not in the frame that builds the game scene.
    /// </summary>
    public static void PrepareReader() =>
        JsonSerializer.Deserialize("{\"family\":\"Single\",\"color\":\"#FFFFFF\",\"squares\":[[0,0]]}", TetrimoCatalogueJson.Default.ShapeFile);

    /// <summary>One template by its path, "Tetrimos/" followed by its name; none when there is no such piece.</summary>
    public Tetrimo? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var prefix = FolderName + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        if (_templates.Count == 0 || !_templates[0].IsAlive || !_templates[0].GameObject.InCurrentWorld)
            LoadAll();
        return _byName.TryGetValue(path[prefix.Length..], out var template) && template.IsAlive ? template : null;
    }

    private void LoadFolder(string folder)
    {
        // The player's own shapes may not take a shipped shape's name.
        var shapes = folder == ShippedFolder ? ReadFolder(folder, null) : ReadFolder(folder, ReadFolder(ShippedFolder, null));
        _builtFrom.Add(shapes);
        foreach (var (name, color, squares) in shapes)
        {
            if (_byName.ContainsKey(name))
                continue;
            var template = BuildTemplate(name, color, squares);
            template.GameObject.KeepAcrossLoads();
            _templates.Add(template);
            _byName[name] = template;
        }
    }

    /// <summary>The shapes of a folder, read once per run (again only when its entries change), with one warning per file skipped.</summary>
    /// <param name="shipped">For the authored folder, the shipped shapes, whose names its files may not take.</param>
    private List<(string Name, Color Color, (int Column, int Row)[] Squares)> ReadFolder(string folder, List<(string Name, Color Color, (int Column, int Row)[] Squares)>? shipped)
    {
        DateTime listed;
        try
        {
            if (!Directory.Exists(folder))
                return _noShapes;
            listed = Directory.GetLastWriteTimeUtc(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            listed = default;
        }
        lock (_readLock)
        {
            if (_read.TryGetValue(folder, out var known) && known.Listed == listed && listed != default)
                return known.Shapes;
            var shapes = ReadFolderNow(folder, shipped);
            _read[folder] = (listed, shapes);
            return shapes;
        }
    }

    private static List<(string Name, Color Color, (int Column, int Row)[] Squares)> ReadFolderNow(string folder, List<(string Name, Color Color, (int Column, int Row)[] Squares)>? shipped)
    {
        HashSet<string>? taken = null;
        if (shipped is not null)
        {
            taken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var shape in shipped)
                taken.Add(shape.Name);
        }
        var shapes = new List<(string Name, Color Color, (int Column, int Row)[] Squares)>();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Piece folder '{folder}' could not be listed ({e.Message}); its pieces are left out.");
            return shapes;
        }
        Array.Sort(files, StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Piece files end in .json, in any case; anything else in the folder (the README) is not a piece.
            if (!string.Equals(Path.GetExtension(file), ".json", StringComparison.OrdinalIgnoreCase))
                continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (NameProblem(name) is { } badName)
            {
                Log.Warning($"Piece file '{file}' skipped: {badName}.");
                continue;
            }
            if (!names.Add(name) || taken?.Contains(name) == true)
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
            shapes.Add((name, shape.Value.Color, shape.Value.Squares));
        }
        return shapes;
    }

    /// <summary>Why a file name cannot be a piece's name: the saved slots text lists names between commas, with "null" for an empty slot.</summary>
    private static string? NameProblem(string name)
    {
        if (name.Length == 0)
            return "its name is empty";
        if (name == "null")
            return "\"null\" stands for an empty slot in a saved game";
        foreach (var c in name)
        {
            if (c == ',' || char.IsControl(c))
                return "its name holds a comma or a control character, which a saved game cannot carry";
        }
        return null;
    }

    private static (Color Color, (int Column, int Row)[] Squares)? Read(string file, out string problem)
    {
        ShapeFile? data;
        if (!DataFile.TryReadBytes(file, MaxFileBytes, out var content, out problem))
            return null;
        try
        {
            data = JsonSerializer.Deserialize(content.AsSpan(), TetrimoCatalogueJson.Default.ShapeFile);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            problem = "it could not be read (" + e.Message + ")";
            return null;
        }
        if (data?.squares is not { Length: > 0 } squares)
        {
            problem = "it has no squares";
            return null;
        }
        if (squares.Length > MaxSpan * MaxSpan)
        {
            problem = "it has more squares than the board has cells";
            return null;
        }
        var list = new (int Column, int Row)[squares.Length];
        for (var i = 0; i < squares.Length; i++)
        {
            var s = squares[i];
            // Compared, never negated: -2147483648 has no positive counterpart.
            if (s is not { Length: 2 } || s[0] is < 0 or >= MaxSpan || s[1] is < 0 or >= MaxSpan)
            {
                problem = "square " + i.ToString(CultureInfo.InvariantCulture) + " is not a [column, row] pair from 0 to " +
                    (MaxSpan - 1).ToString(CultureInfo.InvariantCulture) + ", inside the board";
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
