using Tessaly.Engine.Diagnostics;

namespace Tessaly.Engine.Platform;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>What the host machine provides: opening addresses, quitting, network facts.</summary>
public interface IPlatform
{
    NetworkReachability InternetReachability { get; }

    IReadOnlyList<string> NetworkInterfaceNames { get; }

    /// <summary>Hands an already checked http(s) or mailto address to the desktop's opener.</summary>
    void OpenUrl(string url);

    void Quit();
}

/// <summary>A platform with no desktop: addresses and quit requests are only recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = [];

    public bool QuitRequested { get; private set; }

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public IReadOnlyList<string> NetworkInterfaceNames { get; set; } = ["lo", "eth0"];

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequested = true;
}

/// <summary>The application's identity and its links to the machine.</summary>
public static class Application
{
    public static string Identifier { get; set; } = "com.tessaly.game";

    public static string CompanyName { get; set; } = "Tessaly";

    public static string ProductName { get; set; } = "Tessaly";

    public static string Version { get; set; } = "1.0.0";

    /// <summary>Where per-install files live; the host sets it before the first scene.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "Tessaly");

    /// <summary>Where the program's data files (fonts, sounds, the catalogue) are.</summary>
    public static string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static IPlatform Platform { get; set; } = new HeadlessPlatform();

    public static NetworkReachability InternetReachability => Platform.InternetReachability;

    public static IReadOnlyList<string> NetworkInterfaceNames => Platform.NetworkInterfaceNames;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop.</summary>
    public static bool IsQuitting { get; private set; }

    public static void Quit()
    {
        IsQuitting = true;
        Platform.Quit();
    }

    /// <summary>
    /// Opens an http, https or mailto address with the desktop's opener. Anything else (a file, a
    /// command, a malformed address) is refused and logged.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsSafeUrl(url))
        {
            Log.Warning($"Refused to open '{url}': only http, https and mailto addresses are opened.");
            return false;
        }
        Platform.OpenUrl(url!);
        return true;
    }

    public static bool IsSafeUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048)
            return false;
        foreach (var ch in url)
        {
            if (char.IsControl(ch) || ch == ' ')
                return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        return uri.Scheme is "http" or "https" ? !string.IsNullOrEmpty(uri.Host) : uri.Scheme == "mailto";
    }

    internal static void Reset(IPlatform platform)
    {
        Platform = platform;
        IsQuitting = false;
    }
}
