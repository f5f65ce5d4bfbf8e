using System.Runtime.InteropServices;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Hands the C allocator's freed memory back to the system once the start-up is over. glibc keeps
/// what a thread frees in that thread's arena for its later use; the start-up's workers (fonts, sound
/// device, store, first scene) and the upload of the fonts free some megabytes of images and buffers
/// once and rarely allocate again, so without this that memory would stay resident for the whole run.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Returns the free pages of every arena to the system; a no-op where the C library has no such call.</summary>
    public static void ReleaseFreed()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = NativeMethods.malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it hands memory back by its own rules.
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int malloc_trim(nuint pad);
    }
}
