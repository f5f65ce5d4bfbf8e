namespace Tessaly.Desktop.Settings;

/// <summary>What a command line said: the settings it gives (by key, as text), what was wrong with it, and whether help or the version was asked for.</summary>
internal sealed class LaunchArguments
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.OrdinalIgnoreCase);

    public List<string> Errors { get; } = [];

    public bool ShowHelp { get; set; }

    public bool ShowVersion { get; set; }
}
