using System.Diagnostics;

namespace Tessaly.Tests;

/// <summary>Puts something that cannot be read as a file where a reader expects one of its data files.</summary>
internal static class BadFiles
{
    public const string DeviceLink = "a link to an endless device";
    public const string Pipe = "a pipe";

    /// <summary>Makes a link to /dev/zero or a named pipe at <paramref name="path"/>; false for any other kind, which the caller makes itself.</summary>
    public static bool TryMakeSpecial(string path, string what)
    {
        switch (what)
        {
            case DeviceLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case Pipe:
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                if (!File.Exists(path))
                    throw new InvalidOperationException("mkfifo made no pipe at " + path);
                return true;
            default:
                return false;
        }
    }
}
