using System.Diagnostics.CodeAnalysis;

namespace Tessaly.Engine.Storage;

/// <summary>
/// The engine's key-value preference store. Reads come from memory; each frame's changes are handed
/// to the backend in one batch at the end of the frame (<see cref="EndFrame"/>), and
/// <see cref="Flush"/> writes everything and waits for it (on quit). The durable backend writes on its own
/// thread, so a frame never waits on the disk; a kill loses at most the changes of its last moments.
/// The store belongs to the engine's current world: a new world opens on an empty one in memory.
/// </summary>
public static class Prefs
{
    /// <summary>How long <see cref="Flush"/> waits for the disk before it gives up and says so.</summary>
    public static readonly TimeSpan SaveTimeout = TimeSpan.FromSeconds(5);

    // The store is the current world's: a new run starts on an empty one.
    private static PreferenceStore Store => Engine.World.Prefs;

    /// <summary>Where the store reports writes that failed; the engine connects it to its log.</summary>
    public static Action<string>? LogError
    {
        get => Store.LogError;
        set => Store.LogError = value;
    }

    /// <summary>The backend in use.</summary>
    public static IPreferenceBackend Backend => Store.Backend;

    /// <summary>Switches to a backend and loads its values; the previous backend is flushed and closed.</summary>
    public static void Open(IPreferenceBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Close();
        Store.Backend = backend;
        backend.WatchSaveProblem(Store.RaiseSaveProblemStarted);
        SaveProblemShown = false;
        Store.Values.Clear();
        foreach (var pair in backend.LoadAll())
            Store.Values[pair.Key] = pair.Value;
    }

    /// <summary>Writes what is pending and closes the backend; the store then runs on memory only.</summary>
    public static void Close()
    {
        Flush();
        var unsaved = Store.Pending.Count + Store.Backend.UnsavedCount;
        if (unsaved > 0)
            LogError?.Invoke($"Preference store closed with {unsaved} unsaved changes; they are lost.");
        ClearPending();
        Store.WriteProblem = null;
        Store.Backend.Dispose();
        Store.Backend = new MemoryPreferenceBackend();
        Store.Values.Clear();
    }

    /// <summary>A copy of every value the store holds now, this frame's changes included, texts as strings.</summary>
    public static IReadOnlyDictionary<string, PreferenceValue> CopyValues()
    {
        var values = Store.Values;
        var copy = new Dictionary<string, PreferenceValue>(values.Count, StringComparer.Ordinal);
        foreach (var pair in values)
            copy[pair.Key] = pair.Value.Detached();
        return copy;
    }

    /// <summary>Changes not yet handed to the backend.</summary>
    public static bool HasPendingChanges => Store.Pending.Count > 0;

    /// <summary>
    /// Why the store cannot write at the moment (a read-only file, a full disk, another program
    /// holding it); null while saves succeed. The game tells the player once.
    /// </summary>
    public static string? SaveProblem => Store.WriteProblem ?? Store.Backend.SaveProblem;

    /// <summary>
    /// Raised when <see cref="SaveProblem"/> stops being null: on the main thread for a write the backend refused,
    /// on the backend's own thread for one it found failing in the background. Lets a notice sleep until then.
    /// </summary>
    public static event Action? SaveProblemStarted
    {
        add => Store.SaveProblemStarted += value;
        remove => Store.SaveProblemStarted -= value;
    }

    /// <summary>Whether the player has been told of a <see cref="SaveProblem"/> since the store was opened; the window says it once.</summary>
    public static bool SaveProblemShown
    {
        get => Store.SaveProblemShown;
        set => Store.SaveProblemShown = value;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String ?? defaultValue : defaultValue;

    public static bool HasKey(string key) => Store.Values.ContainsKey(key);

    public static void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public static void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public static void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? string.Empty));

    /// <summary>
    /// Stores the builder's text. A text equal to the stored one is no change, and is recognised
    /// without making a string of it, so saving an unchanged value allocates nothing. A changed text is
    /// copied into the key's own buffer, made at its first such save and reused after, and becomes a
    /// string only when it is read with <see cref="GetString"/>.
    /// </summary>
    public static void SetString(string key, System.Text.StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        var known = Store.Values.TryGetValue(key, out var old);
        if (known && old.Kind == PreferenceKind.String && old.HasText && text.Equals(old.Text))
            return;
        // The buffer is this cache's own: backends copy what they keep, so it is written over in place.
        if (known && old.Buffer is { } buffer)
        {
            buffer.Set(text);
            AddPending(new PreferenceChange(key, old));
            return;
        }
        var value = PreferenceValue.Of(new PreferenceText(text));
        Store.Values[key] = value;
        AddPending(new PreferenceChange(key, value));
    }

    public static void DeleteKey(string key)
    {
        if (Store.Values.Remove(key))
            AddPending(new PreferenceChange(key, null));
    }

    /// <summary>
    /// Hands the frame's changes to the backend in one batch; the engine calls it at the end of each
    /// frame. A backend that writes in the background takes them without waiting. A failed write
    /// (disk full, I/O error) is reported through <see cref="LogError"/> and never thrown; the changes
    /// stay pending, so the next frame retries them.
    /// </summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failed write of any kind is reported once and retried on the next save; the game goes on.")]
    public static void EndFrame()
    {
        if (Store.Pending.Count == 0)
            return;
        try
        {
            Store.Backend.Write(Store.Pending);
        }
        catch (Exception e)
        {
            // Only the first failure in a row is reported: a full disk would otherwise write a line each frame.
            var started = Store.WriteProblem is null;
            if (Store.WriteProblem is null)
                LogError?.Invoke($"Preference store could not save {Store.Pending.Count} changes ({e.Message}); keeping them to retry.");
            Store.WriteProblem = e.Message;
            if (started)
                Store.RaiseSaveProblemStarted();
            return;
        }
        if (Store.WriteProblem is not null)
        {
            LogError?.Invoke($"Preference store saved {Store.Pending.Count} changes after failed attempts.");
            Store.WriteProblem = null;
        }
        ClearPending();
    }

    /// <summary>
    /// Hands every pending change to the backend now rather than at the end of the frame. It does not
    /// wait for the disk: the durable backend commits on its own thread at once, so a caller in the
    /// middle of a frame (the game saves after a rating, say) never waits on a lock.
    /// </summary>
    public static void Save() => EndFrame();

    /// <summary>
    /// Writes every change and waits until the backend has it on disk (at most <see cref="SaveTimeout"/>);
    /// for quitting. True when nothing is left unwritten.
    /// </summary>
    public static bool Flush()
    {
        EndFrame();
        return Store.Backend.Flush(SaveTimeout) && Store.Pending.Count == 0;
    }

    private static void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Store.Values.TryGetValue(key, out var old) && old == value)
            return;
        Store.Values[key] = value;
        AddPending(new PreferenceChange(key, value));
    }

    private static void AddPending(PreferenceChange change)
    {
        if (Store.PendingIndex.TryGetValue(change.Key, out var index))
        {
            Store.Pending[index] = change;
            return;
        }
        Store.PendingIndex[change.Key] = Store.Pending.Count;
        Store.Pending.Add(change);
    }

    private static void ClearPending()
    {
        Store.Pending.Clear();
        Store.PendingIndex.Clear();
    }
}
