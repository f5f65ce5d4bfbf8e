using System.Runtime.InteropServices;

namespace Tessaly.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. raylib goes on after its window system fails to start and
/// crashes on its first drawing call, so on Linux the X display is tried first: no display, no window.
/// </summary>
/// <remarks>
/// The connection is held until the window is open: an X server with no other client (Xvfb, as
/// xvfb-run starts it) resets when its last client leaves, and would refuse the window meanwhile.
/// </remarks>
internal sealed partial class DisplayCheck : IDisposable
{
    private nint _display;

    private DisplayCheck(nint display, bool available)
    {
        _display = display;
        Available = available;
    }

    /// <summary>True when a window can be opened.</summary>
    public bool Available { get; }

    public static DisplayCheck Open()
    {
        if (!OperatingSystem.IsLinux())
            return new DisplayCheck(0, true);
        try
        {
            var display = XOpenDisplay(0);
            return new DisplayCheck(display, display != 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window system cannot start either.
            return new DisplayCheck(0, false);
        }
    }

    public void Dispose()
    {
        if (_display != 0)
            _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
