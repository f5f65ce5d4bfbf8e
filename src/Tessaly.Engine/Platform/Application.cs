using Tessaly.Engine.Diagnostics;

namespace Tessaly.Engine.Platform;

/// <summary>The application's identity and its links to the machine.</summary>
public static class Application
{
    private static ApplicationState Current => Engine.World.Application;

    public static string Identifier
    {
        get => Current.Identifier;
        set => Current.Identifier = value;
    }

    public static string CompanyName
    {
        get => Current.CompanyName;
        set => Current.CompanyName = value;
    }

    public static string ProductName
    {
        get => Current.ProductName;
        set => Current.ProductName = value;
    }

    public static string Version
    {
        get => Current.Version;
        set => Current.Version = value;
    }

    /// <summary>Where per-install files live; the host sets it before the first scene.</summary>
    public static string PersistentDataPath
    {
        get => Current.PersistentDataPath;
        set => Current.PersistentDataPath = value;
    }

    /// <summary>Where the program's data files (fonts, sounds, the catalogue) are.</summary>
    public static string AssetsPath
    {
        get => Current.AssetsPath;
        set => Current.AssetsPath = value;
    }

    /// <summary>The machine the running world was given.</summary>
    public static IPlatform Platform
    {
        get => Current.Platform;
        set => Current.Platform = value;
    }

    public static NetworkReachability InternetReachability => Platform.InternetReachability;

    public static IReadOnlyList<string> NetworkInterfaceNames => Platform.NetworkInterfaceNames;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop.</summary>
    public static bool IsQuitting => Current.IsQuitting;

    public static void Quit()
    {
        Current.IsQuitting = true;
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
}
