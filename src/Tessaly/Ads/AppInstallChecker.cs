using Tessaly.Engine.Platform;
using Tessaly.Platform;

namespace Tessaly.Ads;

/// <summary>Whether an app is installed, and starting it, through the platform's package manager; its store page otherwise.</summary>
public static class AppInstallChecker
{
    /// <summary>True when the package manager has a launch intent for <paramref name="bundleId"/>; false without one, without a package manager, or when it fails.</summary>
    public static bool CheckAppInstallation(IInstalledApps? apps, string bundleId)
    {
        if (apps is null || string.IsNullOrEmpty(bundleId))
            return false;
        try
        {
            return apps.HasLaunchIntent(bundleId);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Starts the installed app and answers true; otherwise, with <paramref name="isOpenMarket"/>, opens its store page and answers false.</summary>
    public static bool Launch(IInstalledApps? apps, string bundleId, bool isOpenMarket, string storeBaseUrl)
    {
        if (CheckAppInstallation(apps, bundleId))
        {
            try
            {
                if (apps!.StartLaunchIntent(bundleId))
                    return true;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Engine.Diagnostics.Log.Warning("Could not start " + bundleId + ": " + e.Message);
            }
        }
        if (isOpenMarket)
            OpenStore(bundleId, storeBaseUrl);
        return false;
    }

    /// <summary>Opens the store's page of <paramref name="bundleId"/> (the game's own when empty).</summary>
    public static void OpenStore(string bundleId, string storeBaseUrl)
    {
        ArgumentNullException.ThrowIfNull(storeBaseUrl);
        var id = string.IsNullOrEmpty(bundleId) ? Application.Identifier : bundleId;
        Application.OpenUrl(storeBaseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(id));
    }
}
