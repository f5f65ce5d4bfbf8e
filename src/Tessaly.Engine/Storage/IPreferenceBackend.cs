namespace Tessaly.Engine.Storage;

/// <summary>What the preference store keeps per key.</summary>
public enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>One stored value; exactly one of the payload fields is meaningful, chosen by <see cref="Kind"/>.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);
}

/// <summary>A pending change: a new value for a key, or its removal when <see cref="Value"/> is null.</summary>
public readonly record struct PreferenceChange(string Key, PreferenceValue? Value);

/// <summary>
/// Where the preference store's values live. The store reads everything once when it opens and
/// then hands over batches of changes; a batch is applied all or nothing.
/// </summary>
public interface IPreferenceBackend : IDisposable
{
    /// <summary>Every stored key and value.</summary>
    IReadOnlyDictionary<string, PreferenceValue> LoadAll();

    /// <summary>
    /// Applies the changes in order, atomically and durably. A backend that writes in the background
    /// copies them and returns at once; its failures show in <see cref="SaveProblem"/>.
    /// </summary>
    void Write(IReadOnlyList<PreferenceChange> changes);

    /// <summary>
    /// Waits until every change handed over has been written, or an attempt to write it has failed,
    /// or <paramref name="timeout"/> has passed. True when nothing is left unwritten.
    /// </summary>
    bool Flush(TimeSpan timeout) => true;

    /// <summary>Changes handed over and not yet written.</summary>
    int UnsavedCount => 0;

    /// <summary>Why writing keeps failing, while it does; null when the latest write succeeded.</summary>
    string? SaveProblem => null;
}
