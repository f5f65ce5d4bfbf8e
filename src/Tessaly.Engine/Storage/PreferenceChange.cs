namespace Tessaly.Engine.Storage;

/// <summary>A pending change: a new value for a key, or its removal when <see cref="Value"/> is null.</summary>
public readonly record struct PreferenceChange(string Key, PreferenceValue? Value);
