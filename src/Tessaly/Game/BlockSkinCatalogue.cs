/*
 * Turns a folder of JSON files into the ordered list of skins on sale, which always holds at least
 * one entry. Loading runs from the folder to each file to its parsed root element, and a failure
 * at any stage comes back up as null with a reason. The folder loop alone logs that reason and
 * moves on, so one bad file never costs the others. No result is cached here: each load reads the
 * disk again.
 */
using System.Text.Json;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Storage;

namespace Tessaly.Game;

/// <summary>
/// The block skins the shop sells: one JSON file per skin in the "Shop" folder of the assets, in
/// ordinal file-name order (that is the shop's order). A file that cannot be read is skipped with one
/// log line; with none left, the shop offers the classic look alone.
/// </summary>
/// <remarks>
/// A file: <c>{ "name": "Bubbles", "price": 8, "unlockedByDefault": false, "shape": "circle",
/// "corner": 0.5, "line": 0.1, "palette": ["#7FB2F0", …] }</c>. Shapes: "block", "rounded", "circle",
/// "outline", "square". The name is the key the store keeps, so it is short and has no comma.
/// </remarks>
public static class BlockSkinCatalogue
{
    public const string FolderName = "Shop";

    public const int MaxNameLength = 24;
    public const int MaxPrice = 1_000_000;
    private const int MaxPaletteColors = 32;
    /// <summary>
    /// Passed to the file reader as its limit, so a larger file is refused before any JSON parsing.
    /// </summary>
    private const int MaxFileBytes = 16 * 1024;

    public static string ShippedFolder => Path.Combine(Application.AssetsPath, FolderName);

    public static IReadOnlyList<BlockSkin> LoadAll() => LoadFolder(ShippedFolder);

    public static IReadOnlyList<BlockSkin> LoadFolder(string folder)
    {
        var skins = new List<BlockSkin>();
        string[] files = [];
        try
        {
            // A missing folder raises no error here: the file list stays empty and the fallback
            // below fills the shop.
            if (Directory.Exists(folder))
                files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Shop folder '{folder}' could not be listed ({e.Message}).");
        }
        // The directory listing promises no order, and the order also decides which of two equal
        // names is kept. Ordinal comparison puts "10.json" before "2.json".
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var skin = Read(file, out var problem);
            if (skin is null)
            {
                Log.Warning($"Shop item '{file}' skipped: {problem}.");
                continue;
            }
            // The first file with a name wins. The comparison is exact, so "Bubbles" and "bubbles"
            // count as two skins.
            if (skins.Exists(s => s.Name == skin.Name))
            {
                Log.Warning($"Shop item '{file}' skipped: an item named '{skin.Name}' is already in the shop.");
                continue;
            }
            skins.Add(skin);
        }
        if (skins.Count == 0)
        {
            Log.Warning($"No shop items in '{folder}'; the shop offers the classic look alone.");
            skins.Add(BlockSkin.Classic);
        }
        return skins;
    }

    /// <summary>One skin from its file; null, with the reason, when the file is not a skin.</summary>
    public static BlockSkin? Read(string file, out string problem)
    {
        if (!DataFile.TryReadText(file, MaxFileBytes, out var text, out problem))
            return null;
        try
        {
            // The root element is readable only until the document is disposed, so parsing must
            // finish, with its values copied out, inside this block.
            using var doc = JsonDocument.Parse(text);
            return Parse(doc.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    public static BlockSkin? Parse(JsonElement root, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not a JSON object";
            return null;
        }
        // Trimmed before the length check, so outer spaces do not count. A missing or non-string
        // name becomes empty and is refused below.
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()!.Trim() : string.Empty;
        if (name.Length == 0 || name.Length > MaxNameLength || name.Contains(',', StringComparison.Ordinal) || name.Any(char.IsControl))
        {
            problem = $"its \"name\" must be 1 to {MaxNameLength} characters with no comma";
            return null;
        }
        var price = 0;
        // A missing price means 0, but one that is present must be valid: 8.5, -1 and "8" each
        // refuse the skin. The kind is tested first because TryGetInt32 throws on a non-number.
        if (root.TryGetProperty("price", out var p) && (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out price) || price < 0 || price > MaxPrice))
        {
            problem = $"its \"price\" must be a whole number from 0 to {MaxPrice}";
            return null;
        }
        // Only a literal true unlocks; the string "true" or a 1 leaves the skin locked without a
        // message.
        var unlocked = root.TryGetProperty("unlockedByDefault", out var u) && u.ValueKind == JsonValueKind.True;
        var corner = Number(root, "corner", 0.2f, 0f, 0.5f);
        var line = Number(root, "line", 0.12f, 0.02f, 0.5f);
        // A missing or non-string shape falls back to "block", while an unknown string, including
        // "Circle" with a capital, refuses the skin.
        var shapeName = root.TryGetProperty("shape", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : "block";
        SpriteShape? shape = shapeName switch
        {
            "block" => SpriteShape.Block,
            "rounded" => SpriteShape.RoundedRectangle,
            "circle" => SpriteShape.Circle,
            "outline" => SpriteShape.Outline,
            "square" => SpriteShape.Rectangle,
            _ => null,
        };
        if (shape is null)
        {
            problem = $"its \"shape\" '{shapeName}' is not one of block, rounded, circle, outline, square";
            return null;
        }
        var palette = new List<Color>();
        // A skin without a palette is valid and gets an empty list; a single bad entry refuses the
        // whole skin.
        if (root.TryGetProperty("palette", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxPaletteColors)
            {
                problem = $"its \"palette\" must be a list of at most {MaxPaletteColors} colours";
                return null;
            }
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.String || !Color.TryFromHex(entry.GetString(), out var color))
                {
                    problem = $"its palette entry {entry} is not a #RRGGBB colour";
                    return null;
                }
                // Palette colours are made fully opaque.
                palette.Add(color.WithAlpha(1f));
            }
        }
        problem = string.Empty;
        var sprite = new Sprite("Skin" + name, shape.Value, corner) { LineWidth = line };
        return new BlockSkin(name, price, unlocked, sprite, palette);
    }

    /// <summary>
    /// Never refuses a skin: a corner of 0.9 is clamped to 0.5, while a missing or non-numeric one
    /// takes the fallback, 0.2. The finite check sends an overflowing number to the fallback too,
    /// instead of clamping it to the maximum.
    /// </summary>
    private static float Number(JsonElement root, string key, float fallback, float min, float max) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? Math.Clamp(f, min, max)
            : fallback;
}
