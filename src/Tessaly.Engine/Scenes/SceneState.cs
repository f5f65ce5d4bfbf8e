namespace Tessaly.Engine.Scenes;

/// <summary>The running world's scenes: the registered builders, the load asked for, and the last scene loaded.</summary>
internal sealed class SceneState
{
    public Dictionary<string, SceneDefinition> Definitions { get; } = new(StringComparer.Ordinal);

    public string? Requested { get; set; }

    public SceneLoadOperation? Async { get; set; }

    public string ActiveSceneName { get; set; } = string.Empty;

    public Action<string>? SceneLoaded { get; set; }

    public bool PrepareOnCallingThread { get; set; }
}
