using System.Runtime.InteropServices;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Turns Ctrl+C and a termination request into a quit at the end of the frame, so the game is told
/// and the store is saved as when the window closes.
/// </summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile bool _requested;

    public QuitSignal()
    {
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is being honoured ends the process the usual way.
        if (_requested)
            return;
        context.Cancel = true;
        _requested = true;
    }
}
