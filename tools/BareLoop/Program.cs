using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tessaly.BareLoop;

/// <summary>
/// A bare raylib loop that draws the game's own picture, with none of the game around it: it reads a
/// recording of the raylib calls the game's window made (`game-frame.txt` beside the program, written by
/// `Tessaly.Desktop --draw-list FILE`) and makes the same calls, frame after frame: the splash for as
/// many frames as the game showed it, then the game's last frame. Fonts are loaded from the same files,
/// at the same size and with the same characters, by raylib's own loader; pictures from the same files.
/// Its closing line has the game's `--frames` form, so "work per frame", "start to first frame" and
/// "peak memory" can be read side by side:
/// `BareLoop --frames 600 [--uncapped] [--screenshot FILE] [--draw-list FILE]`.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var processStart = ProcessStart();
        int? frames = null;
        var uncapped = false;
        string? screenshot = null;
        var listPath = Path.Combine(AppContext.BaseDirectory, "game-frame.txt");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--draw-list" when i + 1 < args.Length:
                    listPath = args[++i];
                    break;
                case "--uncapped":
                    uncapped = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: BareLoop [--frames N] [--uncapped] [--screenshot FILE] [--draw-list FILE]");
                    return 2;
            }
        }

        DrawList list;
        try
        {
            list = DrawList.Read(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"BareLoop: cannot use the draw list {listPath}: {e.Message}");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(list.Width, list.Height, "Tessaly");
        if (!Raylib.IsWindowReady())
            return 1;
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        var loaded = list.Load(AppContext.BaseDirectory);
        if (loaded is not null)
        {
            Console.Error.WriteLine($"BareLoop: {loaded}");
            Raylib.CloseWindow();
            return 2;
        }

        var stats = new Stats(processStart);
        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            stats.BeginFrame();
            Raylib.BeginDrawing();
            list.Replay(frame < list.SplashFrames ? list.Splash : list.Game);
            frame++;
            stats.EndWork();
            if (frames is { } limit && frame >= limit)
            {
                stats.Finish();
                if (screenshot is not null)
                {
                    Rlgl.DrawRenderBatchActive();
                    var picture = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(picture, screenshot);
                    Raylib.UnloadImage(picture);
                }
                Raylib.EndDrawing();
                break;
            }
            Raylib.EndDrawing();
        }
        stats.Finish();
        list.Unload();
        Raylib.CloseWindow();
        Console.WriteLine(stats.Summary());
        return 0;
    }

    /// <summary>
    /// Turns the wall-clock start into a Stopwatch timestamp by taking the process's age off the
    /// current one, so Stats can subtract the two. At 10,000,000 ticks a second, an age of 0.25
    /// seconds takes off 2,500,000.
    /// </summary>
    private static long ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        var age = DateTime.Now - self.StartTime;
        return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
    }
}
