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
    /// Opens an http or https address, or "mailto:" with a plain e-mail address, with the desktop's
    /// opener. Anything else (a file, a command, a malformed address, extra mail recipients) is
    /// refused, and the log line says why.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (AddressCheck.OpenProblem(url) is { } problem)
        {
            Log.Warning($"Refused to open '{url}': {problem}.");
            return false;
        }
        Platform.OpenUrl(url!);
        return true;
    }

    public static bool IsSafeUrl(string? url) => AddressCheck.OpenProblem(url) is null;
}
