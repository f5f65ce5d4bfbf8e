using System.Globalization;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Timing;

namespace Tessaly.Engagement;

/// <summary>PNG files the game writes into the data folder: whole or not at all, never over an older one.</summary>
public static class PictureFiles
{
    /// <summary>
    /// Writes <paramref name="png"/> into <paramref name="folder"/> as <paramref name="stem"/> with the
    /// calendar time, "-2", "-3" … added when that name is taken. The path, or null (and a log line).
    /// </summary>
    public static string? Save(string folder, string stem, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            for (var n = 1; n < 100; n++)
            {
                var name = n == 1 ? $"{stem}-{stamp}.png" : $"{stem}-{stamp}-{n}.png";
                var path = Path.Combine(folder, name);
                if (TryCreate(path, png))
                    return path;
            }
            Log.Warning($"Picture not saved: too many pictures named {stem}-{stamp} in {folder}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture not saved in {folder} ({e.Message}); check that the data folder can be written to.");
            return null;
        }
    }

    /// <summary>Writes a new file through a temporary name; false if the name is taken.</summary>
    public static bool TryCreate(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (File.Exists(path))
            return false;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
            return true;
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
