using System.Text.Json;
using Tessaly.Engine.Storage;

namespace Tessaly.Desktop.Settings;

/// <summary>
/// Reads the settings file: one JSON object whose nested keys join with ':' ("Run:Frames"), list items
/// numbered ("Run:Size:0"). Comments and trailing commas are allowed; keys are compared without regard
/// to case, and a key given twice is refused. A null, an empty object or an empty list is an empty value.
/// </summary>
internal static class SettingsFileReader
{
    /// <summary>A settings file is a few kilobytes; anything far larger is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file's keys and values; none when the file does not exist.</summary>
    /// <exception cref="JsonException">The file is not JSON.</exception>
    /// <exception cref="FormatException">The file is not one JSON object, or gives a key twice.</exception>
    /// <exception cref="IOException">The file cannot be read, or is no regular file of 1 byte to <see cref="MaxFileBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!File.Exists(path))
            return values;
        using var document = JsonDocument.Parse(DataFile.ReadAllText(path, MaxFileBytes), s_options);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"Top-level JSON element must be an object. Instead, '{document.RootElement.ValueKind}' was found.");
        foreach (var property in document.RootElement.EnumerateObject())
            Visit(property.Name, property.Value, values);
        return values;
    }

    private static void Visit(string key, JsonElement element, Dictionary<string, string> values)
    {
        var empty = true;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    empty = false;
                    Visit(key + ":" + property.Name, property.Value, values);
                }
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    empty = false;
                    Visit(key + ":" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), item, values);
                    index++;
                }
                break;
            case JsonValueKind.String:
                Add(key, element.GetString() ?? string.Empty, values);
                return;
            case JsonValueKind.Number:
                Add(key, element.GetRawText(), values);
                return;
            case JsonValueKind.True:
                Add(key, bool.TrueString, values);
                return;
            case JsonValueKind.False:
                Add(key, bool.FalseString, values);
                return;
            case JsonValueKind.Null:
                break;
            default:
                throw new FormatException($"Unsupported JSON token '{element.ValueKind}' was found.");
        }
        if (empty)
            Add(key, string.Empty, values);
    }

    private static void Add(string key, string value, Dictionary<string, string> values)
    {
        if (!values.TryAdd(key, value))
            throw new FormatException($"A duplicate key '{key}' was found.");
    }
}
