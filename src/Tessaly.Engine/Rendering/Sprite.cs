namespace Tessaly.Engine.Rendering;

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
