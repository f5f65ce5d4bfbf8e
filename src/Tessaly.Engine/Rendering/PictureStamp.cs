namespace Tessaly.Engine.Rendering;

/// <summary>
/// See <see cref="Engine.Picture"/>: equal stamps mean the same world, with nothing a frame's picture is drawn
/// from changed in between.
/// </summary>
public readonly record struct PictureStamp(object World, long Version);
