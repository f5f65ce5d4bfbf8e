namespace Tessaly.Desktop.Settings;

/// <summary>One option of the command line: its name, the name of its value (null for a switch), the setting it gives and its line of help.</summary>
internal sealed record LaunchOption(string Name, string? ValueName, string Key, string Description);
