/*
 * Turns each analytics or social event into one line of UTF-8 JSON and appends it to a size-capped
 * file. Append is the entry point: it has Format build the whole line in memory, then takes the
 * lock to rotate the file if needed and write. Format passes each parameter to WriteValue, which
 * picks the JSON type from the runtime type. The file is opened and closed again for each event,
 * so the failure flag is the only state kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Platform;

/// <summary>
/// Where the desktop stand-ins of the analytics and social SDKs send their events: one JSON line per
/// event (UTC time, SDK, event name, value, parameters) appended to a file in the data folder. Past
/// <see cref="MaxBytes"/> the file is kept once as "….1" and a new one begun. Safe from any thread; a
/// file that cannot be written is reported once and the events are dropped, never thrown.
/// </summary>
public sealed class JsonLinesEventSink
{
    public const string FileName = "events.jsonl";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    /// <summary>
    /// Read and written only under the lock. It makes logging happen on a change of state: one
    /// warning when writing starts to fail, one info line when it works again.
    /// </summary>
    private bool _failing;

    public JsonLinesEventSink(string path, TimeProvider time, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        _time = time;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>The sink at "events.jsonl" in <paramref name="dataFolder"/>.</summary>
    public static JsonLinesEventSink InFolder(string dataFolder, TimeProvider time, long maxBytes = DefaultMaxBytes) =>
        new(System.IO.Path.Combine(dataFolder, FileName), time, maxBytes);

    public void Append(string sdk, string eventName, IReadOnlyDictionary<string, object>? parameters = null, double? value = null)
    {
        // Formatted before the lock, so threads wait only for file work. Lines from competing
        // threads may therefore land slightly out of time order.
        var line = Format(_time.GetUtcNow(), sdk, eventName, parameters, value);
        lock (_lock)
        {
            try
            {
                var info = new FileInfo(Path);
                // With a cap of 100, a 90-byte file still takes a 10-byte line, but an 11-byte one
                // moves it aside first, replacing the previous ".1". A line longer than the cap is
                // still written whole.
                if (info.Exists && info.Length + line.Length > MaxBytes)
                    File.Move(Path, Path + ".1", overwrite: true);
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(line);
                stream.Flush();
                if (_failing)
                    EngineLog.Info($"Events are written to {Path} again.");
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing)
                    EngineLog.Warning($"Cannot write events to {Path} ({e.Message}); events are dropped until it can be written.");
                _failing = true;
            }
        }
    }

    internal static byte[] Format(DateTimeOffset time, string sdk, string eventName, IReadOnlyDictionary<string, object>? parameters, double? value)
    {
        using var buffer = new MemoryStream();
        // The writer buffers, so it must be disposed before the newline is added and the bytes are
        // copied out.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("sdk", sdk);
            json.WriteString("event", eventName);
            // A NaN or infinite value is left out, since JSON has no number for it.
            if (value is { } v && double.IsFinite(v))
                json.WriteNumber("value", v);
            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, parameter) in parameters)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, parameter);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case float or double or decimal:
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // Utf8JsonWriter throws on non-finite numbers, so a parameter such as NaN becomes
                // the string "NaN".
                if (double.IsFinite(d))
                    json.WriteNumberValue(d);
                else
                    json.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            // Other types, boxed enums included, are written as their invariant text.
            default:
                json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
