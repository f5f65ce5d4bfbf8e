using Tessaly.Engine.Platform;
using Tessaly.Kit;

namespace Tessaly.Tests.Kit;

/// <summary>Turns the kit log's switches on for one test (sensitive lines too) and back afterwards; make it after the test's host, whose world holds the assets path.</summary>
internal sealed class KitLogSwitches : IDisposable
{
    private readonly string _assets = Application.AssetsPath;
    private readonly string _folder;

    public KitLogSwitches(bool isLog = true, bool isLogSensitiveData = true)
    {
        _folder = Directory.CreateTempSubdirectory("tessaly-assets-").FullName;
        var settings = Directory.CreateDirectory(Path.Combine(_folder, ZerkLoggerSettings.ResourcePath)).FullName;
        File.WriteAllText(Path.Combine(settings, "settings.json"),
            $"{{ \"isLog\": {(isLog ? "true" : "false")}, \"isLogSensitiveData\": {(isLogSensitiveData ? "true" : "false")} }}");
        Application.AssetsPath = _folder;
        ZerkLoggerSettings.ClearCache();
    }

    public void Dispose()
    {
        Application.AssetsPath = _assets;
        ZerkLoggerSettings.ClearCache();
        Directory.Delete(_folder, recursive: true);
    }
}
