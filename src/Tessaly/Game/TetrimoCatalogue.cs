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

    /// <summary>A piece must fit the board: its squares span at most this many columns and rows.</summary>
    public const int MaxSpan = 8;

    private static readonly List<Tetrimo> s_templates = [];
    private static readonly Dictionary<string, Tetrimo> s_byName = new(StringComparer.Ordinal);

    // Shapes read from each folder, kept for the run: a new game builds its templates from these
    // without reading (or warning about) a file again. A folder whose entries change (the authoring
    // tool adds a file) is read afresh.
    private static readonly Dictionary<string, (DateTime Listed, List<(string Name, Color Color, (int Column, int Row)[] Squares)> Shapes)> s_read =
        new(StringComparer.Ordinal);
    private static readonly Lock s_readLock = new();

    /// <summary>The shipped catalogue's folder.</summary>
    public static string ShippedFolder => Path.Combine(Application.AssetsPath, FolderName);

    /// <summary>The folder of authored shapes.</summary>
    public static string AuthoredFolder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>
    /// Every template: the shipped ones, then the authored ones, each folder in ordinal file-name order.
    /// They are kept across scene loads and built afresh only when a folder's shapes change or a new run
    /// has started; the ones they replace are destroyed.
    /// </summary>
    public static Tetrimo[] LoadAll()
    {
        if (TemplatesCurrent())
            return [.. s_templates];
        foreach (var old in s_templates)
        {
            if (old.IsAlive && old.GameObject.IsTemplate)
                GameObject.DestroyNow(old.GameObject);
        }
        s_templates.Clear();
        s_byName.Clear();
        s_builtFrom.Clear();
        LoadFolder(ShippedFolder);
        LoadFolder(AuthoredFolder);
        return [.. s_templates];
    }

    private static readonly List<(string Name, Color Color, (int Column, int Row)[] Squares)> s_noShapes = [];

    /// <summary>The shape lists the templates were built from, one per folder, in folder order.</summary>
    private static readonly List<object> s_builtFrom = [];

    private static bool TemplatesCurrent()
    {
        if (s_templates.Count == 0 || s_builtFrom.Count != 2)
            return false;
        foreach (var template in s_templates)
        {
            if (!template.IsAlive || !template.GameObject.InCurrentWorld)
                return false;
        }
        var shipped = ReadFolder(ShippedFolder, null);
        return ReferenceEquals(shipped, s_builtFrom[0])
            && ReferenceEquals(ReadFolder(AuthoredFolder, shipped), s_builtFrom[1]);
    }

    /// <summary>
    /// Reads both folders' shapes ahead of the first <see cref="LoadAll"/>, so that the frame that builds
    /// the game scene only makes the templates. Safe to call from any thread.
    /// </summary>
    public static void ReadShapes() => ReadFolder(AuthoredFolder, ReadFolder(ShippedFolder, null));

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
        if (s_templates.Count == 0 || !s_templates[0].IsAlive || !s_templates[0].GameObject.InCurrentWorld)
            LoadAll();
        return s_byName.TryGetValue(path[prefix.Length..], out var template) && template.IsAlive ? template : null;
    }

    private static void LoadFolder(string folder)
    {
        // The player's own shapes may not take a shipped shape's name.
        var shapes = folder == ShippedFolder ? ReadFolder(folder, null) : ReadFolder(folder, ReadFolder(ShippedFolder, null));
        s_builtFrom.Add(shapes);
        foreach (var (name, color, squares) in shapes)
        {
            if (s_byName.ContainsKey(name))
                continue;
            var template = BuildTemplate(name, color, squares);
            template.GameObject.KeepAcrossLoads();
            s_templates.Add(template);
            s_byName[name] = template;
        }
    }

    /// <summary>The shapes of a folder, read once per run (again only when its entries change), with one warning per file skipped.</summary>
    /// <param name="shipped">For the authored folder, the shipped shapes, whose names its files may not take.</param>
    private static List<(string Name, Color Color, (int Column, int Row)[] Squares)> ReadFolder(string folder, List<(string Name, Color Color, (int Column, int Row)[] Squares)>? shipped)
    {
        DateTime listed;
        try
        {
            if (!Directory.Exists(folder))
                return s_noShapes;
            listed = Directory.GetLastWriteTimeUtc(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            listed = default;
        }
        lock (s_readLock)
        {
            if (s_read.TryGetValue(folder, out var known) && known.Listed == listed && listed != default)
                return known.Shapes;
            var shapes = ReadFolderNow(folder, shipped);
            s_read[folder] = (listed, shapes);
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
        try
        {
            // Only a regular file has a size: a device (a link to /dev/zero) or a pipe reads as empty
            // here and is never opened, so it can neither hang the game nor fill its memory.
            var info = new FileInfo(file);
            var target = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            if (!target.Exists || target.Length == 0)
            {
                problem = "it is empty, or not a regular file";
                return null;
            }
            if (target.Length > MaxFileBytes)
            {
                problem = "it is too large to be a piece";
                return null;
            }
            using var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            var bytes = new byte[MaxFileBytes + 1];
            var length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (length > MaxFileBytes)
            {
                problem = "it is too large to be a piece";
                return null;
            }
            data = JsonSerializer.Deserialize(bytes.AsSpan(0, length), TetrimoCatalogueJson.Default.ShapeFile);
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
