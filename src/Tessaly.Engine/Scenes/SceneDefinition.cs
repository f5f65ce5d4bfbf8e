namespace Tessaly.Engine.Scenes;

/// <summary>A registered scene: its builder and the optional preparation run off the main thread before an asynchronous load.</summary>
internal sealed record SceneDefinition(Action Build, Action<IProgress<float>>? Prepare);
