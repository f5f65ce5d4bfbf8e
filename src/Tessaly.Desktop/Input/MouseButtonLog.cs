using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Storage;

namespace Tessaly.Desktop.Input;

/// <summary>
/// Counts every press and release of the mouse buttons as the window library reports them. raylib
/// keeps only each button's state at the end of a frame, so a press and a release that arrive in the
/// same frame (a quick touchpad tap, a synthetic click) leave no trace there. The window library's
/// mouse-button callback does see both; this log installs itself in front of raylib's own callback
/// (which it still calls) by finding the callback setter in the library's symbol table.
/// Where that is not possible (another platform, a stripped library) it stays off and says so once;
/// the frame's button states are then all there is.
/// </summary>
// Static because the window library calls back into a plain native function, which has no instance to reach.
internal static unsafe class MouseButtonLog
{
    /// <summary>Button numbers as the window library counts them (0 = left).</summary>
    public const int ButtonCount = 8;

    private static readonly int[] s_presses = new int[ButtonCount];
    private static readonly int[] s_releases = new int[ButtonCount];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    public static bool IsInstalled { get; private set; }

    /// <summary>Presses of a button since the last <see cref="Clear"/>.</summary>
    public static int Presses(int button) => (uint)button < ButtonCount ? s_presses[button] : 0;

    /// <summary>Releases of a button since the last <see cref="Clear"/>.</summary>
    public static int Releases(int button) => (uint)button < ButtonCount ? s_releases[button] : 0;

    public static void Clear()
    {
        Array.Clear(s_presses);
        Array.Clear(s_releases);
    }

    /// <summary>
    /// Looks the window library's callback setter up on a worker: reading the library's symbol table takes
    /// a few milliseconds and needs no window, so it can be done while one opens. Call once raylib is
    /// loaded (after its first call), and hand the result to <see cref="Install"/>.
    /// </summary>
    public static Task<nint> LocateInBackground() => Task.Run(FindCallbackSetter);

    /// <summary>Puts the log in front of raylib's callback; call once, after the window has opened.</summary>
    /// <param name="located">The setter from <see cref="LocateInBackground"/>; null to look it up now.</param>
    public static void Install(Task<nint>? located = null)
    {
        if (IsInstalled)
            return;
        try
        {
            // A failed lookup on the worker is raised here as the lookup's own exception.
            var setter = located is null ? FindCallbackSetter() : located.GetAwaiter().GetResult();
            var window = (nint)Raylib.GetWindowHandle();
            if (setter == 0 || window == 0)
            {
                Log.Info("Quick clicks: the window library's mouse callback cannot be reached here; a press and release inside one frame may go unseen.");
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            s_previous = set(window, &OnMouseButton);
            IsInstalled = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidDataException)
        {
            Log.Info("Quick clicks: the window library could not be inspected (" + e.Message + "); a press and release inside one frame may go unseen.");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < ButtonCount)
        {
            if (action == 1)
                s_presses[button]++;
            else if (action == 0)
                s_releases[button]++;
        }
        if (s_previous != null)
            s_previous(window, button, action, mods);
    }

    /// <summary>
    /// The address of the callback setter inside the loaded raylib library: its offset from the
    /// symbol table, moved by where the library was loaded (found through an exported function).
    /// </summary>
    private static nint FindCallbackSetter()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        var path = LoadedLibraryPath("libraylib");
        if (path is null)
            return 0;
        var image = DataFile.ReadAllBytes(path, maxBytes: 64 * 1024 * 1024);
        var setter = SymbolValue(image, "glfwSetMouseButtonCallback");
        var anchor = SymbolValue(image, "GetWindowHandle");
        if (setter == 0 || anchor == 0)
            return 0;
        var handle = NativeLibrary.Load(path);
        var anchorAddress = NativeLibrary.GetExport(handle, "GetWindowHandle");
        return anchorAddress - (nint)anchor + (nint)setter;
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
                continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal) && path.Contains(".so", StringComparison.Ordinal))
                return path;
        }
        return null;
    }

    /// <summary>A symbol's value in a 64-bit little-endian ELF image's symbol table; 0 when absent.</summary>
    internal static ulong SymbolValue(ReadOnlySpan<byte> image, string name)
    {
        if (image.Length < 64 || image[0] != 0x7F || image[1] != (byte)'E' || image[2] != (byte)'L' || image[3] != (byte)'F' || image[4] != 2 || image[5] != 1)
            return 0;
        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(image[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3C..]);
        if (sectionSize < 64 || sectionOffset <= 0 || sectionOffset + (long)sectionSize * sectionCount > image.Length)
            return 0;
        var wanted = System.Text.Encoding.ASCII.GetBytes(name);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = image.Slice((int)(sectionOffset + (long)i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2)
                continue;
            var symbols = Section(image, header);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount)
                return 0;
            var names = Section(image, image.Slice((int)(sectionOffset + (long)link * sectionSize), 64));
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols[at..]);
                if (nameAt <= 0 || nameAt >= names.Length)
                    continue;
                var rest = names[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end == wanted.Length && rest[..end].SequenceEqual(wanted))
                    return BinaryPrimitives.ReadUInt64LittleEndian(symbols[(at + 8)..]);
            }
        }
        return 0;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> image, ReadOnlySpan<byte> header)
    {
        var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        if (offset < 0 || size < 0 || offset + size > image.Length)
            throw new InvalidDataException("A section of the library lies outside the file.");
        return image.Slice((int)offset, (int)size);
    }
}
