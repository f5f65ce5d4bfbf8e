using Tessaly.Engine.Storage;
using Tessaly.Kit;

namespace Tessaly.Platform;

/// <summary>
/// The desktop's advertising-id plugin. The ids come from settings when given; otherwise each is made once
/// per installation and kept in the data folder ("device-ids.txt"), so the same machine keeps its ids across
/// launches, as a phone does. A lookup answers at once (a completed task), so a seeded run stays repeatable.
/// </summary>
public sealed class DesktopAdvertisingIdPlugin : IAdvertisingIdPlugin
{
    public const string FileName = "device-ids.txt";

    private readonly string _advertisingId;
    private readonly string _appSetId;

    /// <param name="advertisingId">The id to answer; empty: the installation's own.</param>
    /// <param name="appSetId">The app-set id to answer; empty: the installation's own.</param>
    /// <param name="dataFolder">Where the installation's ids are kept; null keeps them for this run only.</param>
    public DesktopAdvertisingIdPlugin(string advertisingId, string appSetId, string? dataFolder)
    {
        var (storedAd, storedSet) = LoadOrCreate(dataFolder);
        _advertisingId = advertisingId.Length > 0 ? advertisingId : storedAd;
        _appSetId = appSetId.Length > 0 ? appSetId : storedSet;
    }

    public Task<string> GetGaid() => Task.FromResult(_advertisingId);

    public Task<string> GetAppSetId() => Task.FromResult(_appSetId);

    private static (string Advertising, string AppSet) LoadOrCreate(string? dataFolder)
    {
        var path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        if (path is not null)
        {
            try
            {
                if (File.Exists(path))
                {
                    // Two ids, one a line; the end of a Windows line is passed over by the parse.
                    var lines = DataFile.ReadAllText(path, maxBytes: 4 * 1024).Split('\n');
                    if (lines.Length >= 2 && Guid.TryParse(lines[0], out var a) && Guid.TryParse(lines[1], out var s))
                        return (a.ToString(), s.ToString());
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Diagnostics.Log.Warning($"Could not read the device ids ({e.Message}); this run uses new ones.");
            }
        }
        var made = (Guid.NewGuid().ToString(), Guid.NewGuid().ToString());
        if (path is not null)
        {
            try
            {
                SafeFile.WriteAllText(path, made.Item1 + "\n" + made.Item2 + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Diagnostics.Log.Warning($"Could not keep the device ids ({e.Message}); the next run makes new ones.");
            }
        }
        return made;
    }
}
