using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>
/// A look for the blocks on the board and in the slots: the block's shape and, optionally, a palette
/// that replaces the pieces' own colours (the catalogue's n-th distinct colour becomes the palette's
/// n-th, round and round, so a family of pieces keeps one colour). An empty palette keeps the pieces' colours.
/// </summary>
public sealed class BlockSkin
{
    public BlockSkin(string name, int price, bool unlockedByDefault, Sprite block, IReadOnlyList<Color> palette)
    {
        Name = name;
        Price = price;
        UnlockedByDefault = unlockedByDefault;
        Block = block;
        Palette = palette;
    }

    /// <summary>The shop item's name; the bought list and the chosen item store it.</summary>
    public string Name { get; }

    /// <summary>Special points to unlock it.</summary>
    public int Price { get; }

    public bool UnlockedByDefault { get; }

    /// <summary>The sprite every block is drawn with.</summary>
    public Sprite Block { get; }

    public IReadOnlyList<Color> Palette { get; }

    /// <summary>What the catalogue's colour number <paramref name="colorIndex"/> (<paramref name="own"/>) becomes.</summary>
    public Color ColorFor(int colorIndex, Color own) =>
        Palette.Count == 0 || colorIndex < 0 ? own : Palette[colorIndex % Palette.Count];

    /// <summary>The game's own look: bevelled blocks in the pieces' colours.</summary>
    public static BlockSkin Classic { get; } = new("Classic", 0, true, GameArt.Block, []);

    public override string ToString() => Name;
}
