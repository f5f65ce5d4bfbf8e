/*
 * Runs the desktop program through DesktopProgram.Run and judges it by what it leaves behind: the
 * exit code, its text output, a screenshot, a recorded draw list, the log and the preference
 * store. Each test needs a display and returns early without one. Files go into a temporary folder
 * made for the test and removed by Dispose, so they must be read before the test ends.
 */
using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>The real window, drawn by raylib on a display (xvfb in CI), checked through its screenshot.</summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_demonstration_scene_is_drawn_in_the_window_and_its_screenshot_shows_it()
    {
        // Returning here makes the test count as passed; the line written to the output is what
        // tells that nothing was drawn.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        var data = Path.Combine(_folder, "data");
        // The screenshot's folder does not exist yet: the program makes it.
        var shot = Path.Combine(_folder, "shots", "shot.png");

        var run = DesktopProgram.Run("--scene", "demo", "--frames", "60", "--screenshot", shot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Summary.Success, run.ToString());
        Assert.Equal("60", run.Summary.Groups["frames"].Value);

        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var counts = new Dictionary<uint, int>();
        foreach (var pixel in image.Pixels)
            counts[pixel] = counts.GetValueOrDefault(pixel) + 1;
        // The colour covering the most pixels is taken as the background, so no fixed coordinate
        // has to be known.
        var (background, backgroundCount) = counts.MaxBy(pair => pair.Value);
        output.WriteLine($"{counts.Count} colours; background #{background:X8} covers {backgroundCount * 100.0 / image.Pixels.Length:0.0} %");

        // A dark navy background, with the board, blocks and text over a good part of it.
        var (r, g, b) = Channels(background);
        Assert.True(b > r && b > g && r < 60, $"The background #{background:X8} is not the scene's dark navy.");
        // The share of pixels that are not background must lie between 25 and 90 percent. An
        // almost empty picture fails the lower bound, a background that is hardly visible the
        // upper one.
        Assert.InRange(1.0 - backgroundCount / (double)image.Pixels.Length, 0.25, 0.9);
        Assert.True(counts.Count >= 100, $"Only {counts.Count} colours: the picture lacks the scene's shapes and smoothed text.");
        // The title: near-white text in the top fifth of the window.
        var bright = 0;
        // At a height of 960 this scans rows 0 to 191, 103,680 pixels in all, of which more than
        // 500 must be near white.
        for (var y = 0; y < image.Height / 5; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (pr, pg, pb) = Channels(image[x, y]);
                if (pr > 230 && pg > 230 && pb > 230)
                    bright++;
            }
        }
        Assert.True(bright > 500, $"Only {bright} white pixels at the top: the title is missing.");

        Assert.Contains("starting: scene 'demo'", File.ReadAllText(Path.Combine(data, "tessaly.log")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "The preference store was not opened in the data folder.");
    }

    [Fact]
    public void A_draw_list_holds_the_splash_and_the_last_frame_with_the_fonts_their_texts_use()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        var list = Path.Combine(_folder, "frame.txt");

        var run = DesktopProgram.Run("--frames", "200", "--draw-list", list, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = File.ReadAllLines(list);
        Assert.Contains("size 540 960", lines);
        // The slice skips the 14 characters of "splash-frames ". Single makes a missing or
        // repeated line fail the test.
        var held = int.Parse(lines.Single(line => line.StartsWith("splash-frames ", StringComparison.Ordinal))[14..], System.Globalization.CultureInfo.InvariantCulture);
        // Of the 200 frames at least one must be the splash and at least one must come after it.
        Assert.InRange(held, 1, 199);
        // Maps the second word of each load line, the key that text lines refer to, to the two
        // words after it, the kind and the file name.
        var fonts = lines.Where(line => line.StartsWith("load ", StringComparison.Ordinal)).ToDictionary(line => line.Split(' ')[1], line => line.Split(' ')[2..4]);
        var splash = Array.IndexOf(lines, "frame splash");
        var game = Array.IndexOf(lines, "frame game");
        // IndexOf gives -1 for a missing marker. The other comparisons demand at least one line
        // between the two markers and one after the second.
        Assert.True(splash > 0 && game > splash + 1 && game < lines.Length - 1, "A frame of the recording is missing or empty.");
        // Each range starts after its marker and excludes its end, so the two frames are checked
        // separately and neither can balance the other's pushes.
        foreach (var (from, to) in (ReadOnlySpan<(int, int)>)[(splash + 1, game), (game + 1, lines.Length)])
        {
            var depth = 0;
            for (var i = from; i < to; i++)
            {
                var kind = lines[i].Split(' ')[0];
                // Push adds one and pop takes one away: push, push, pop, pop gives 1, 2, 1, 0. A
                // pop in first place gives -1 and fails at that line, and a push left open leaves
                // the depth above 0 at the end.
                depth += kind == "push" ? 1 : kind == "pop" ? -1 : 0;
                Assert.True(depth >= 0, $"line {i + 1}: a pop without its push");
                if (kind == "text")
                {
                    Assert.True(fonts.TryGetValue(lines[i].Split(' ')[1], out var font), $"line {i + 1} draws with a font the recording does not name");
                    Assert.Matches(@"^(font Quicksand-(Regular|Bold)\.ttf|font DejaVuSans(-Bold)?\.ttf)$", string.Join(' ', font!));
                }
            }
            Assert.Equal(0, depth);
        }
        // Looks in the splash's lines alone, so the title appearing in the game frame would not
        // satisfy it.
        Assert.Contains(lines[(splash + 1)..game], line => line.StartsWith("text ", StringComparison.Ordinal) && line.EndsWith(" Tessaly", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_frame_the_window_draws_again_from_the_last_ones_calls_is_what_a_walk_of_the_scene_draws()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        // The bot answers the consent form, plays through the tutorial and into games, pausing between moves.
        var run = DesktopProgram.Run("--autoplay", "--seed", "1", "--frames", "3000", "--uncapped", "--check-retained", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // The groups are, in order, frames redrawn from kept calls, those that differed from a
        // full walk, and frames drawn in part.
        var check = System.Text.RegularExpressions.Regex.Match(run.Error, @"Retained draw list checked: (\d+) frames drawn again from the kept calls, (\d+) differed from a walk of the scene; (\d+) frames drawn in part");
        Assert.True(check.Success, run.ToString());
        // Without these lower limits, a run that never reused a frame would report zero
        // differences and pass.
        Assert.True(int.Parse(check.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 500, check.Value);
        // Frames whose picture changed are drawn in part from the last one's calls, and checked too.
        Assert.True(int.Parse(check.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) > 500, check.Value);
        Assert.Equal("0", check.Groups[2].Value);
        Assert.DoesNotContain("[error]", run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unpacks a pixel with red in the highest byte and drops the lowest byte. For example,
    /// 0x0A1F3CFF gives 10, 31 and 60.
    /// </summary>
    private static (int R, int G, int B) Channels(uint rgba) => ((int)(rgba >> 24), (int)(rgba >> 16) & 0xFF, (int)(rgba >> 8) & 0xFF);
}
