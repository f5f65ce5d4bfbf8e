/*
 * Holds configuration values in three sets: defaults from the game, a fetched set that waits, and
 * the active set that readers see. A fetch checks the cache age and the minimum interval, records
 * the attempt, reads the source, parses it and parks the result; readings change only once
 * Activate moves that result into place. GetValue then prefers active values over defaults. One
 * lock guards these sets and the fetch facts, because a fetch works on another thread while the
 * game reads. Failures are recorded in the fetch facts and also thrown through the fetch's task.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Tessaly.Engine.Storage;
using Tessaly.Kit;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Platform;

/// <summary>
/// The remote-config service on the desktop: in-app defaults, a fetch from the source in the settings
/// (an http(s) address or a local file with one JSON object of keys and values), activation, typed
/// readings and the last fetch's facts. A fetch runs and ends on a worker thread. The time of the last
/// fetch attempt is kept in the data folder, so the minimum interval holds across launches too.
/// </summary>
public sealed class DesktopRemoteConfigService : IRemoteConfigService
{
    public const string FetchStateFileName = "remote-config-fetch.json";
    private const string Prefix = "Remote config: ";
    // The record holds one time; anything far larger is not one.
    private const int MaxStateFileBytes = 64 * 1024;

    private readonly RemoteConfigSettings _settings;
    private readonly TimeProvider _time;
    private readonly string? _stateFile;
    // Null until an http source is fetched: most runs read a file and never need the shared client.
    private readonly HttpClient? _http;
    /// <summary>
    /// Guards the three value sets, the key set, the fetch facts and the last attempt. It is held
    /// only for short in-memory steps and released before any file or network work, so a reader
    /// does not wait for a slow source.
    /// </summary>
    private readonly Lock _lock = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when nothing waits for activation. A second successful fetch before Activate replaces
    /// the waiting set; the two are not merged.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private HashSet<string> _keys = new(StringComparer.Ordinal);
    private RemoteConfigFetchInfo _info = RemoteConfigFetchInfo.None;
    /// <summary>
    /// Null means no earlier attempt is known, and then the minimum interval cannot hold back a
    /// fetch.
    /// </summary>
    private DateTimeOffset? _lastAttempt;
    private bool _saidNoSource;

    /// <param name="dataFolder">Where the time of the last fetch attempt is kept; null keeps it in memory only.</param>
    /// <param name="http">The client for http sources; the kit's shared one when null.</param>
    public DesktopRemoteConfigService(RemoteConfigSettings settings, TimeProvider time, string? dataFolder, HttpClient? http = null)
    {
        _settings = settings;
        _time = time;
        _http = http;
        _stateFile = dataFolder is null ? null : Path.Combine(dataFolder, FetchStateFileName);
        // Must come after _stateFile is set, because the read takes its path from that field.
        _lastAttempt = ReadLastAttempt();
    }

    /// <summary>
    /// Hands out a copy made under the lock, so a caller can go on enumerating it while defaults or
    /// active values are replaced.
    /// </summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_lock)
                return [.. _keys];
        }
    }

    public RemoteConfigFetchInfo Info
    {
        get
        {
            lock (_lock)
                return _info;
        }
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
            texts[key] = RemoteConfigValue.TextOf(value);
        // The texts are converted before the lock is taken, so a value that fails to convert
        // leaves the earlier defaults untouched. The new set replaces the old one whole: a key
        // missing from it loses its default.
        lock (_lock)
        {
            _defaults = texts;
            RebuildKeys();
        }
    }

    public bool ContainsKey(string key)
    {
        lock (_lock)
            return _keys.Contains(key);
    }

    /// <summary>
    /// A remote value wins by being present, not by its content: an empty remote text still hides
    /// the default. A key in neither set gives empty text marked Static, so callers can tell
    /// "unknown" from "set to empty".
    /// </summary>
    public RemoteConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var remote))
                return new RemoteConfigValue(remote, RemoteConfigValueSource.Remote);
            if (_defaults.TryGetValue(key, out var local))
                return new RemoteConfigValue(local, RemoteConfigValueSource.Default);
        }
        return new RemoteConfigValue(string.Empty, RemoteConfigValueSource.Static);
    }

    public bool Activate()
    {
        lock (_lock)
        {
            if (_fetched is null)
                return false;
            // Replaces the active set instead of merging. If the active set holds a and b and the
            // new one only a, b falls back to its default. Clearing _fetched makes a second call
            // return false until another fetch succeeds.
            _active = _fetched;
            _fetched = null;
            RebuildKeys();
            return true;
        }
    }

    /// <summary>
    /// Task.Run also moves the synchronous start of the fetch, including the state file write, off
    /// the caller's thread. Exceptions surface when the returned task is awaited.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() => Fetch(cacheExpiration));

    private async Task Fetch(TimeSpan cacheExpiration)
    {
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            // Values fetched recently enough answer without asking the source again.
            if (_info.LastFetchStatus == RemoteConfigFetchStatus.Success && now - _info.FetchTime < cacheExpiration)
                return;
            // With an interval of 60 minutes and an attempt at 10:00, a call at 10:20 fails with
            // an end time of 11:00, and a call at exactly 11:00 goes through. A refused call does
            // not move _lastAttempt, so repeated calls do not lengthen the wait. A zero or
            // negative interval turns the check off.
            if (_settings.MinimumFetchInterval > TimeSpan.Zero && _lastAttempt is { } last && now < last + _settings.MinimumFetchInterval)
            {
                var end = last + _settings.MinimumFetchInterval;
                _info = _info with
                {
                    LastFetchStatus = RemoteConfigFetchStatus.Failure,
                    LastFetchFailureReason = RemoteConfigFailureReason.Throttled,
                    ThrottledEndTime = end,
                    FailureMessage = "fetched again before the minimum fetch interval had passed",
                };
                throw new RemoteConfigFetchException("Fetch throttled until " + end.ToString("u", CultureInfo.InvariantCulture));
            }
            // Set before the source is read and in the same lock as the check, so failed reads
            // count against the interval and an overlapping second call already sees this attempt.
            _lastAttempt = now;
        }
        WriteLastAttempt(now);

        var (text, readError) = await ReadSource().ConfigureAwait(false);
        if (text is null)
            Fail(RemoteConfigFailureReason.Error, readError ?? "the source could not be read");
        var (values, parseError) = Parse(text!);
        if (values is null)
            Fail(RemoteConfigFailureReason.Invalid, parseError!);
        lock (_lock)
        {
            _fetched = values;
            // The fetch time is when the fetch began, not when it ended, so cache age includes the
            // time spent reading.
            _info = new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, now, _info.ThrottledEndTime, null);
        }
        EngineLog.Info(Prefix + $"fetched {values!.Count} values from {DescribeSource()}.");
    }

    [DoesNotReturn]
    private void Fail(RemoteConfigFailureReason reason, string message)
    {
        // The with-expression keeps the fetch time and throttle end of earlier fetches. The status
        // becomes Failure, so the cache check in Fetch no longer answers and the next call has to
        // pass the interval check.
        lock (_lock)
            _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Failure, LastFetchFailureReason = reason, FailureMessage = message };
        EngineLog.Warning(Prefix + $"cannot use {DescribeSource()}: {message}; the game runs on its in-app defaults.");
        throw new RemoteConfigFetchException(message);
    }

    private async Task<(string? Text, string? Error)> ReadSource()
    {
        var source = _settings.Source.Trim();
        if (source.Length == 0)
        {
            if (!_saidNoSource)
            {
                _saidNoSource = true;
                EngineLog.Info(Prefix + "no source is set (RemoteConfig:Source); the game runs on its in-app defaults.");
            }
            return (null, "no source is set");
        }
        if (Uri.TryCreate(source, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
        {
            var reply = await BoundedHttp.GetAsync(_http ?? BoundedHttp.Shared, url, _settings.FetchDeadline, _settings.MaxBytes).ConfigureAwait(false);
            if (reply.IsSuccess)
                return (reply.Body, null);
            if (reply.Error is not null)
                return (null, reply.Error);
            // Reached only when the reply is neither a success nor carries an error, so a status
            // is expected here.
            return (null, $"the server answered {(int)reply.Status!.Value} {reply.Status}");
        }
        var path = ResolvePath(source);
        if (path is null)
            return (null, "the source is neither an http(s) address nor a file");
        try
        {
            if (!File.Exists(path))
                return (null, "no such file");
            // A device or a pipe is refused without being opened; the deadline still holds for a slow disk.
            var maxBytes = (int)Math.Min(_settings.MaxBytes, Array.MaxLength);
            // WaitAsync ends the waiting, not the read: after the deadline the worker may still be
            // busy with the file, and its result is dropped. Taking the minimum before the cast
            // keeps the limit within int.
            return await Task.Run(() => DataFile.TryReadText(path, maxBytes, out var text, out var problem)
                    ? (text, (string?)null)
                    : ((string?)null, "the file cannot be used: " + problem))
                .WaitAsync(_settings.FetchDeadline).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return (null, $"the file was not read within {_settings.FetchDeadline.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>A file: address or a path; a relative path is looked up in the current folder, then beside the program.</summary>
    internal static string? ResolvePath(string source)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var url) && url.Scheme != Uri.UriSchemeFile)
        {
            // A Windows drive path reads as an address with a one-letter scheme; anything else is not a file.
            if (!(url.Scheme.Length == 1 && OperatingSystem.IsWindows()))
                return null;
        }
        if (url is not null && url.Scheme == Uri.UriSchemeFile)
            return url.LocalPath;
        if (Path.IsPathRooted(source))
            return source;
        // A relative path that is not in the current folder is returned as a path beside the
        // program without checking that it exists; ReadSource makes that check and reports a
        // missing file.
        var here = Path.GetFullPath(source);
        if (File.Exists(here))
            return here;
        return Path.Combine(AppContext.BaseDirectory, source);
    }

    /// <summary>One JSON object; text, number and true/false values are kept as text, anything else is left out with a warning.</summary>
    internal static (Dictionary<string, string>? Values, string? Error) Parse(string text)
    {
        try
        {
            // Nesting deeper than 16 levels throws JsonException, so it is reported as invalid
            // JSON like any syntax error.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, "the source holds no JSON object of keys and values");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var skipped = new List<string>();
            // When a name occurs twice, the later usable value overwrites the earlier one.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        // The raw text keeps the number as written, with no rounding: 1.50 stays
                        // "1.50" and 1e3 stays "1e3".
                        values[property.Name] = property.Value.GetRawText();
                        break;
                    case JsonValueKind.True:
                        values[property.Name] = "true";
                        break;
                    case JsonValueKind.False:
                        values[property.Name] = "false";
                        break;
                    default:
                        // Null, arrays and nested objects land here. Their keys stay out of the
                        // result, so one unusable value does not reject the rest.
                        skipped.Add(property.Name);
                        break;
                }
            }
            if (skipped.Count > 0)
                EngineLog.Warning(Prefix + $"left out {skipped.Count} values that are not text, a number or true/false: {string.Join(", ", skipped.Take(10))}; their in-app defaults stay.");
            // An empty object gives an empty set, not an error; activating it removes the earlier
            // remote values.
            return (values, null);
        }
        catch (JsonException e)
        {
            return (null, "the source is not valid JSON (" + e.Message + ")");
        }
    }

    private string DescribeSource()
    {
        var source = _settings.Source.Trim();
        return Uri.TryCreate(source, UriKind.Absolute, out var url) && url.Scheme != Uri.UriSchemeFile
            ? BoundedHttp.Redact(url)
            : source;
    }

    /// <summary>
    /// Callers must hold the lock. Call it after either _defaults or _active is replaced, or Keys
    /// and ContainsKey will disagree with GetValue.
    /// </summary>
    private void RebuildKeys()
    {
        var keys = new HashSet<string>(_defaults.Keys, StringComparer.Ordinal);
        keys.UnionWith(_active.Keys);
        _keys = keys;
    }

    private DateTimeOffset? ReadLastAttempt()
    {
        if (_stateFile is null || !File.Exists(_stateFile))
            return null;
        var reason = "it holds no time of a fetch";
        try
        {
            using var document = JsonDocument.Parse(DataFile.ReadAllText(_stateFile, MaxStateFileBytes));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("lastFetchAttempt", out var value)
                && value.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
                return time;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        // Reached both after an exception and when the JSON parses but lacks a usable time, such
        // as a number in place of text; the preset reason covers the second case.
        EngineLog.Warning(Prefix + $"{_stateFile} is unreadable ({reason}); the next fetch is not throttled.");
        return null;
    }

    private void WriteLastAttempt(DateTimeOffset time)
    {
        if (_stateFile is null)
            return;
        try
        {
            // The round-trip format yields only characters that need no JSON escaping, and
            // ReadLastAttempt parses it back with RoundtripKind.
            SafeFile.WriteAllText(_stateFile, "{\"lastFetchAttempt\":\"" + time.ToString("o", CultureInfo.InvariantCulture) + "\"}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write does not stop the fetch, since _lastAttempt in memory already holds
            // the time.
            EngineLog.Warning(Prefix + $"cannot write {_stateFile} ({e.Message}); throttling holds for this run only.");
        }
    }
}
