namespace Tessaly.Engine.Platform;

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
