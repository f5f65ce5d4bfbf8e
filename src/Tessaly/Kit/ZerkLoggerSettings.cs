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

    private static Loaded State => Engine.Engine.RunState<Loaded>();

    public bool isLog;
    public bool isLogSensitiveData;

    /// <summary>The settings; none (with error lines) when there is not exactly one settings file.</summary>
    public static ZerkLoggerSettings? instance
    {
        get
        {
            var state = State;
            if (state.Settings is { } loaded)
                return loaded;
            // The game scene's preparation reads them on a worker; the main thread may ask at the same time.
            lock (state.Gate)
            {
                if (state.Settings is not null)
                    return state.Settings;
                var found = LoadAll();
                if (found.Count == 1)
                    state.Settings = found[0];
                else if (found.Count > 1)
                    Log.Error("Found more than 1 ZerkLoggerSettings !!!");
                else
                    Log.Error("Found NO ZerkLoggerSettings !!!");
                if (state.Settings is null)
                    Log.Error("Not found ZerkLoggerSettings !!!");
                return state.Settings;
            }
        }
    }

    public static bool IsLog => instance?.isLog ?? false;

    public static bool IsLogSensitiveData => instance?.isLogSensitiveData ?? false;

    /// <summary>Forgets the loaded settings, so the next use reads the folder again.</summary>
    internal static void ClearCache() => State.Settings = null;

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

    // Loaded once per run, from the run's assets folder.
    private sealed class Loaded
    {
        public readonly Lock Gate = new();
        public volatile ZerkLoggerSettings? Settings;
    }
}
