namespace Tessaly.Platform;

/// <summary>
/// The remote-config half of the analytics SDK. Every member may be called from any thread: the
/// SDK's own callbacks run on a worker, the game's getters on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Replaces the in-app defaults with the texts of <paramref name="defaults"/>.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>
    /// Fetches the values of the source, unless fetched values younger than <paramref name="cacheExpiration"/>
    /// are at hand. The task ends on a worker thread; it faults when the fetch failed, and
    /// <see cref="Info"/> then says why.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the ones that getters see; false when there was nothing new.</summary>
    bool Activate();

    /// <summary>Every key that has a value: the in-app defaults and the activated values together.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Whether <paramref name="key"/> is in <see cref="Keys"/>.</summary>
    bool ContainsKey(string key);

    /// <summary>The value of <paramref name="key"/>: the activated one, else the in-app default, else an empty static value.</summary>
    RemoteConfigValue GetValue(string key);

    RemoteConfigFetchInfo Info { get; }
}
