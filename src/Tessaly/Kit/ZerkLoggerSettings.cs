using System.Text.Json;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;

namespace Tessaly.Kit;

/// <summary>The kit log's two switches, read from the settings file(s) under assets/ZerkLoggerSettings.</summary>
public sealed class ZerkLoggerSettings
{
    /// <summary>The folder (under the assets) the settings are loaded from.</summary>
    public const string ResourcePath = "ZerkLoggerSettings";

    private static volatile ZerkLoggerSettings? _instance;
    private static readonly Lock s_loadLock = new();

    public bool isLog;
    public bool isLogSensitiveData;

    /// <summary>The settings; none (with error lines) when there is not exactly one settings file.</summary>
    public static ZerkLoggerSettings? instance
    {
        get
        {
            if (_instance is not null)
                return _instance;
            // The game scene's preparation reads them on a worker; the main thread may ask at the same time.
            lock (s_loadLock)
            {
                if (_instance is not null)
                    return _instance;
                var found = LoadAll();
                if (found.Count == 1)
                    _instance = found[0];
                else if (found.Count > 1)
                    Log.Error("Found more than 1 ZerkLoggerSettings !!!");
                else
                    Log.Error("Found NO ZerkLoggerSettings !!!");
                if (_instance is null)
                    Log.Error("Not found ZerkLoggerSettings !!!");
                return _instance;
            }
        }
    }

    public static bool IsLog => instance?.isLog ?? false;

    public static bool IsLogSensitiveData => instance?.isLogSensitiveData ?? false;

    /// <summary>Forgets the loaded settings, so the next use reads the folder again.</summary>
    internal static void ClearCache() => _instance = null;

    private static List<ZerkLoggerSettings> LoadAll()
    {
        var list = new List<ZerkLoggerSettings>();
        var folder = Path.Combine(Application.AssetsPath, ResourcePath);
        if (!Directory.Exists(folder))
            return list;
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var settings = JsonSerializer.Deserialize(DataFile.ReadAllText(file, maxBytes: 64 * 1024), ZerkLoggerSettingsJson.Default.ZerkLoggerSettings);
                if (settings is not null)
                    list.Add(settings);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Logger settings '{file}' could not be read ({e.Message}); it is ignored.");
            }
        }
        return list;
    }
}
