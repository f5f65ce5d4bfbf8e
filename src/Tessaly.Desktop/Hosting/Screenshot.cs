using Raylib_cs;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Desktop.Hosting;

/// <summary>Writes what the window shows to a PNG file.</summary>
internal static unsafe class Screenshot
{
    /// <summary>
    /// Call after the frame is drawn and before it is presented: the batch is flushed and the back
    /// buffer read. The file is written to a temporary name and renamed, so it is never seen half done.
    /// </summary>
    public static bool Write(string file)
    {
        var path = Path.GetFullPath(file);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                Log.Error($"Could not read the window for the screenshot {path}.");
                return false;
            }
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null || size <= 0)
            {
                Log.Error($"Could not encode the screenshot {path}.");
                return false;
            }
            try
            {
                if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
                    Directory.CreateDirectory(folder);
                var temporary = path + ".tmp";
                File.WriteAllBytes(temporary, new ReadOnlySpan<byte>(png, size));
                File.Move(temporary, path, overwrite: true);
            }
            finally
            {
                Raylib.MemFree(png);
            }
            Log.Info($"Screenshot written to {path} ({image.Width}x{image.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot {path} ({e.Message}).");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
