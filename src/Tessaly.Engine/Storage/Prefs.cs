using System.Diagnostics.CodeAnalysis;

namespace Tessaly.Engine.Storage;

/// <summary>
/// The engine's key-value preference store. Reads come from memory; changes are collected and
/// written to the backend in one batch at the end of each frame and on <see cref="Save"/>, so a
/// crash loses at most the last frame's changes.
/// </summary>
public static class Prefs
{
    private static readonly Dictionary<string, PreferenceValue> s_values = new(StringComparer.Ordinal);
    private static readonly List<PreferenceChange> s_pending = [];
    private static IPreferenceBackend s_backend = new MemoryPreferenceBackend();
    private static bool s_writeFailing;

    /// <summary>Where the store reports writes that failed; the engine connects it to its log.</summary>
    public static Action<string>? LogError { get; set; }

    /// <summary>The backend in use.</summary>
    public static IPreferenceBackend Backend => s_backend;

    /// <summary>Switches to a backend and loads its values; the previous backend is flushed and closed.</summary>
    public static void Open(IPreferenceBackend backend)
    {
        Close();
        s_backend = backend;
        s_values.Clear();
        foreach (var pair in backend.LoadAll())
            s_values[pair.Key] = pair.Value;
    }

    /// <summary>Writes what is pending and closes the backend; the store then runs on memory only.</summary>
    public static void Close()
    {
        Save();
        if (s_pending.Count > 0)
        {
            LogError?.Invoke($"Preference store closed with {s_pending.Count} unsaved changes; they are lost.");
            s_pending.Clear();
        }
        s_writeFailing = false;
        s_backend.Dispose();
        s_backend = new MemoryPreferenceBackend();
        s_values.Clear();
    }

    public static bool HasPendingChanges => s_pending.Count > 0;

    public static int GetInt(string key, int defaultValue = 0) =>
        s_values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        s_values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String ?? defaultValue : defaultValue;

    public static bool HasKey(string key) => s_values.ContainsKey(key);

    public static void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public static void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public static void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        if (s_values.Remove(key))
            s_pending.Add(new PreferenceChange(key, null));
    }

    /// <summary>
    /// Writes every pending change now, in one batch. A failed write (disk full, I/O error) is
    /// reported through <see cref="LogError"/> and never thrown; the changes stay pending, so the
    /// next save retries them.
    /// </summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failed write of any kind is reported once and retried on the next save; the game goes on.")]
    public static void Save()
    {
        if (s_pending.Count == 0)
            return;
        try
        {
            s_backend.Write(s_pending);
        }
        catch (Exception e)
        {
            // Only the first failure in a row is reported: saves run every frame, and a full disk
            // would otherwise write a line each time.
            if (!s_writeFailing)
                LogError?.Invoke($"Preference store could not save {s_pending.Count} changes ({e.Message}); keeping them to retry.");
            s_writeFailing = true;
            return;
        }
        if (s_writeFailing)
        {
            LogError?.Invoke($"Preference store saved {s_pending.Count} changes after failed attempts.");
            s_writeFailing = false;
        }
        s_pending.Clear();
    }

    private static void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (s_values.TryGetValue(key, out var old) && old == value)
            return;
        s_values[key] = value;
        s_pending.Add(new PreferenceChange(key, value));
    }
}
