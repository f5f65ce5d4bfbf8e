namespace Tessaly.Platform;

/// <summary>
/// Where the desktop remote-config service reads its values: <see cref="Source"/> is an http or https
/// address or a local file (a path or a file: address) holding one JSON object of keys and values;
/// empty means no source. A fetch within <see cref="MinimumFetchInterval"/> of the one before (also
/// across launches) is throttled; zero turns throttling off.
/// </summary>
public sealed record RemoteConfigSettings(string Source, TimeSpan MinimumFetchInterval, TimeSpan FetchDeadline, long MaxBytes)
{
    public const string DefaultSource = "assets/remote-config/defaults.json";

    public static RemoteConfigSettings Default { get; } = new(DefaultSource, TimeSpan.Zero, TimeSpan.FromSeconds(8), 512 * 1024);
}
