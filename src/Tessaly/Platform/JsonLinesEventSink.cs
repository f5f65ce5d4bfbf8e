using System.Diagnostics.CodeAnalysis;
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
/// <remarks>
/// <see cref="Append"/> only notes the event (its time taken then, its parameters copied) and returns:
/// the line is made and written on a pool thread, in the order the events came, so that a frame that
/// reports an ad never waits on the disk. <see cref="Flush"/> waits until every noted event is written;
/// the host calls it before the run ends, and a reader of the file in the same process calls it first.
/// </remarks>
public sealed class JsonLinesEventSink
{
    public const string FileName = "events.jsonl";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private readonly TimeProvider _time;
    private readonly Queue<Noted> _queue = new();

    // True while a pool thread writes the queue out; at most one does, so the lines keep their order.
    private bool _writing;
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
        var copied = parameters is null ? null : new Dictionary<string, object>(parameters, StringComparer.Ordinal);
        var noted = new Noted(_time.GetUtcNow(), sdk, eventName, copied, value);
        lock (_queue)
        {
            _queue.Enqueue(noted);
            if (_writing)
                return;
            _writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static sink => sink.WriteNoted(), this, preferLocal: false);
    }

    /// <summary>Waits until every event noted so far is in the file (or dropped, when it cannot be written).</summary>
    public void Flush()
    {
        lock (_queue)
        {
            while (_writing)
                Monitor.Wait(_queue);
        }
    }

    // A class, not a struct: the queue's code over a reference type is compiled ahead in the framework,
    // where over a struct of the game's it would be compiled in the frame of the first event.
    private sealed record Noted(DateTimeOffset Time, string Sdk, string EventName, IReadOnlyDictionary<string, object>? Parameters, double? Value);

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Nothing thrown on the pool thread may end the process or leave the queue marked as being written.")]
    private void WriteNoted()
    {
        while (true)
        {
            Noted? next;
            lock (_queue)
            {
                if (!_queue.TryDequeue(out next))
                {
                    _writing = false;
                    Monitor.PulseAll(_queue);
                    return;
                }
            }
            byte[] line;
            try
            {
                line = Format(next.Time, next.Sdk, next.EventName, next.Parameters, next.Value);
            }
            catch (Exception e)
            {
                // A parameter whose text cannot be made: that event is dropped, the others still go out.
                EngineLog.Warning($"An event {next.EventName} could not be written ({e.GetType().Name}: {e.Message}); it is dropped.");
                continue;
            }
            Write(line);
        }
    }

    // Only the one pool thread that writes the queue out calls this.
    private void Write(byte[] line)
    {
        try
        {
            var info = new FileInfo(Path);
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
