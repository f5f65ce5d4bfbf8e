/*
 * Checks how launch settings are put together from a command line, TESSALY_ environment variables
 * and a settings file, and how the data folder is chosen. A test first writes the file or sets the
 * variables it needs, then goes through the Parse helper, which runs SettingsLoader.Parse and
 * returns the settings, the exit code and both text streams together. The temporary folder and the
 * process environment are the state behind the cases. The constructor clears the prefixed
 * variables before a test body runs, SetVariable remembers what it replaces, and Dispose puts
 * everything back, so variables must be changed through SetVariable.
 */
using System.Collections;
using Tessaly.Desktop.Settings;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// xUnit builds a new instance for each test case, so every row of a theory starts with its own
/// empty folder and its own record of saved variables.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessaly-settings-").FullName;
    /// <summary>
    /// Holds the value each variable had before this instance first touched it. Null means the
    /// variable did not exist, and setting null again on restore removes it.
    /// </summary>
    private readonly Dictionary<string, string?> savedVariables = [];

    /// <summary>
    /// Runs before each case. GetEnvironmentVariables returns a separate table, so removing
    /// variables inside the loop does not disturb the enumeration.
    /// </summary>
    public SettingsTests()
    {
        // The machine's own TESSALY_ variables must not leak into these cases.
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            // The prefix is compared without regard to case, so a variable spelled
            // tessaly_run__seed is cleared as well.
            if (variable.Key is string name && name.StartsWith(SettingsLoader.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                SetVariable(name, null);
        }
    }

    /// <summary>
    /// The variables are restored before the folder is deleted, so a delete that throws still
    /// leaves the environment as it was for later tests.
    /// </summary>
    public void Dispose()
    {
        foreach (var (name, value) in savedVariables)
            Environment.SetEnvironmentVariable(name, value);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The file does not exist until a test writes it, so a case that leaves it alone exercises the
    /// loader without a settings file.
    /// </summary>
    private string SettingsFile => Path.Combine(folder, SettingsLoader.SettingsFileName);

    private void SetVariable(string name, string? value)
    {
        // TryAdd keeps the first value seen. If a variable held 7, the constructor clears it and a
        // test then sets it to 2, the second call finds the name already present and 7 is what
        // Dispose restores.
        savedVariables.TryAdd(name, Environment.GetEnvironmentVariable(name));
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>
    /// Turns one line of text into arguments and runs the loader against this test's own settings
    /// file. Settings is null when there is nothing to launch with, which covers a refused input
    /// and also a request for help, so callers check the exit code too.
    /// </summary>
    private (LaunchSettings? Settings, int ExitCode, string Output, string Error) Parse(string commandLine)
    {
        // The split knows nothing of quotes: an argument holding a space cannot be written here,
        // and runs of spaces yield no empty arguments. Tests that need either use a response file
        // or call the loader directly.
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var output = new StringWriter();
        using var error = new StringWriter();
        var settings = SettingsLoader.Parse(args, SettingsFile, output, error, out var exitCode);
        // Both writers are turned into strings before the using declarations dispose them.
        return (settings, exitCode, output.ToString(), error.ToString());
    }

    [Fact]
    public void No_arguments_and_no_file_give_the_defaults()
    {
        var (settings, exitCode, _, error) = Parse("");

        Assert.Equal(0, exitCode);
        Assert.Equal("", error);
        var run = settings!.Run;
        Assert.Equal((540, 960), (run.Width, run.Height));
        Assert.Equal("game", run.Scene);
        // Options nobody set stay null rather than 0, so a seed of 0 remains distinct from no
        // seed.
        Assert.Null(run.Frames);
        Assert.Null(run.Seed);
        Assert.Null(run.DataDir);
        Assert.False(run.Headless);
        Assert.True(settings.Audio.Enabled);
        Assert.Equal("com.tessaly.game", settings.Kit.PackageId);
    }

    [Fact]
    public void Every_option_sets_its_value()
    {
        var (settings, exitCode, _, error) = Parse(
            "--data-dir saves --frames 30 --screenshot shot.png --seed -7 --size 800X600 --headless --autoplay --scene authoring");

        // Passing the error text as the message makes a failed run show the loader's own
        // explanation. It also stands before the null-forgiving access below, which relies on the
        // settings being there.
        Assert.True(exitCode == 0, error);
        var run = settings!.Run;
        Assert.Equal("saves", run.DataDir);
        Assert.Equal(30, run.Frames);
        Assert.Equal("shot.png", run.Screenshot);
        Assert.Equal(-7, run.Seed);
        // The size was written with a capital X, so this also pins that the separator is accepted
        // in either case.
        Assert.Equal((800, 600), (run.Width, run.Height));
        Assert.True(run.Headless);
        Assert.True(run.Autoplay);
        Assert.Equal("authoring", run.Scene);
    }

    /// <summary>
    /// Each side is tried at both ends of its range, 200 and 8192. The refused sizes 199x960 and
    /// 540x8193 in the next theory lie one step outside, so together they fix the limits exactly.
    /// </summary>
    [Theory]
    [InlineData("--size 200x8192", 200, 8192)]
    [InlineData("--size 8192x200", 8192, 200)]
    public void Sizes_at_the_bounds_are_accepted(string commandLine, int width, int height)
    {
        var run = Parse(commandLine).Settings!.Run;

        Assert.Equal((width, height), (run.Width, run.Height));
    }

    /// <summary>
    /// The second value of a row is text the error must contain: just the option where the wording
    /// is free, a whole sentence where it is pinned. The rows cover unknown names, missing values,
    /// wrong case, repeats and numbers out of range; 99999999999, for instance, does not fit a
    /// 32-bit seed. Hexadecimal such as 0x10 is refused rather than read as 16.
    /// </summary>
    [Theory]
    [InlineData("--nosuch", "--nosuch")]
    [InlineData("stray", "stray")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--size 12x", "--size")]
    [InlineData("--size x960", "--size")]
    [InlineData("--size 540x960x2", "--size")]
    [InlineData("--size 100000x5", "--size")]
    [InlineData("--size 199x960", "--size")]
    [InlineData("--size 540x8193", "--size")]
    [InlineData("--scene nosuch", "--scene")]
    [InlineData("--scene Game", "--scene")]
    [InlineData("--frames 0x10", "--frames")]
    [InlineData("--seed 0x10", "--seed")]
    [InlineData("--frames --data-dir X", "--frames needs a value, but --data-dir follows it.")]
    [InlineData("--log verbose", "--log")]
    [InlineData("--seed 1 --seed 2", "Option '--seed' expects a single argument but 2 were provided.")]
    [InlineData("--headless maybe", "'maybe'")]
    [InlineData("--frames=", "Required argument missing for option: '--frames'.")]
    [InlineData("-- --frames 3", "'--frames'")]
    [InlineData("--Frames 3", "'--Frames'")]
    [InlineData("@no-such-file.rsp", "Response file not found 'no-such-file.rsp'.")]
    [InlineData("--version --frames 3", "--version option cannot be combined with other arguments.")]
    public void A_bad_command_line_names_the_option_and_exits_with_2(string commandLine, string named)
    {
        var (settings, exitCode, _, error) = Parse(commandLine);

        Assert.Null(settings);
        Assert.Equal(SettingsLoader.UsageErrorExitCode, exitCode);
        // The comparison is case-sensitive, so '--Frames' must be echoed as it was typed and not
        // in its proper spelling.
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row joins values with an equals sign or a colon, gives flags an explicit value and
    /// ends with a bare double dash. The second uses spaces, repeats a flag without a value and
    /// writes FALSE in capitals. A repeated flag is thus accepted, while a repeated --seed is
    /// refused above.
    /// </summary>
    [Theory]
    [InlineData("--frames=30 --seed:-2 --headless=false --autoplay true --size 640x960 --", 30, -2, false, true)]
    [InlineData("--frames 30 --seed -2 --headless --headless --autoplay FALSE", 30, -2, true, false)]
    public void Every_form_of_an_option_gives_its_value(string commandLine, int frames, int seed, bool headless, bool autoplay)
    {
        var (settings, exitCode, _, error) = Parse(commandLine);

        Assert.True(exitCode == 0, error);
        Assert.Equal((frames, seed, headless, autoplay), (settings!.Run.Frames, settings.Run.Seed, settings.Run.Headless, settings.Run.Autoplay));
    }

    [Fact]
    public void A_response_file_gives_more_arguments()
    {
        var file = Path.Combine(folder, "args.rsp");
        // The file shows three things: a line starting with # is ignored, an option and its value
        // may share a line, and quotes keep the space in "saved games" within one argument.
        File.WriteAllText(file, "# a comment\n--frames 12\n--data-dir \"saved games\"\n");

        var (settings, exitCode, _, error) = Parse($"@{file} --seed 4");

        Assert.True(exitCode == 0, error);
        Assert.Equal((12, 4, "saved games"), (settings!.Run.Frames, settings.Run.Seed, settings.Run.DataDir));
    }

    [Fact]
    public void Help_lists_every_option_and_exits_with_0()
    {
        // Help is written to the normal output, and the run ends with null settings but exit code
        // 0, so null settings alone do not signal an error.
        var (settings, exitCode, output, _) = Parse("--help");

        Assert.Null(settings);
        Assert.Equal(0, exitCode);
        foreach (var option in new[] { "--data-dir", "--frames", "--screenshot", "--seed", "--size", "--headless", "--autoplay", "--scene", "--help" })
            Assert.Contains(option, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Seed is given at all three levels as 1, 2 and 3, so the number that comes out tells which
    /// source won. Frames is only in the file, and its 5 must survive both parses: sources are
    /// merged setting by setting, not replaced as a whole.
    /// </summary>
    [Fact]
    public void The_environment_overrides_the_file_and_the_command_line_overrides_both()
    {
        File.WriteAllText(SettingsFile, """{ "Run": { "Seed": 1, "Frames": 5 }, "Kit": { "PackageId": "com.example.file" } }""");
        // The double underscore separates section from setting, so this variable addresses
        // Run:Seed.
        SetVariable("TESSALY_Run__Seed", "2");
        SetVariable("TESSALY_Audio__Enabled", "false");

        var fromEnvironment = Parse("").Settings!;
        var fromCommandLine = Parse("--seed 3").Settings!;

        Assert.Equal(2, fromEnvironment.Run.Seed);
        Assert.Equal(5, fromEnvironment.Run.Frames);
        Assert.Equal("com.example.file", fromEnvironment.Kit.PackageId);
        Assert.False(fromEnvironment.Audio.Enabled);
        Assert.Equal(3, fromCommandLine.Run.Seed);
        Assert.Equal(5, fromCommandLine.Run.Frames);
    }

    /// <summary>
    /// A flag left off the command line must count as not given rather than as false. Otherwise the
    /// first parse would overwrite the true from the environment; the second shows that an explicit
    /// false does override it.
    /// </summary>
    [Fact]
    public void An_absent_flag_leaves_the_environment_value_alone()
    {
        SetVariable("TESSALY_Run__Headless", "true");

        Assert.True(Parse("--frames 2").Settings!.Run.Headless);
        Assert.False(Parse("--headless false").Settings!.Run.Headless);
    }

    /// <summary>
    /// Each row gives a variable, a value to refuse and the setting's key in colon form. Besides
    /// malformed numbers, addresses and choices, the rows hold misspelt names: Run:Frmaes and
    /// Rn:Frames must be reported, not ignored, or a typing error would silently leave the default
    /// in force.
    /// </summary>
    [Theory]
    [InlineData("TESSALY_Run__Frames", "abc", "Run:Frames")]
    [InlineData("TESSALY_Run__Frames", "0", "Run:Frames")]
    [InlineData("TESSALY_Run__Size", "wide", "Run:Size")]
    [InlineData("TESSALY_Run__Scene", "nosuch", "Run:Scene")]
    [InlineData("TESSALY_Audio__Enabled", "maybe", "Audio:Enabled")]
    [InlineData("TESSALY_Kit__StoreBaseUrl", "javascript:alert(1)", "Kit:StoreBaseUrl")]
    [InlineData("TESSALY_Kit__SupportEmail", "nobody", "Kit:SupportEmail")]
    [InlineData("TESSALY_Kit__SupportEmail", "a?cc=x@y", "Kit:SupportEmail")]
    [InlineData("TESSALY_Kit__SupportEmail", "Help <help@example.com>", "Kit:SupportEmail")]
    [InlineData("TESSALY_Kit__TwitterUrl", "https://twitter.com/a b", "Kit:TwitterUrl")]
    [InlineData("TESSALY_Run__Frames", " ", "Run:Frames")]
    [InlineData("TESSALY_Run__Seed", "+0x1F", "Run:Seed")]
    [InlineData("TESSALY_Engage__ReviewFailStep", "sometimes", "Engage:ReviewFailStep")]
    [InlineData("TESSALY_Engage__RateUsAfterGames", "-1", "Engage:RateUsAfterGames")]
    [InlineData("TESSALY_Engage__OneMoreChanceDebug", "yes please", "Engage:OneMoreChanceDebug")]
    [InlineData("TESSALY_Run__Frmaes", "3", "Run:Frmaes")]
    [InlineData("TESSALY_Rn__Frames", "3", "Rn:Frames")]
    [InlineData("TESSALY_Consent__TextsBaseUrl", "file:///etc/passwd", "Consent:TextsBaseUrl")]
    [InlineData("TESSALY_Consent__VpnCheckBaseUrl", "ftp://vpn.example", "Consent:VpnCheckBaseUrl")]
    [InlineData("TESSALY_Consent__PrivacyPolicyUrls", "https://ok.example javascript:alert(1)", "Consent:PrivacyPolicyUrls")]
    [InlineData("TESSALY_Consent__TextsMaxTries", "0", "Consent:TextsMaxTries")]
    [InlineData("TESSALY_Consent__DataProtectionEmail", "a,b@example.com", "Consent:DataProtectionEmail")]
    [InlineData("TESSALY_Consent__TextsMaxBytes", "0x10", "Consent:TextsMaxBytes")]
    [InlineData("TESSALY_Ads__ConsentRegion", "Nowhere", "Ads:ConsentRegion")]
    [InlineData("TESSALY_Ads__InterDelaySeconds", "1,5", "Ads:InterDelaySeconds")]
    public void A_bad_environment_value_names_the_setting_and_the_variable(string variable, string value, string setting)
    {
        SetVariable(variable, value);

        var (settings, exitCode, _, error) = Parse("");

        Assert.Null(settings);
        Assert.Equal(SettingsLoader.UsageErrorExitCode, exitCode);
        Assert.Contains(setting, error, StringComparison.Ordinal);
        // The message has to carry the variable's name as well as the key, so the user can tell
        // which source to correct.
        Assert.Contains(variable, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_may_have_comments_and_trailing_commas_and_any_case()
    {
        // The text begins with a byte order mark, followed by a line comment, trailing commas, and
        // names and an enum value in unusual case. The real line break after the comment matters,
        // since without it the rest of the object would be part of the comment.
        File.WriteAllText(SettingsFile, "\uFEFF{ // the window\n \"run\": { \"SIZE\": \"720x1280\", \"Seed\": 5, }, \"Ads\": { \"ConsentRegion\": \"doesnotapply\" }, }");

        var (settings, exitCode, _, error) = Parse("");

        Assert.True(exitCode == 0, error);
        Assert.Equal((720, 1280, 5), (settings!.Run.Width, settings.Run.Height, settings.Run.Seed));
        Assert.Equal(Tessaly.Platform.ConsentDialogState.DoesNotApply, settings.Ads.ConsentRegion);
    }

    [Fact]
    public void A_good_command_line_value_does_not_hide_a_bad_one_it_overrides()
    {
        // The command line wins, so the bad environment value is never used.
        SetVariable("TESSALY_Run__Frames", "abc");

        Assert.Equal(4, Parse("--frames 4").Settings!.Run.Frames);
    }

    [Fact]
    public void An_empty_value_is_refused_rather_than_read_as_the_default()
    {
        // Calls the loader directly because the Parse helper drops empty entries and could not
        // pass an empty argument.
        using var output = new StringWriter();
        using var error = new StringWriter();

        Assert.Null(SettingsLoader.Parse(["--frames", ""], SettingsFile, output, error, out var exitCode));
        Assert.Equal(SettingsLoader.UsageErrorExitCode, exitCode);
        Assert.Contains("--frames: is empty", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_in_place_of_the_settings_file_is_refused()
    {
        // Occupies the settings file's path with a folder, so the path exists but cannot be read
        // as a file.
        Directory.CreateDirectory(SettingsFile);

        var (settings, exitCode, _, error) = Parse("");

        Assert.Null(settings);
        Assert.Equal(SettingsLoader.UsageErrorExitCode, exitCode);
        Assert.Contains($"{SettingsFile} is a folder", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows with broken JSON or an array at the root have no setting to blame, so the file name is
    /// expected instead. Keys differing only in case, Seed and seed, count as duplicates, and an
    /// unknown section is refused even when it is empty.
    /// </summary>
    [Theory]
    [InlineData("""{ "Run": { "Frames": "abc" } }""", "Run:Frames")]
    [InlineData("""{ "Run": { "Size": [540, 960] } }""", "Run:Size")]
    [InlineData("""{ "Kit": { "PackageId": " " } }""", "Kit:PackageId")]
    [InlineData("""{ "Run": { "Frames": 3 """, SettingsLoader.SettingsFileName)]
    [InlineData("""[ 1 ]""", SettingsLoader.SettingsFileName)]
    [InlineData("""{ "Run": { "Seed": 1, "seed": 2 } }""", "A duplicate key 'Run:seed' was found.")]
    [InlineData("""{ "Run": { "Size": null } }""", "Run:Size (settings file")]
    [InlineData("""{ "Run": { "Frames": {} } }""", "Run:Frames (settings file")]
    [InlineData("""{ "Nope": { } }""", "Nope (settings file")]
    public void A_bad_settings_file_names_the_setting_and_the_file(string json, string named)
    {
        File.WriteAllText(SettingsFile, json);

        var (settings, exitCode, _, error) = Parse("");

        Assert.Null(settings);
        Assert.Equal(SettingsLoader.UsageErrorExitCode, exitCode);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Contains(SettingsFile, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_given_data_folder_is_created_relative_to_the_current_directory()
    {
        // The current directory belongs to the whole process. The finally block restores it, even
        // after a failed assertion, before Dispose deletes the folder it pointed to.
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = folder;
        try
        {
            var resolved = DataFolder.Resolve(new RunOptions { DataDir = Path.Combine("nested", "data") });

            Assert.Equal(Path.Combine(folder, "nested", "data"), resolved);
            Assert.True(Directory.Exists(resolved));
            Assert.Equal(Path.Combine(resolved, "tessaly.log"), DataFolder.LogFile(resolved));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void Without_a_data_folder_the_platform_local_data_folder_is_used()
    {
        // XDG_DATA_HOME steers the local data folder on Linux, so on other systems the test
        // returns without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        var dataHome = Path.Combine(folder, "xdg");
        // Going through SetVariable records the old value although the name lacks the TESSALY_
        // prefix, so Dispose restores it too.
        SetVariable("XDG_DATA_HOME", dataHome);

        var resolved = DataFolder.Resolve(new RunOptions { DataDir = "" });

        Assert.Equal(Path.Combine(dataHome, "Tessaly"), resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
