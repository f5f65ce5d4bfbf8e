/*
 * Checks what a caller of the program can observe: the exit code, what goes to stdout and stderr,
 * and the files left in the data folder. Each test starts one or more child processes through
 * DesktopProgram, which waits for the exit and returns a Result to assert on. The cases expect
 * code 2 for refused arguments or settings, 1 for a run that cannot start, and 0 for help and
 * finished runs. The tests that need a data folder keep it under a temporary one made for that
 * case.
 */
using System.Globalization;

namespace Tessaly.Tests.Desktop;

/// <summary>The desktop program's command line and headless loop, run as a separate process.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no theory row sees another
    /// row's store, log or lock file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-program-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The settings' own tests cover every refused value; these check that the refusal reaches the
    // process's exit code, and the one refusal the program adds itself.
    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--headless --screenshot shot.png", "--screenshot")]
    [InlineData("--frames 0x10", "--frames")]
    [InlineData("--frames --headless", "--frames needs a value")]
    public void A_bad_argument_is_named_and_exits_with_code_2(string arguments, string named)
    {
        // Splitting on single spaces means an argument in the test data cannot itself contain a
        // space. The data folder goes last, so in the fourth case "--frames" is followed directly
        // by "--headless" rather than by a value.
        var run = DesktopProgram.Run([.. arguments.Split(' '), "--data-dir", _folder]);

        // Passing the whole result as the message puts the child's stdout and stderr in the
        // failure report, which comparing the codes alone would not.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(named, run.Error, StringComparison.Ordinal);
        Assert.Contains("--help", run.Error, StringComparison.Ordinal);
        Assert.False(run.Summary.Success, "A refused run printed a frames line.");
    }

    // A window run checks the kit's settings while its window opens, hidden: refused, it stops as
    // before, with the message and code 2, before any window shows and before a frame is counted.
    [Theory]
    [InlineData("TESSALY_Kit__SupportEmail", "nobody", "Kit:SupportEmail (environment variable TESSALY_Kit__SupportEmail)")]
    [InlineData("TESSALY_Consent__TextsMaxTries", "0", "Consent:TextsMaxTries (environment variable TESSALY_Consent__TextsMaxTries)")]
    [InlineData("TESSALY_Ads__BannerPosition", "Middle", "Ads:BannerPosition (environment variable TESSALY_Ads__BannerPosition)")]
    public void A_window_run_with_a_bad_kit_setting_exits_with_code_2_and_no_frame(string variable, string value, string named)
    {
        // RunWith first removes inherited TESSALY_ variables, so the variable set here is the only
        // one of them the child sees.
        var run = DesktopProgram.RunWith(new Dictionary<string, string> { [variable] = value }, "--frames", "30", "--data-dir", _folder);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(named, run.Error, StringComparison.Ordinal);
        Assert.Contains("--help", run.Error, StringComparison.Ordinal);
        Assert.False(run.Summary.Success, "A refused run printed a frames line.");
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_and_exits_with_code_1()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
            return;

        // RunWith clears only TESSALY_ names, so the machine's own display variables would reach
        // the child if they were not overridden here.
        var run = DesktopProgram.RunWith(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--frames", "5", "--data-dir", _folder);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Single(run.Error.Split('\n'), line => line.Contains("Could not open a window: no display was found", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a second copy on the data folder", "Another copy of the game is using the data folder")]
    [InlineData("a folder where the store goes", "Cannot open the preference store")]
    public void A_run_that_cannot_start_says_why_in_one_line_and_exits_with_code_1(string why, string said)
    {
        FileStream? held = null;
        // The text must equal the first row's exactly, since any other value takes the directory
        // branch. FileShare.None keeps the lock file held by this process while the child runs.
        if (why == "a second copy on the data folder")
            held = new FileStream(Path.Combine(_folder, "tessaly.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        else
            Directory.CreateDirectory(Path.Combine(_folder, "prefs.db"));
        try
        {
            var run = DesktopProgram.Run("--headless", "--frames", "10", "--data-dir", _folder);

            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Single(run.Error.Split('\n'), line => line.Contains(said, StringComparison.Ordinal));
            Assert.DoesNotContain("Exception", run.Error, StringComparison.Ordinal);
        }
        finally
        {
            // The handle must be closed even after a failed assertion, because Dispose then
            // deletes the folder and Windows refuses to delete an open file.
            held?.Dispose();
        }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_with_code_0()
    {
        var run = DesktopProgram.Run("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var option in (string[])["--data-dir", "--frames", "--screenshot", "--seed", "--size", "--headless", "--scene"])
            Assert.Contains(option, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_prints_one_summary_line_and_its_calendar_moves_with_the_frames()
    {
        var run = DesktopProgram.Run("--headless", "--frames", "600", "--scene", "demo", "--seed", "3", "--data-dir", _folder);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The summary pattern stops after the worst-after-1s value, so only the start of the line
        // is compared.
        Assert.StartsWith(run.Summary.Value, line, StringComparison.Ordinal);
        Assert.Equal("600", run.Summary.Groups["frames"].Value);

        // Log lines are stamped with the game's calendar: 600 frames of 1/60 s apart, whatever the wall clock did.
        var log = File.ReadAllLines(Path.Combine(_folder, "tessaly.log"));
        var started = Stamp(log.Single(line => line.Contains("starting: scene 'demo'", StringComparison.Ordinal)));
        var finished = Stamp(log.Single(line => line.Contains("Run finished: frames=600", StringComparison.Ordinal)));
        // 600 frames / 60 per second = 10 s; the 2 ms either way leaves room for stamps cut to
        // milliseconds.
        Assert.InRange((finished - started).TotalSeconds, 9.998, 10.002);
        Assert.True(File.Exists(Path.Combine(_folder, "prefs.db")), "The preference store was not opened in the data folder.");
    }

    /// <summary>
    /// The stamp takes the first 23 characters: 10 for the date, a space and 12 for the time. A
    /// line that starts otherwise throws.
    /// </summary>
    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    [Fact]
    public void Headless_autoplay_plays_games_and_the_same_seed_prints_the_same_line_but_for_the_speed()
    {
        string Play(string name)
        {
            // Each run gets its own subfolder, so the second cannot start from preferences the
            // first one stored.
            var run = DesktopProgram.Run("--headless", "--autoplay", "--seed", "3", "--frames", "4000", "--data-dir", Path.Combine(_folder, name));
            Assert.True(run.ExitCode == 0, run.ToString());
            var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.Matches(@"^games=\d+ moves=\d+ lines=\d+ best=\d+ interstitials=\d+ rewarded=\d+ revives=\d+ frames=4000 wall=\S+ mean=\S+ worst-after-1s=\S+ .* fps=\d+$", line.TrimEnd());
            // Keeps the counts from games= to frames=4000 and drops the timings, which vary
            // between runs.
            return line[..line.IndexOf(" wall=", StringComparison.Ordinal)];
        }

        var first = Play("first");
        Assert.Equal(first, Play("second"));
        // Two runs that finished no game would also match each other. The trailing space keeps the
        // check to a count of exactly zero.
        Assert.DoesNotContain("games=0 ", first, StringComparison.Ordinal);
    }
}
