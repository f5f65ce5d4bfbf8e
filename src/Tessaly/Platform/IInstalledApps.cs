namespace Tessaly.Platform;

/// <summary>The platform's package manager, as far as the kit asks it: is an app installed, and start it.</summary>
public interface IInstalledApps
{
    /// <summary>The package manager has a launch intent for <paramref name="bundleId"/>.</summary>
    bool HasLaunchIntent(string bundleId);

    /// <summary>Starts the app's launch intent; false when it cannot be started.</summary>
    bool StartLaunchIntent(string bundleId);
}
