using System.Globalization;
using System.Text;

namespace Tessaly.Engine.Storage;

/// <summary>
/// Reads one of the small files the game reads whole (a piece shape, a shop skin, a tutorial, a settings
/// file, a sound's header, a file of the kit's store), whether the designer shipped it or the player put
/// it there. Only a regular file of 1 byte up to the given size is opened, and never more than that many
/// bytes of it are read: a device (a link to /dev/zero) or a pipe has no size, so it is refused without
/// being opened and can neither hang the game nor fill its memory.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Whether <paramref name="file"/> (a link is followed) is a regular file of 1 to <paramref name="maxBytes"/>
    /// bytes, without opening it; <paramref name="target"/> is the file a link leads to. False, with the reason, otherwise.
    /// </summary>
    /// <exception cref="IOException">A link cannot be followed (a loop of links).</exception>
    public static bool IsReadable(string file, long maxBytes, out FileInfo target, out string problem)
    {
        var info = new FileInfo(file);
        target = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
        // A directory, a device and a pipe read here as absent or empty.
        if (!target.Exists || target.Length == 0)
        {
            problem = "it is empty, or not a regular file";
            return false;
        }
        if (target.Length > maxBytes)
        {
            problem = "it is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
            return false;
        }
        problem = string.Empty;
        return true;
    }

    /// <summary>The file's bytes (a link is followed); false, with the reason, when it is not a regular file of 1 to <paramref name="maxBytes"/> bytes or cannot be read.</summary>
    public static bool TryReadBytes(string file, int maxBytes, out ArraySegment<byte> content, out string problem)
    {
        content = default;
        try
        {
            if (Read(file, maxBytes, out problem) is not { } bytes)
                return false;
            content = bytes;
            return true;
        }
        catch (Exception e) when (IsReadError(e))
        {
            problem = "it could not be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>As <see cref="TryReadBytes"/>, decoded as text the way a text file is read: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static bool TryReadText(string file, int maxBytes, out string text, out string problem)
    {
        text = string.Empty;
        if (!TryReadBytes(file, maxBytes, out var content, out problem))
            return false;
        text = Decode(content.Array!);
        return true;
    }

    /// <summary>
    /// In place of <see cref="File.ReadAllBytes(string)"/>, where a refused file is handled as one that cannot be read.
    /// </summary>
    /// <exception cref="IOException">The file is refused (the message is the reason) or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static byte[] ReadAllBytes(string file, int maxBytes) =>
        Read(file, maxBytes, out var problem) ?? throw new IOException(problem);

    /// <summary>In place of <see cref="File.ReadAllText(string)"/>; as <see cref="ReadAllBytes"/>.</summary>
    /// <exception cref="IOException">The file is refused (the message is the reason) or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static string ReadAllText(string file, int maxBytes) => Decode(ReadAllBytes(file, maxBytes));

    private static bool IsReadError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static byte[]? Read(string file, int maxBytes, out string problem)
    {
        if (!IsReadable(file, maxBytes, out var target, out problem))
            return null;
        using var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var bytes = new byte[(int)target.Length];
        var length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        // One byte more than its size tells a file that grew after its size was read.
        Span<byte> more = stackalloc byte[1];
        if (length == bytes.Length && stream.Read(more) > 0)
        {
            problem = "it grew while it was read";
            return null;
        }
        if (length == 0)
        {
            problem = "it is empty, or not a regular file";
            return null;
        }
        if (length < bytes.Length)
            Array.Resize(ref bytes, length);
        return bytes;
    }

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
