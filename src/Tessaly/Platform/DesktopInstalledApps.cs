using Tessaly.Engine.Diagnostics;

namespace Tessaly.Platform;

/// <summary>The desktop has no package manager: the apps it reports as installed are the ones the settings name.</summary>
public sealed class DesktopInstalledApps(IEnumerable<string> installed) : IInstalledApps
{
    private readonly HashSet<string> _installed = new(installed, StringComparer.Ordinal);

    public IReadOnlyCollection<string> Installed => _installed;

    public bool HasLaunchIntent(string bundleId) => _installed.Contains(bundleId);

    public bool StartLaunchIntent(string bundleId)
    {
        if (!_installed.Contains(bundleId))
            return false;
        Log.Info($"Launching the installed app {bundleId} (the desktop only says so).");
        return true;
    }
}
