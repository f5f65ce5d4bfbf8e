/*
 * Typed values become text and come back: the save methods build a text and pass it to Write, and
 * the load methods take theirs from Read, where an empty string stands for a missing, unreadable
 * or empty file alike. A dictionary is stored as two parallel arrays joined by a divider, which
 * FindDivider locates again on load. The keyed integer, boolean and string calls work on two
 * in-memory dictionaries, loaded on first use and written out in full at each set. In a world run
 * apart, Write returns early, so a keyed value set there lives only in memory.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Kit;

/// <summary>
/// The kit's file store: values, arrays, lists and dictionaries as small text files (compact JSON
/// envelopes) in the "data" folder of the persistent data folder, read back with defaults when a file
/// is missing or unreadable. Integers, booleans and strings by key live in two dictionary files,
/// "_dictInt" and "_dictStr". Every file is replaced whole, so a crash leaves the old or the new one.
/// Main thread only.
/// </summary>
public sealed class DataManager
{
    public const string DICTIONARY_DIVIDER = "-dict-";
    public const string FolderName = "data";
    private const string _KEY_DICT_INT = "_dictInt";
    private const string _KEY_DICT_STR = "_dictStr";

    /// <summary>
    /// IncludeFields is needed because the envelopes hold their data in public fields, which the
    /// serializer skips by default; without it they would be written as an empty object.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static DataManager? _instance
    {
        get => RunInstance<DataManager>.Current;
        set => RunInstance<DataManager>.Current = value;
    }

    /// <summary>
    /// Null means not loaded yet. Once loaded, the dictionary is the authority for this store: a
    /// later change to the file by other means is not seen, and the next set overwrites it.
    /// </summary>
    private Dictionary<string, int>? _dictInt;
    private Dictionary<string, string>? _dictString;

    /// <param name="dataPath">The persistent data folder; the store's files go to its "data" folder.</param>
    public DataManager(string dataPath) => Folder = Path.Combine(dataPath, FolderName);

    /// <summary>The one store of the run, in the application's persistent data folder (a new one when that folder changed).</summary>
    public static DataManager instance
    {
        get
        {
            var folder = Path.Combine(Application.PersistentDataPath, FolderName);
            // A changed folder yields a new store with unloaded dictionaries, so values of the old
            // folder cannot leak into the new one. A reference kept from before still points to
            // the old folder.
            if (_instance is null || _instance.Folder != folder)
                _instance = new DataManager(Application.PersistentDataPath);
            return _instance;
        }
    }

    /// <summary>The folder the files are in.</summary>
    public string Folder { get; }

    /// <summary>Forgets the run's store; the next <see cref="instance"/> reloads the dictionaries from their files.</summary>
    public void Dispose()
    {
        // Only the current store clears the slot, so disposing an older one leaves its successor
        // in place. Nothing needs flushing, as each set has already gone through Write.
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>
    /// An int or float argument binds here, since an exact generic match beats a widening
    /// conversion, while decimal, double and DateTime arguments prefer the overloads below.
    /// </summary>
    public void Save<T>(T data, string filename) => Write(filename, ToJson(new WrapperPrimitive<T> { value = data }));

    public void Save(decimal data, string filename) => Write(filename, data.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// Bare text without an envelope, to be read by LoadDouble. The format follows the current
    /// culture, so reader and writer must share one: 1.5 is written as 1,5 under a German culture.
    /// </summary>
    public void Save(double data, string filename) => Write(filename, data.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// The general date format carries neither fractions of a second nor the kind: 12:00:00.750
    /// comes back as 12:00:00, kind unspecified.
    /// </summary>
    public void Save(DateTime data, string filename) =>
        Write(filename, ToJson(new WrapperPrimitive<string> { value = data.ToString(CultureInfo.CurrentCulture) }));

    public T? Load<T>(string filename)
    {
        // These two types are not stored as a plain typed envelope: a DateTime is a
        // culture-formatted string inside one, a decimal is bare text. The cast through object is
        // what lets the compiler accept them as T.
        if (typeof(T) == typeof(DateTime))
            return (T)(object)LoadDateTime(filename);
        if (typeof(T) == typeof(decimal))
            return (T)(object)LoadDecimal(filename);
        var text = Read(filename);
        if (text.Length == 0)
            return default;
        var wrapper = FromJson<WrapperPrimitive<T>>(text, filename);
        return wrapper is null ? default : wrapper.value;
    }

    public decimal LoadDecimal(string filename)
    {
        var text = Read(filename);
        if (text.Length == 0)
            return 0m;
        if (decimal.TryParse(text, NumberStyles.Number, CultureInfo.CurrentCulture, out var value))
            return value;
        EngineLog.Warning("Can't parse to decimal: " + text);
        return 0m;
    }

    public double LoadDouble(string filename)
    {
        var text = Read(filename);
        if (text.Length == 0)
            return 0.0;
        // Float admits an exponent, which double's default text uses for large values, such as
        // 1E+20. Decimal's default text has none, so Number is enough there.
        if (double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value))
            return value;
        EngineLog.Warning("Can't parse to double: " + text);
        return 0.0;
    }

    public DateTime LoadDateTime(string filename)
    {
        var text = Read(filename);
        if (text.Length == 0)
            return DateTime.MinValue;
        // Quiet, so a damaged date gives DateTime.MinValue without a warning. Callers cannot tell
        // that result from a missing file or a saved MinValue.
        var wrapper = FromJson<WrapperPrimitive<string>>(text, filename, quiet: true);
        return wrapper?.value is { } value && DateTime.TryParse(value, CultureInfo.CurrentCulture, DateTimeStyles.None, out var time)
            ? time
            : DateTime.MinValue;
    }

    public void SaveArray<T>(object data, string filename)
    {
        switch (data)
        {
            case T[] array:
                Write(filename, ToJson(new Wrapper<T> { array = array }));
                break;
            // Matches List itself, not classes derived from it or other IList types. Elements are
            // unboxed one by one, so a value type must be exactly T: a List of int saved with T as
            // long throws InvalidCastException.
            case IList list when data.GetType().IsGenericType && data.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var elements = new T[list.Count];
                for (var i = 0; i < list.Count; i++)
                    elements[i] = (T)list[i]!;
                Write(filename, ToJson(new Wrapper<T> { array = elements }));
                break;
            default:
                // Serialized by runtime type, without the array envelope. Null is written as the
                // text null, which LoadArray reads as an empty array.
                Write(filename, JsonSerializer.Serialize(data, data?.GetType() ?? typeof(object), s_json));
                break;
        }
    }

    public void SaveList<T>(object data, string filename) => SaveArray<T>(data, filename);

    public T[] LoadArray<T>(string filename)
    {
        var text = Read(filename);
        if (text.Length == 0)
            return [];
        return FromJson<Wrapper<T>>(text, filename)?.array ?? [];
    }

    public List<T> LoadList<T>(string filename) => [.. LoadArray<T>(filename)];

    public void SaveDictionary<TKey, TVal>(Dictionary<TKey, TVal> dictionary, string filename)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var keys = new TKey[dictionary.Count];
        var values = new TVal[dictionary.Count];
        var i = 0;
        foreach (var (key, value) in dictionary)
        {
            keys[i] = key;
            values[i] = value;
            i++;
        }
        // Index i of one array belongs to index i of the other. For a=1 and b=2 the file holds
        // {"array":["a","b"]}-dict-{"array":[1,2]}.
        Write(filename, ToJson(new Wrapper<TKey> { array = keys }) + DICTIONARY_DIVIDER + ToJson(new Wrapper<TVal> { array = values }));
    }

    public Dictionary<TKey, TVal> LoadDictionary<TKey, TVal>(string filename)
        where TKey : notnull
    {
        var text = Read(filename);
        var result = new Dictionary<TKey, TVal>();
        if (text.Length == 0)
            return result;
        var divider = FindDivider(text);
        if (divider < 0)
        {
            EngineLog.Warning($"Data file {filename} holds no dictionary; it reads as empty.");
            return result;
        }
        var keys = FromJson<Wrapper<TKey>>(text[..divider], filename)?.array;
        var values = FromJson<Wrapper<TVal>>(text[(divider + DICTIONARY_DIVIDER.Length)..], filename)?.array;
        if (keys is null || values is null || keys.Length != values.Length)
        {
            // Logged only when both halves were read, because FromJson has already reported a
            // damaged one.
            if (keys is not null && values is not null)
                EngineLog.Warning($"Data file {filename} has {keys.Length} keys but {values.Length} values; it reads as empty.");
            return result;
        }
        for (var i = 0; i < keys.Length; i++)
        {
            // The null test must come first, since TryAdd throws on a null key, and JSON can hold
            // one despite the notnull constraint. A bad entry is dropped alone; the rest still
            // load.
            if (keys[i] is null || !result.TryAdd(keys[i], values[i]))
                EngineLog.Warning($"Data file {filename} repeats or lacks a key at position {i}; the first one is kept.");
        }
        return result;
    }

    public void SetInt(string key, int value)
    {
        // The load must precede the change: the whole file is rewritten, so starting from an empty
        // dictionary would drop the other stored keys.
        var dict = _dictInt ??= LoadDictionary<string, int>(_KEY_DICT_INT);
        dict[key] = value;
        SaveDictionary(dict, _KEY_DICT_INT);
    }

    public int GetInt(string key, int defaultValue)
    {
        var dict = _dictInt ??= LoadDictionary<string, int>(_KEY_DICT_INT);
        return dict.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// Booleans share the integer dictionary: SetBool("x", true) does the same as SetInt("bool_x",
    /// 1), so integer keys should not begin with "bool_".
    /// </summary>
    public void SetBool(string key, bool value) => SetInt("bool_" + key, value ? 1 : 0);

    public bool GetBool(string key, bool defaultValue) => GetInt("bool_" + key, defaultValue ? 1 : 0) == 1;

    public void SetString(string key, string value)
    {
        var dict = _dictString ??= LoadDictionary<string, string>(_KEY_DICT_STR);
        dict[key] = value;
        SaveDictionary(dict, _KEY_DICT_STR);
    }

    public string GetString(string key, string defaultValue)
    {
        var dict = _dictString ??= LoadDictionary<string, string>(_KEY_DICT_STR);
        return dict.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>The file's full path; the name is used as given, with no extension added.</summary>
    public string PathOf(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        return Path.Combine(Folder, filename);
    }

    /// <summary>
    /// Where the key list ends. The keys are a JSON object, so the divider is the one that follows it:
    /// a key that itself contains the divider's text does not cut the file in the wrong place.
    /// </summary>
    private static int FindDivider(string text)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = false });
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                reader.Skip();
                // BytesConsumed counts UTF-8 bytes up to the closing brace, but the text is
                // indexed in chars. The keys ["a","b"] give 19 for both, and the values start at
                // 19 + 6 = 25; with "é" for "a" it is 20 bytes but still 19 chars.
                var end = Encoding.UTF8.GetCharCount(bytes, 0, (int)reader.BytesConsumed);
                if (string.CompareOrdinal(text, end, DICTIONARY_DIVIDER, 0, DICTIONARY_DIVIDER.Length) == 0)
                    return end;
            }
        }
        catch (JsonException)
        {
        }
        // Reached when the keys are no readable JSON object or no divider follows them. The first
        // textual match is used, so FromJson can still report the damage; -1 tells LoadDictionary
        // there is no dictionary.
        return text.IndexOf(DICTIONARY_DIVIDER, StringComparison.Ordinal);
    }

    private void Write(string filename, string text)
    {
        // A rehearsal of the scene (a world run apart) writes no file.
        if (Engine.Engine.IsApart)
            return;
        var path = PathOf(filename);
        Directory.CreateDirectory(Folder);
        SafeFile.WriteAllText(path, text);
    }

    private string Read(string filename)
    {
        var path = PathOf(filename);
        // A run apart does not even create the folder; File.Exists is then simply false and the
        // file reads as empty.
        if (!Engine.Engine.IsApart)
            Directory.CreateDirectory(Folder);
        try
        {
            return File.Exists(path) ? DataFile.ReadAllText(path, maxBytes: 4 * 1024 * 1024) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cannot read data file {filename} ({e.Message}); it reads as empty.");
            return string.Empty;
        }
    }

    private static string ToJson<TValue>(TValue value) => JsonSerializer.Serialize(value, s_json);

    /// <summary>
    /// Null means either damaged text or the valid JSON text null, and only the first is logged.
    /// Callers turn both into their own default.
    /// </summary>
    private static TValue? FromJson<TValue>(string text, string filename, bool quiet = false)
        where TValue : class
    {
        try
        {
            return JsonSerializer.Deserialize<TValue>(text, s_json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            if (!quiet)
                EngineLog.Warning($"Data file {filename} is damaged ({e.Message}); it reads as empty.");
            return null;
        }
    }

    /// <summary>The envelope of arrays and lists: <c>{"array":[…]}</c>.</summary>
    [Serializable]
    public sealed class Wrapper<T>
    {
        /// <summary>
        /// The field name is the JSON property name in saved files, so renaming it would make
        /// existing ones read as empty. The initial value remains when the property is absent; an
        /// explicit null replaces it, which is why the loaders check for null.
        /// </summary>
        public T[] array = [];
    }

    /// <summary>The envelope of single values: <c>{"value":…}</c>.</summary>
    [Serializable]
    public sealed class WrapperPrimitive<T>
    {
        public T value = default!;
    }
}
