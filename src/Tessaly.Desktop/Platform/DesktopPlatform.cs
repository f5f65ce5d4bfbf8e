using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.CompilerServices;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;

namespace Tessaly.Desktop.Platform;

/// <summary>
/// The desktop machine: addresses go to the desktop's own opener as a single argument, with no shell
/// in between; network facts come from the operating system, read at most once a second so a game
/// that asks every frame costs nothing.
/// </summary>
internal sealed class DesktopPlatform : IPlatform
{
    private static readonly TimeSpan s_refresh = TimeSpan.FromSeconds(1);

    private readonly Func<ProcessStartInfo, Process?> _start;
    private long _checkedAt = long.MinValue;
    private NetworkReachability _reachability;
    private IReadOnlyList<string> _interfaceNames = [];

    public DesktopPlatform()
        : this(Process.Start)
    {
    }

    /// <param name="start">Starts the opener; tests pass a recorder.</param>
    public DesktopPlatform(Func<ProcessStartInfo, Process?> start) => _start = start;

    /// <summary>True once the game asked to quit; the frame loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public NetworkReachability InternetReachability
    {
        get
        {
            Refresh();
            return _reachability;
        }
    }

    public IReadOnlyList<string> NetworkInterfaceNames
    {
        get
        {
            Refresh();
            return _interfaceNames;
        }
    }

    public void OpenUrl(string url)
    {
        var start = OpenerFor(url);
        try
        {
            using var process = _start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open '{url}' with {start.FileName} ({e.Message}).");
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>How the address is handed to the desktop: the opener program and the address as its only argument.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    private void Refresh()
    {
        var now = Environment.TickCount64;
        if (now - _checkedAt < (long)s_refresh.TotalMilliseconds)
            return;
        _checkedAt = now;
        Read();
    }

    // Kept out of the check above: the network library (some 0.4 ms to load) is loaded when the facts are
    // first read, not in the frame that first asks for them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Read()
    {
        try
        {
            _reachability = NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            var names = new string[interfaces.Length];
            for (var i = 0; i < interfaces.Length; i++)
                names[i] = interfaces[i].Name;
            _interfaceNames = names;
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"Could not read the network interfaces ({e.Message}); reporting no network.");
            _reachability = NetworkReachability.NotReachable;
            _interfaceNames = [];
        }
    }
}
