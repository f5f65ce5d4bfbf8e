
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

    /// <summary>Applies the changes in order, atomically and durably.</summary>
    void Write(IReadOnlyList<PreferenceChange> changes);
}
