/*
 * Turns a command line into configuration values keyed like "Run:Seed", and prints the help and
 * version text. The constructor fills one option table, and parsing, look-ups by name or key and
 * the help rows are all driven by it. Parse expands response files first, then walks the flat
 * token list once, gathering errors in its result instead of stopping at the first. Values are not
 * judged here beyond true or false for switches, so a bad number or size passes through as text.
 */
using System.Reflection;
using System.Text;

namespace Tessaly.Desktop.Settings;

/// <summary>
/// The program's command line. Values are taken as text and handed to the settings as the top layer,
/// so the same conversion and checks apply whichever layer a value comes from.
/// </summary>
/// <remarks>
/// The grammar: <c>--option value</c>, <c>--option=value</c> or <c>--option:value</c>; a switch stands
/// alone or takes <c>true</c>/<c>false</c>; <c>@file</c> reads more arguments from a file, one or more
/// per line (<c>#</c> starts a comment line); after <c>--</c> nothing is an option. Option names are
/// matched exactly, case included.
/// </remarks>
internal sealed class LaunchCommand
{
    public const string ExecutableName = "Tessaly.Desktop";

    /// <summary>
    /// Order matters: WriteHelp lists just the first three, so a new alias placed among them
    /// changes the help text.
    /// </summary>
    private static readonly string[] s_helpAliases = ["-?", "-h", "--help", "/h", "/?"];
    private static readonly char[] s_inlineSeparators = ['=', ':'];
    private const string VersionOption = "--version";

    /// <summary>
    /// Filled by the constructor alone. Parse keeps its counts by position in this list, and
    /// WriteHelp prints the rows in this order.
    /// </summary>
    private readonly List<LaunchOption> options = [];

    public LaunchCommand()
    {
        // Each key is the section and property name in LaunchSettings, so "Run:DataDir" sets
        // RunOptions.DataDir; renaming a property means changing its key here too.
        AddValue("--data-dir", "DIR", "Run:DataDir", "Folder for saves and the log (default: the local application data folder + Tessaly).");
        AddValue("--frames", "N", "Run:Frames", "Run N frames (1 or more), then quit.");
        AddValue("--screenshot", "FILE", "Run:Screenshot", "Write a PNG picture of the last frame to FILE.");
        AddValue("--draw-list", "FILE", "Run:DrawList", "Write the raylib calls of the splash and of the last frame to FILE, as text (replayed by tools/BareLoop).");
        AddFlag("--check-retained", "Run:CheckRetained", "Check each frame the window draws again from the last frame's calls against a walk of the scene; a difference is logged as an error.");
        AddValue("--seed", "N", "Run:Seed", "Seed the game's random numbers, for a repeatable run.");
        AddValue("--size", "WxH", "Run:Size", $"Window size in pixels (default {RunOptions.DefaultSize}; each side {RunOptions.MinSide} to {RunOptions.MaxSide}).");
        AddFlag("--headless", "Run:Headless", "Run without opening a window.");
        AddFlag("--autoplay", "Run:Autoplay", "Let the program place the pieces itself.");
        AddFlag("--uncapped", "Run:Uncapped", "In the window, draw frames as fast as they can be made: no frame-rate cap, no vsync.");
        AddFlag("--developer", "Run:Developer", "Developer mode: K writes a set of store-listing screenshots to listing/ in the data folder.");
        AddValue("--log", "LEVEL", "Run:Log", "Lowest level of log line written: debug, info (default), warning or error.");
        AddFlag("--remote-values", "Run:RemoteValues", "Fetch the remote config as the game does, print each known key as KEY = VALUE (default or remote) and how the fetch went, and exit.");
        AddValue("--scene", "NAME", "Run:Scene", $"Scene to start: {string.Join(", ", RunOptions.Scenes)} (default {RunOptions.GameScene}).");
    }

    /// <summary>
    /// Each newline starts a new paragraph, which WriteHelp indents separately.
    /// </summary>
    private static string Description =>
        "Tessaly, a block-placement puzzle game.\n" +
        $"Settings are read from {SettingsLoader.SettingsFileName} beside the program, then from environment " +
        $"variables named {SettingsLoader.EnvironmentPrefix}Section__Key (for example {SettingsLoader.EnvironmentPrefix}Run__Seed=3), " +
        "then from these options; each layer overrides the one before.";

