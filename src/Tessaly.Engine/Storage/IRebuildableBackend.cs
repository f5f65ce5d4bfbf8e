namespace Tessaly.Engine.Storage;

/// <summary>A backend whose file can be found damaged while writing, and replaced by a fresh one.</summary>
public interface IRebuildableBackend
{
    /// <summary>Whether <paramref name="failure"/> of a write means the file itself is damaged.</summary>
    bool IsDamage(Exception failure);

    /// <summary>
    /// Writes <paramref name="values"/> (everything the store should hold) into a fresh file, moves the
    /// damaged one aside, and goes on with the fresh one; says so in one log line.
    /// </summary>
    void Rebuild(IReadOnlyDictionary<string, PreferenceValue> values, Exception failure);
}
