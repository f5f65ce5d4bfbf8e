namespace Tessaly.Desktop.Settings;

/// <summary>
/// One setting as merged from the layers: the key as its winning layer wrote it ("Run:Frames"), its text,
/// the layer, and what names it there (the settings file, the environment variable or the option).
/// </summary>
internal readonly record struct SettingValue(string Key, string Text, SettingLayer Layer, string? Name);
