namespace Tessaly.Desktop.Settings;

/// <summary>Where a setting's value came from, lowest first: each layer overrides the ones before it.</summary>
internal enum SettingLayer
{
    SettingsFile,
    Environment,
    CommandLine,
}