    /// <summary>Reads <paramref name="args"/>: the settings they give, what is wrong with them, and whether help or the version was asked for.</summary>
    public LaunchArguments Parse(IReadOnlyList<string> args)
    {
        var result = new LaunchArguments();
        // Expansion comes before any token is interpreted, so options from a file count towards
        // duplicates and the version rule just as typed ones do.
        var tokens = ExpandResponseFiles(args, result.Errors);
        // Explicit arguments per option: a value option takes one, a switch at most one.
        var given = new int[options.Count];
        var afterSeparator = false;
        // Counts tokens read as something other than help or version, unknown ones included; the
        // version rule after the loop needs it.
        var others = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (afterSeparator)
            {
                // No option takes positional arguments, so whatever follows "--" ends up as an
                // error.
                result.Errors.Add(Unrecognized(token));
                continue;
            }
            if (token == "--")
            {
                afterSeparator = true;
                continue;
            }
            var name = SplitInline(token, out var inline);
            if (IsHelp(name))
            {
                result.ShowHelp = true;
                continue;
            }
            if (name == VersionOption)
            {
                result.ShowVersion = true;
                continue;
            }
            others++;
            var index = IndexOf(name);
            if (index < 0)
            {
                result.Errors.Add(Unrecognized(token));
                continue;
            }
            var option = options[index];
            string? value;
            if (option.ValueName is not null)
            {
                value = inline;
                // Only a known option name stops the next token from being the value: "--seed -5"
                // gives -5, while "--frames --seed 3" leaves --frames without a value and still
                // reads the seed. Advancing i keeps the value from being read again as an
                // argument.
                if (value is null && i + 1 < tokens.Count && !IsOptionToken(tokens[i + 1]))
                    value = tokens[++i];
                // "--frames=" is refused here, but an empty argument standing on its own is
                // accepted as the value.
                if (value is null || (inline is not null && inline.Length == 0))
                {
                    result.Errors.Add($"Required argument missing for option: '{option.Name}'.");
                    continue;
                }
            }
            else if (inline is not null)
            {
                if (!bool.TryParse(inline, out var flag))
                {
                    result.Errors.Add(Unrecognized(inline));
                    continue;
                }
                // Normalised because bool.TryParse also accepts other casing and surrounding white
                // space, such as "TRUE".
                value = flag ? "true" : "false";
            }
            else if (i + 1 < tokens.Count && bool.TryParse(tokens[i + 1], out var flag))
            {
                // The next token is consumed only because it parsed as a boolean; otherwise it
                // stays in place for the next pass, so "--headless --seed 3" reads both options.
                value = flag ? "true" : "false";
                i++;
            }
            else
            {
                // A bare switch counts as no argument: "--headless --headless" is allowed.
                result.Values[option.Key] = "true";
                continue;
            }
            // The last value overwrites earlier ones, but the count records the repeat: "--seed 1
            // --seed 2" reaches 2 and is reported below.
            given[index]++;
            result.Values[option.Key] = value;
        }
        for (var i = 0; i < options.Count; i++)
        {
            if (given[i] > 1)
                result.Errors.Add($"Option '{options[i].Name}' expects a single argument but {given[i]} were provided.");
        }
        // Version must stand alone unless help is also asked for, in which case no error is added.
        // Clearing the flag keeps the result from both requesting the version and carrying this
        // error.
        if (result.ShowVersion && !result.ShowHelp && (others > 0 || afterSeparator))
        {
            result.Errors.Add($"{VersionOption} option cannot be combined with other arguments.");
            result.ShowVersion = false;
        }
        return result;
    }

    /// <summary>
    /// An option that takes a value but is followed by another option ("--frames --data-dir X"): read as
    /// written, "--data-dir" would be missing its value and X would be a stray argument; this names the real fault.
    /// </summary>
    public string? OptionWithoutValue(IReadOnlyList<string> args)
    {
        // Works on the raw arguments, without opening response files. Both neighbours must be bare
        // known names, so "--frames=3" is passed over, and the first such pair is the one
        // reported.
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (IndexOf(args[i]) is >= 0 and var index && options[index].ValueName is not null && IsKnownName(args[i + 1]))
                return $"{args[i]} needs a value, but {args[i + 1]} follows it.";
        }
        return null;
    }

    /// <summary>The option that sets configuration key <paramref name="key"/>, if any.</summary>
    public string? OptionFor(string key)
    {
        foreach (var option in options)
        {
            // Case is ignored to match the way Parse's result stores its keys.
            if (string.Equals(option.Key, key, StringComparison.OrdinalIgnoreCase))
                return option.Name;
        }
        return null;
    }

    public void WriteHelp(TextWriter output)
    {
        var rows = new List<string[]>();
        foreach (var option in options)
            rows.Add([option.ValueName is null ? option.Name : $"{option.Name} <{option.ValueName}>", option.Description]);
        rows.Add([string.Join(", ", s_helpAliases[..3]), "Show help and usage information"]);
        rows.Add([VersionOption, "Show version information"]);
        // The longest left column plus a gap of two: "--screenshot <FILE>" has 19 characters, so
        // descriptions are padded to 21.
        var width = rows.Max(r => r[0].Length) + 2;

        var text = new StringBuilder();
        text.Append("Description:\n");
        foreach (var line in Description.Split('\n'))
            text.Append("  ").Append(line).Append('\n');
        text.Append("\nUsage:\n  ").Append(ExecutableName).Append(" [options]\n\nOptions:\n");
        foreach (var row in rows)
            text.Append("  ").Append(row[0].PadRight(width)).Append(row[1]).Append('\n');
        text.Append('\n');
        // The text is built with bare "\n" and converted once here, so added text should use "\n"
        // as well.
        output.Write(text.ToString().Replace("\n", Environment.NewLine, StringComparison.Ordinal));
    }

    public static void WriteVersion(TextWriter output)
    {
        // GetEntryAssembly can return null, for example when native code hosts the runtime; this
        // class's own assembly then stands in.
        var assembly = Assembly.GetEntryAssembly() ?? typeof(LaunchCommand).Assembly;
        // Prefers the informational version, which may carry a suffix, then the first three parts
        // of the assembly version, then a fixed text.
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        output.WriteLine(version);
    }

    private static string Unrecognized(string token) => $"Unrecognized command or argument '{token}'.";

    /// <summary>"--frames=3" and "--frames:3" give their value inline; anything else is a name alone.</summary>
    private string SplitInline(string token, out string? inline)
    {
        inline = null;
        if (IsKnownName(token))
            return token;
        // Splits at the first separator only, so "--data-dir=C:\saves" keeps the colon in its
        // value. When the left side is not a known name the token stays whole, and errors quote it
        // as typed.
        var at = token.IndexOfAny(s_inlineSeparators);
        if (at > 0 && IsKnownName(token[..at]))
        {
            inline = token[(at + 1)..];
            return token[..at];
        }
        return token;
    }

    private bool IsKnownName(string name) => IsHelp(name) || name == VersionOption || IndexOf(name) >= 0;

    private static bool IsHelp(string name) => Array.IndexOf(s_helpAliases, name) >= 0;

    /// <summary>
    /// Returns the position in the option table, or -1 when no name matches exactly.
    /// </summary>
    private int IndexOf(string name)
    {
        for (var i = 0; i < options.Count; i++)
        {
            if (options[i].Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>A token read as an option rather than as the value of the one before it.</summary>
    private bool IsOptionToken(string token) => token == "--" || IsKnownName(SplitInline(token, out _));

    private static List<string> ExpandResponseFiles(IReadOnlyList<string> args, List<string> errors)
    {
        var tokens = new List<string>(args.Count);
        foreach (var arg in args)
        {
            // A lone "@" names no file and stays an ordinary token.
            if (arg.Length < 2 || arg[0] != '@')
            {
                tokens.Add(arg);
                continue;
            }
            var path = arg[1..];
            string[] lines;
            try
            {
                lines = File.ReadAllLines(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Any read failure caught here gives this one message, access denied included; the
                // remaining arguments are still processed.
                errors.Add($"Response file not found '{path}'.");
                continue;
            }
            foreach (var raw in lines)
            {
                var line = raw.Trim();
                // "#" marks a comment only at the start of a line; later in a line it is part of a
                // token.
                if (line.Length == 0 || line[0] == '#')
                    continue;
                tokens.AddRange(SplitLine(line));
            }
        }
        return tokens;
    }

    /// <summary>Splits a response-file line at white space; double quotes keep spaces inside one token.</summary>
    private static IEnumerable<string> SplitLine(string line)
    {
        var token = new StringBuilder();
        var quoted = false;
        // Tells an empty quoted token from no token at all: "" yields an empty string, while a run
        // of spaces yields nothing.
        var started = false;
        foreach (var c in line)
        {
            if (c == '"')
            {
                // Quotes are dropped and may open mid-token, so a"b c"d becomes ab cd. There is no
                // escape for a literal quote.
                quoted = !quoted;
                started = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (started)
                    yield return token.ToString();
                token.Clear();
                started = false;
            }
            else
            {
                token.Append(c);
                started = true;
            }
        }
        // Emits the last token, which no white space follows; an unclosed quote therefore takes
        // the rest of the line.
        if (started)
            yield return token.ToString();
    }

    private void AddValue(string name, string valueName, string key, string description) =>
        options.Add(new LaunchOption(name, valueName, key, description));

    /// <summary>
    /// The null value name is what marks a switch for Parse, OptionWithoutValue and WriteHelp.
    /// </summary>
    private void AddFlag(string name, string key, string description) =>
        options.Add(new LaunchOption(name, null, key, description));
}
