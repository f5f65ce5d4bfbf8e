namespace Tessaly.Engine.Rendering;

/// <summary>How a sprite is drawn when it has no picture file.</summary>
public enum SpriteShape
{
    Rectangle = 0,
    RoundedRectangle = 1,
    Circle = 2,
    /// <summary>A rounded block with a lighter top edge and a darker bottom lip, for the board's blocks.</summary>
    Block = 3,
    /// <summary>A rounded rectangle outline.</summary>
    Outline = 4,
    /// <summary>A picture drawn by the host from <see cref="Sprite.Icon"/> (pause, home, sound…).</summary>
    Icon = 5,
    /// <summary>The picture file at <see cref="Sprite.TexturePath"/>.</summary>
    Texture = 6,
}
