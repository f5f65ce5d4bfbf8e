using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Net.NetworkInformation;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;

namespace Tessaly.Desktop.Platform;

/// <summary>
/// The desktop machine: addresses go to the desktop's own opener as a single argument, with no shell
/// in between; network facts come from the operating system. Reading them takes about a millisecond
/// (several the first time), so it never happens on the asking thread: the first read starts when the
/// platform is made, and while the facts are asked for, a pool thread reads them again at most once a
/// second. An ask returns the last reading at once; until the first one lands the machine counts as
/// offline, with no interfaces.
/// </summary>
internal sealed class DesktopPlatform : IPlatform
{
    private const long RefreshMilliseconds = 1000;

    private readonly Func<ProcessStartInfo, Process?> _start;
    private readonly Func<NetworkFacts> _read;
    private readonly Func<long> _clock;
    private readonly Action<Action> _queue;
    private readonly bool _refresh;
    private readonly Action _readOnWorker;
    private readonly TaskCompletionSource _firstRead = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // The last reading, swapped whole by the reading thread; 1 in _reading while a read is queued or running.
    private Reading _latest = new(NetworkFacts.None, 0);
    private int _reading;
    private bool _failing;

    public DesktopPlatform()
        : this(refreshNetwork: true)
    {
    }

    /// <param name="refreshNetwork">False: the first reading of the network is kept for the run, so a headless run plays the same for a seed.</param>
    public DesktopPlatform(bool refreshNetwork)
        : this(Process.Start, NetworkFacts.ReadSystem, refreshNetwork)
    {
    }

    /// <param name="start">Starts the opener; tests pass a recorder.</param>
    public DesktopPlatform(Func<ProcessStartInfo, Process?> start)
        : this(start, NetworkFacts.ReadSystem, refresh: true)
    {
    }

    private DesktopPlatform(Func<ProcessStartInfo, Process?> start, Func<NetworkFacts> read, bool refresh)
        : this(start, read, refresh, static () => Environment.TickCount64, static work => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false))
    {
    }

    /// <param name="read">Reads the network facts; tests pass their own.</param>
    /// <param name="refresh">False: the first reading is kept for the run.</param>
    /// <param name="clock">Milliseconds from any fixed point; tests pass their own.</param>
    /// <param name="queue">Runs a read off the asking thread; tests run it when they choose.</param>
    internal DesktopPlatform(Func<ProcessStartInfo, Process?> start, Func<NetworkFacts> read, bool refresh, Func<long> clock, Action<Action> queue)
    {
        _start = start;
        _read = read;
        _refresh = refresh;
        _clock = clock;
        _queue = queue;
        _readOnWorker = ReadNow;
        StartRead();
    }

    /// <summary>True once the game asked to quit; the frame loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public NetworkReachability InternetReachability => Latest().Reachability;

    public IReadOnlyList<string> NetworkInterfaceNames => Latest().InterfaceNames;

    /// <summary>
    /// Waits (off the frame loop: at start, before the first scene is built) for the first reading;
    /// false when it has not landed within <paramref name="timeout"/>.
    /// </summary>
    public bool WaitForNetworkFacts(TimeSpan timeout) => _firstRead.Task.Wait(timeout);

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

    private NetworkFacts Latest()
    {
        var latest = Volatile.Read(ref _latest);
        if (_refresh && _clock() - latest.At >= RefreshMilliseconds)
            StartRead();
        return latest.Facts;
    }

    private void StartRead()
    {
        if (Interlocked.CompareExchange(ref _reading, 1, 0) == 0)
            _queue(_readOnWorker);
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "The read runs on a pool thread, where anything thrown would end the program: a read that fails in any way reports no network.")]
    private void ReadNow()
    {
        NetworkFacts facts;
        try
        {
            facts = _read();
            _failing = false;
        }
        catch (Exception e)
        {
            // Once for as long as the reads keep failing, not once a second.
            if (!_failing)
                Log.Warning($"Could not read the network interfaces ({e.Message}); reporting no network.");
            _failing = true;
            facts = NetworkFacts.None;
        }
        Volatile.Write(ref _latest, new Reading(facts, _clock()));
        Volatile.Write(ref _reading, 0);
        _firstRead.TrySetResult();
    }

    private sealed record Reading(NetworkFacts Facts, long At);
}

/// <summary>One reading of the machine's network facts, handed from the reading thread as a whole.</summary>
internal sealed record NetworkFacts(NetworkReachability Reachability, IReadOnlyList<string> InterfaceNames)
{
    /// <summary>Offline, with no interfaces: the answer before the first reading, and after a failed one.</summary>
    public static NetworkFacts None { get; } = new(NetworkReachability.NotReachable, []);

    /// <summary>Reads the facts from the operating system; throws when they cannot be read.</summary>
    public static NetworkFacts ReadSystem()
    {
        var reachability = NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        var interfaces = NetworkInterface.GetAllNetworkInterfaces();
        var names = new string[interfaces.Length];
        for (var i = 0; i < interfaces.Length; i++)
            names[i] = interfaces[i].Name;
        return new NetworkFacts(reachability, names);
    }
}
