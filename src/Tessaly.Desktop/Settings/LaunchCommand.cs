using System.CommandLine;

namespace Tessaly.Desktop.Settings;

/// <summary>
/// The program's command line. Values are taken as text and handed to the configuration as the
/// top layer, so the same conversion and checks apply whichever layer a value comes from.
/// </summary>
internal sealed class LaunchCommand
{
    private readonly RootCommand root;
    private readonly List<(Option Option, string Key)> options = [];

    public LaunchCommand()
    {
        root = new RootCommand(
            "Tessaly, a block-placement puzzle game.\n" +
            $"Settings are read from {SettingsLoader.SettingsFileName} beside the program, then from environment " +
            $"variables named {SettingsLoader.EnvironmentPrefix}Section__Key (for example {SettingsLoader.EnvironmentPrefix}Run__Seed=3), " +
            "then from these options; each layer overrides the one before.");
        AddValue("--data-dir", "DIR", "Run:DataDir", "Folder for saves and the log (default: the local application data folder + Tessaly).");
        AddValue("--frames", "N", "Run:Frames", "Run N frames (1 or more), then quit.");
        AddValue("--screenshot", "FILE", "Run:Screenshot", "Write a PNG picture of the last frame to FILE.");
        AddValue("--seed", "N", "Run:Seed", "Seed the game's random numbers, for a repeatable run.");
        AddValue("--size", "WxH", "Run:Size", $"Window size in pixels (default {RunOptions.DefaultSize}; each side {RunOptions.MinSide} to {RunOptions.MaxSide}).");
        AddFlag("--headless", "Run:Headless", "Run without opening a window.");
        AddFlag("--autoplay", "Run:Autoplay", "Let the program place the pieces itself.");
        AddFlag("--developer", "Run:Developer", "Developer mode: K writes a set of store-listing screenshots to listing/ in the data folder.");
        AddValue("--log", "LEVEL", "Run:Log", "Lowest level of log line written: debug, info (default), warning or error.");
        AddFlag("--remote-values", "Run:RemoteValues", "Fetch the remote config as the game does, print each known key as KEY = VALUE (default or remote) and how the fetch went, and exit.");
        AddValue("--scene", "NAME", "Run:Scene", $"Scene to start: {string.Join(", ", RunOptions.Scenes)} (default {RunOptions.GameScene}).");
    }

    public ParseResult Parse(IReadOnlyList<string> args) => root.Parse(args);

    /// <summary>
    /// An option that takes a value but is followed by another option ("--frames --data-dir X"): the
    /// parser would take "--data-dir" as the value and complain about X; this names the real fault.
    /// </summary>
    public string? OptionWithoutValue(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (IsValueOption(args[i]) && IsOption(args[i + 1]))
                return $"{args[i]} needs a value, but {args[i + 1]} follows it.";
        }
        return null;
    }

    private bool IsValueOption(string arg)
    {
        foreach (var (option, _) in options)
        {
            if (option is Option<string> && (option.Name == arg || option.Aliases.Contains(arg)))
                return true;
        }
        return false;
    }

    private bool IsOption(string arg)
    {
        foreach (var option in root.Options)
        {
            if (option.Name == arg || option.Aliases.Contains(arg))
                return true;
        }
        return false;
    }

    /// <summary>Configuration keys ("Run:Frames") and their values for the options given on the command line.</summary>
    public Dictionary<string, string?> ToConfiguration(ParseResult parsed)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (option, key) in options)
        {
            if (parsed.GetResult(option) is not { Implicit: false })
                continue;
            values[key] = option switch
            {
                Option<bool> flag => parsed.GetValue(flag) ? "true" : "false",
                Option<string> text => parsed.GetValue(text),
                _ => throw new InvalidOperationException($"Option {option.Name} has no configuration form."),
            };
        }
        return values;
    }

    /// <summary>The option that sets configuration key <paramref name="key"/>, if any.</summary>
    public string? OptionFor(string key)
    {
        foreach (var (option, optionKey) in options)
        {
            if (string.Equals(optionKey, key, StringComparison.OrdinalIgnoreCase))
                return option.Name;
        }
        return null;
    }

    private void AddValue(string name, string valueName, string key, string description) =>
        Add(new Option<string>(name) { HelpName = valueName, Description = description }, key);

    private void AddFlag(string name, string key, string description) =>
        Add(new Option<bool>(name) { Description = description }, key);

    private void Add(Option option, string key)
    {
        root.Options.Add(option);
        options.Add((option, key));
    }
}
