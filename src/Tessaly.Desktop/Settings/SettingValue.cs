namespace Tessaly.Desktop.Settings;

/// <summary>
/// One setting as merged from the layers: the key as its winning layer wrote it ("Run:Frames"), its text,
/// the layer, and what names it there (the settings file, the environment variable or the option).
/// </summary>
/// <remarks>A class, not a struct: collections of it then share the framework's precompiled code, and reading the settings compiles nothing at start.</remarks>
internal sealed record SettingValue(string Key, string Text, SettingLayer Layer, string? Name);
