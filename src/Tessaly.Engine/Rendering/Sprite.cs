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

/// <summary>The small symbols the host draws for buttons.</summary>
public enum IconKind
{
    None = 0,
    Pause = 1,
    Play = 2,
    Home = 3,
    Restart = 4,
    SoundOn = 5,
    SoundOff = 6,
    Close = 7,
    Settings = 8,
    Star = 9,
    Crown = 10,
    Share = 11,
    Question = 12,
    Mail = 13,
    Shop = 14,
    Diamond = 15,
    Rotate = 16,
    Hand = 17,
}

/// <summary>A drawable picture: a shape drawn by the host, an icon, or a picture file.</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, float cornerRadius = 0.2f)
    {
        Name = name;
        Shape = shape;
        CornerRadius = cornerRadius;
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    /// <summary>Corner roundness, as a fraction of the shorter side (0 to 0.5).</summary>
    public float CornerRadius { get; }

    /// <summary>For outlines: the line thickness as a fraction of the shorter side.</summary>
    public float LineWidth { get; init; } = 0.08f;

    public IconKind Icon { get; init; }

    public string? TexturePath { get; init; }

    public static Sprite OfIcon(string name, IconKind icon) => new(name, SpriteShape.Icon) { Icon = icon };

    public override string ToString() => Name;
}

/// <summary>A picture a camera draws into, shown by a raw image (the board preview).</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Host-side handle; the host owns it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Bumped each time a camera has drawn into it.</summary>
    public int Version { get; set; }
}
