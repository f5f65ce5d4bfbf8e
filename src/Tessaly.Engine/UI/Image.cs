using Tessaly.Engine.Rendering;

namespace Tessaly.Engine.UI;

/// <summary>A sprite, or a plain colour, filling the rectangle; <see cref="FillAmount"/> draws only part of it.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public FillMethod FillMethod;
    public float FillAmount = 1f;

    /// <summary>Keeps the sprite's square shape inside a non-square rectangle.</summary>
    public bool PreserveAspect;
}
