namespace Tessaly.Engine.Storage;

/// <summary>A backend that keeps values in memory only; for tests and throw-away runs.</summary>
/// <remarks>A text handed over in a buffer is copied into this backend's own buffer for the key, reused from then on.</remarks>
public sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    public MemoryPreferenceBackend()
    {
    }

    /// <summary>A backend that starts with a copy of <paramref name="values"/> (a store's <see cref="Prefs.CopyValues"/>).</summary>
    public MemoryPreferenceBackend(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var pair in values)
            _values[pair.Key] = pair.Value.Detached();
    }

    public int WriteCount { get; private set; }

    /// <summary>A copy of every value, texts as strings.</summary>
    public IReadOnlyDictionary<string, PreferenceValue> LoadAll()
    {
        var values = new Dictionary<string, PreferenceValue>(_values.Count, StringComparer.Ordinal);
        foreach (var pair in _values)
            values[pair.Key] = pair.Value.Detached();
        return values;
    }

    public void Write(IReadOnlyList<PreferenceChange> changes)
    {
        WriteCount++;
        // Indexed, so a batch handed over as a list is not walked through a boxed enumerator.
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Value is { Buffer: { } text })
            {
                if (_values.TryGetValue(change.Key, out var old) && old.Buffer is { } own)
                    own.Set(text.Span);
                else
                    _values[change.Key] = PreferenceValue.Of(new PreferenceText(text.Span));
            }
            else if (change.Value is { } value)
                _values[change.Key] = value;
            else
                _values.Remove(change.Key);
        }
    }

    public void Dispose()
    {
    }
}
