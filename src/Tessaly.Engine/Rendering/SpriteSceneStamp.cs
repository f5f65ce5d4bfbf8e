namespace Tessaly.Engine.Rendering;

/// <summary>See <see cref="SpriteRenderer.SceneStamp"/>; equal stamps of the same world mean nothing it covers has changed.</summary>
public readonly record struct SpriteSceneStamp(IReadOnlyList<SpriteRenderer> List, long Sprites, long Hierarchy, long Transforms);
