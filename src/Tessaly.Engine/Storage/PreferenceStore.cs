namespace Tessaly.Engine.Storage;

/// <summary>
/// What <see cref="Prefs"/> holds for one world: the values read and written, the frame's changes, the
/// backend they go to and its write problem. A new world opens on an empty store in memory.
/// </summary>
internal sealed class PreferenceStore
{
    public readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    // The frame's changes, one per key (a later change to a key replaces the earlier one in place).
    public readonly List<PreferenceChange> Pending = [];
    public readonly Dictionary<string, int> PendingIndex = new(StringComparer.Ordinal);

    public IPreferenceBackend Backend = new MemoryPreferenceBackend();
    public string? WriteProblem;
    public Action<string>? LogError;
    public bool SaveProblemShown;

    /// <summary>Raised, from any thread, when a write problem starts; see <see cref="Prefs.SaveProblemStarted"/>.</summary>
    public event Action? SaveProblemStarted;

    public void RaiseSaveProblemStarted() => SaveProblemStarted?.Invoke();
}
