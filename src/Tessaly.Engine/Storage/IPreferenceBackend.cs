namespace Tessaly.Engine.Storage;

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
    /// copies them and returns at once; its failures show in <see cref="SaveProblem"/>. A changed text
    /// may come in a buffer the store writes over later: read it during the call, and keep a copy
    /// (<see cref="PreferenceValue.String"/>) rather than the value.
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

    /// <summary>
    /// Asks to be told, from whatever thread finds it, each time writing starts to fail (when
    /// <see cref="SaveProblem"/> stops being null); a backend whose failures show only as exceptions from
    /// <see cref="Write"/> never calls it.
    /// </summary>
    void WatchSaveProblem(Action started)
    {
    }
}
