/*
 * Opens a window, draws one fixed menu picture per frame and prints timing and memory figures when
 * the loop ends. The start of the process is worked out first, then the arguments are read, the
 * window opened and the fonts loaded, which needs the window's graphics context. Each pass of the
 * loop brackets its drawing with calls to Stats, and the menu is drawn in 540 by 960 units scaled
 * to the real width. The loop ends at the frame limit or when the window is closed. The exit code
 * is 0 after a run, 1 without a window and 2 for bad usage.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tessaly.BareLoop;

/// <summary>
/// A bare raylib loop that draws the game's main menu as the game's renderer draws it (the same shapes,
/// fonts and texts, one model matrix per element), with none of the game around it. Its closing line
/// has the game's `--frames` form, so "work per frame", "start to first frame" and "peak memory" can be
/// read side by side: `BareLoop --frames 600 [--uncapped] [--size 540x960] [--screenshot FILE]`.
/// </summary>
internal static class Program
{
    private static readonly Color Background = new(22, 28, 46, 255);
    private static readonly Color EmptyCell = new(38, 46, 72, 255);
    private static readonly Color Panel = new(30, 38, 62, 255);
    private static readonly Color Light = new(244, 240, 230, 255);
    private static readonly Color Muted = new(150, 160, 185, 255);
    private static readonly Color Green = new(140, 214, 146, 255);
    private static readonly Color Dark = new(22, 28, 46, 255);
    private static readonly Color Gold = new(240, 200, 96, 255);
    /// <summary>
    /// Four rows of four, read left to right and top to bottom. EmptyCell must be declared above
    /// this field, because static initialisers run in textual order and a later one would still be
    /// zero here.
    /// </summary>
    private static readonly Color[] Tiles =
    [
        new(238, 128, 112, 255), new(238, 128, 112, 255), EmptyCell, new(120, 170, 240, 255),
        EmptyCell, new(238, 128, 112, 255), Green, new(120, 170, 240, 255),
        new(236, 200, 102, 255), new(236, 200, 102, 255), Green, new(120, 170, 240, 255),
        EmptyCell, EmptyCell, Green, EmptyCell,
    ];

    private static int Main(string[] args)
    {
        var processStart = ProcessStart();
        int? frames = null;
        var uncapped = false;
        string? screenshot = null;
        int width = 540, height = 960;
        for (var i = 0; i < args.Length; i++)
        {
            // A flag that needs a value but comes last fails its guard and falls to the usage
            // message. `++i` steps over the value, so it is not read as a flag.
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so a sign or a space throws. A limit of
                    // 0 still draws one frame, since the limit is tested after drawing.
                    frames = int.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--uncapped":
                    uncapped = true;
                    break;
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("usage: BareLoop [--frames N] [--uncapped] [--size WxH] [--screenshot FILE]");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Tessaly");
        if (!Raylib.IsWindowReady())
            return 1;
        // A target of 0 switches raylib's frame limiter off.
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        var fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        var codepoints = Codepoints();
        // The glyphs are rasterised once at 80 pixels and scaled to each text size, which is why
        // bilinear filtering is set below.
        var regular = Raylib.LoadFontEx(Path.Combine(fonts, "Quicksand-Regular.ttf"), 80, codepoints, codepoints.Length);
        var bold = Raylib.LoadFontEx(Path.Combine(fonts, "Quicksand-Bold.ttf"), 80, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);

        var stats = new Stats(processStart);
        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            stats.BeginFrame();
            Raylib.BeginDrawing();
            // The scale follows the width alone: a render width of 1080 gives 2.
            DrawMenu(regular, bold, Raylib.GetRenderWidth() / 540f);
            frame++;
            // Must come before EndDrawing, which swaps buffers and waits for the target frame
            // rate; that wait would otherwise count as work.
            stats.EndWork();
            if (frames is { } limit && frame >= limit)
            {
                // Closes the figures before the screenshot, so reading back and saving the picture
                // are not measured.
                stats.Finish();
                if (screenshot is not null)
                {
                    // raylib gathers shapes in a batch; without this flush the last ones would be
                    // missing from the picture.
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
        // Does nothing after a run that reached its limit, and closes the figures when the window
        // was closed instead.
        stats.Finish();
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        Raylib.CloseWindow();
        Console.WriteLine(stats.Summary());
        return 0;
    }

    private static void DrawMenu(Font regular, Font bold, float scale)
    {
        // With culling off, a triangle is drawn whichever way its corners wind.
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(Background);
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1f);
        // The menu lies on a plain picture the size of the window, drawn over the cleared screen.
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 540, 960), Background);
        for (var i = 0; i < 16; i++)
        {
            // Tile 11 is column 3, row 2, so it lands at x = 155 + 3 × 59.5 = 333.5 and y = 110 +
            // 2 × 59.5 = 229. A tile is 52 wide, which leaves a gap of 7.5.
            Begin(155f + i % 4 * 59.5f, 110f + i / 4 * 59.5f);
            if (Tiles[i].Equals(EmptyCell))
                Raylib.DrawRectangleRounded(new Rectangle(0, 0, 52, 52), 0.3f, 4, EmptyCell);
            else
                Block(Tiles[i]);
            End();
        }
        Begin(0, 365);
        Centred(bold, s_title, 92f, 540f, Light);
        End();
        Begin(0, 444);
        Centred(regular, s_subtitle, 22f, 540f, Muted);
        End();
        Begin(65, 508);
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 410, 74), 0.12f, 3, Panel);
        End();
        Begin(92, 532);
        Crown(Gold);
        End();
        Begin(130, 532);
        Text(bold, s_best, Vector2.Zero, 24f, Light);
        End();
        Begin(354, 532);
        Text(bold, s_games, Vector2.Zero, 24f, Muted);
        End();
        Begin(120, 630);
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 300, 100), 1f, 12, Green);
        End();
        Begin(198, 664);
        Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(0, 32), new Vector2(26, 16), Dark);
        End();
        Begin(256, 660);
        Text(bold, s_play, Vector2.Zero, 36f, Dark);
        End();
        foreach (var cx in (ReadOnlySpan<float>)[165f, 218f, 322f])
        {
            Begin(cx, 805);
            Raylib.DrawCircleSector(Vector2.Zero, 37f, 0f, 360f, 28, Panel);
            End();
        }
        Begin(151, 793);
        Raylib.DrawRectangleRounded(new Rectangle(0, 4, 28, 22), 0.3f, 3, Gold);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(7, -4, 14, 12), 0.5f, 4, 3f, Gold);
        End();
        Begin(218, 805);
        Raylib.DrawCircleSector(Vector2.Zero, 12f, 0f, 360f, 16, Light);
        for (var k = 0; k < 8; k++)
        {
            // Each of the eight teeth is the same square turned by a further 45 degrees about the
            // centre. Its inner edge, 9 from the centre, lies under the rim of the disc of radius
            // 12, so no gap shows.
            Rlgl.PushMatrix();
            Rlgl.Rotatef(k * 45f, 0f, 0f, 1f);
            Raylib.DrawRectangleRec(new Rectangle(-4, -17, 8, 8), Light);
            Rlgl.PopMatrix();
        }
        // The hole is painted in the panel's colour, so it has to come after the disc.
        Raylib.DrawCircleSector(Vector2.Zero, 5f, 0f, 360f, 12, Panel);
        End();
        Begin(322, 805);
        Raylib.DrawPoly(Vector2.Zero, 5, 17f, -90f, Gold);
        End();
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Moves the origin to the element's corner or centre, so shapes use local coordinates. Each
    /// call needs its End, or the elements after it are shifted as well.
    /// </summary>
    private static void Begin(float x, float y)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
    }

    private static void End() => Rlgl.PopMatrix();

    // Texts are kept as zero-terminated UTF-8, as the game keeps its labels, so drawing them allocates nothing.
    private static readonly byte[] s_title = Utf8("Tessaly");
    private static readonly byte[] s_subtitle = Utf8("a calm block puzzle");
    private static readonly byte[] s_best = Utf8("BEST 0");
    private static readonly byte[] s_games = Utf8("GAMES 0");
    private static readonly byte[] s_play = Utf8("PLAY");

    /// <summary>
    /// The added 0 ends the string for raylib, which reads up to it and is given no length.
    /// </summary>
    private static byte[] Utf8(string text) => [.. System.Text.Encoding.UTF8.GetBytes(text), 0];

    /// <summary>
    /// The text must end in a zero byte. `fixed` pins the array so the garbage collector cannot
    /// move it while native code reads it.
    /// </summary>
    private static unsafe void Text(Font font, byte[] text, Vector2 at, float size, Color color)
    {
        fixed (byte* p = text)
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0f, color);
    }

    /// <summary>
    /// Half of the space left over goes before the text: 300 wide in a box of 540 starts at 120. A
    /// text wider than its box gets a negative start and sticks out equally on both sides.
    /// </summary>
    private static unsafe void Centred(Font font, byte[] text, float size, float boxWidth, Color color)
    {
        float width;
        fixed (byte* p = text)
            width = Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f).X;
        Text(font, text, new Vector2((boxWidth - width) * 0.5f, 0f), size, color);
    }

    /// <summary>
    /// Painted back to front: the dark shade at full height, then the face over the top 88 percent,
    /// which leaves about 6 units of shade as a lower edge, then the shine. A red of 238 gives 147
    /// in the shade and 246 in the shine.
    /// </summary>
    private static void Block(Color color)
    {
        var shade = new Color((byte)(color.R * 0.62f), (byte)(color.G * 0.62f), (byte)(color.B * 0.62f), color.A);
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 52, 52), 0.3f, 4, shade);
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 52, 52 * 0.88f), 0.3f, 4, color);
        var shine = new Color((byte)((color.R + 255) / 2), (byte)((color.G + 255) / 2), (byte)((color.B + 255) / 2), (byte)217);
        Raylib.DrawRectangleRounded(new Rectangle(52 * 0.16f, 52 * 0.08f, 52 * 0.68f, 52 * 0.1f), 1f, 3, shine);
    }

    /// <summary>
    /// A bar with three points rising from it; neighbouring triangles overlap by one unit so that
    /// no seam shows between them.
    /// </summary>
    private static void Crown(Color color)
    {
        Raylib.DrawRectangleRec(new Rectangle(0, 14, 28, 8), color);
        Raylib.DrawTriangle(new Vector2(0, 14), new Vector2(9, 14), new Vector2(0, 0), color);
        Raylib.DrawTriangle(new Vector2(8, 14), new Vector2(20, 14), new Vector2(14, 0), color);
        Raylib.DrawTriangle(new Vector2(19, 14), new Vector2(28, 14), new Vector2(28, 0), color);
    }

    /// <summary>
    /// The characters loaded into the fonts: 95 from 0x20 to 0x7E and 223 from 0xA0 to 0x17E,
    /// skipping the control codes between. A text using a character outside these has no glyph for
    /// it.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        for (var c = 0xA0; c <= 0x17E; c++)
            list.Add(c);
        return [.. list];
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
