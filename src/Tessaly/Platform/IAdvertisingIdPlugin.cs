namespace Tessaly.Platform;

/// <summary>
/// The publisher's advertising-id plugin: looks up the device's advertising id and app-set id. Each lookup
/// completes with the id, or fails with the plugin's error message; the caller polls the task from the main
/// thread and never blocks on it.
/// </summary>
public interface IAdvertisingIdPlugin
{
    Task<string> GetGaid();

    Task<string> GetAppSetId();
}
