namespace Tessaly.Engine.Storage;

/// <summary>A backend that keeps values in memory only; for tests and throw-away runs.</summary>
public sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    public int WriteCount { get; private set; }

    public IReadOnlyDictionary<string, PreferenceValue> LoadAll() => new Dictionary<string, PreferenceValue>(_values, StringComparer.Ordinal);

    public void Write(IReadOnlyList<PreferenceChange> changes)
    {
        WriteCount++;
        // Indexed, so a batch handed over as a list is not walked through a boxed enumerator.
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Value is { } value)
                _values[change.Key] = value;
            else
                _values.Remove(change.Key);
        }
    }

    public void Dispose()
    {
    }
}
