using System.Text;

namespace Tessaly.Game;

/// <summary>
/// Reads one of the small data files the game is built from (a piece shape, a shop skin, a tutorial),
/// whether the designer shipped it or the player put it there. Only a regular file of at most the given
/// size is read, and never more than that many bytes of it: a device (a link to /dev/zero) or a pipe
/// has no size, so it is refused without being opened and can neither hang the game nor fill its memory.
/// </summary>
internal static class DataFile
{
    /// <summary>The file's bytes (a link is followed); false, with the reason, when it is not a regular file of 1 to <paramref name="maxBytes"/> bytes or cannot be read.</summary>
    public static bool TryReadBytes(string file, int maxBytes, out ArraySegment<byte> content, out string problem)
    {
        content = default;
        try
        {
            var info = new FileInfo(file);
            var target = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            // A directory, a device and a pipe read here as absent or empty.
            if (!target.Exists || target.Length == 0)
            {
                problem = "it is empty, or not a regular file";
                return false;
            }
            if (target.Length > maxBytes)
            {
                problem = TooLarge(maxBytes);
                return false;
            }
            using var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            // One byte more than its size tells a file that grew after its size was read.
            var bytes = new byte[(int)target.Length + 1];
            var length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (length > target.Length)
            {
                problem = "it grew while it was read";
                return false;
            }
            content = new ArraySegment<byte>(bytes, 0, length);
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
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
        using var reader = new StreamReader(new MemoryStream(content.Array!, content.Offset, content.Count, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
    }

    private static string TooLarge(int maxBytes) => "it is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";
}
