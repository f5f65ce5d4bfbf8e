namespace Tessaly.Engine.Platform;

/// <summary>What the host machine provides: opening addresses, quitting, network facts.</summary>
public interface IPlatform
{
    NetworkReachability InternetReachability { get; }

    IReadOnlyList<string> NetworkInterfaceNames { get; }

    /// <summary>Hands an already checked http(s) or mailto address to the desktop's opener.</summary>
    void OpenUrl(string url);

    void Quit();
}
