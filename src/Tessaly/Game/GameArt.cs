using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>The board's palette, shared sprites and sorting orders.</summary>
public static class GameArt
{
    public static readonly Color Background = Color.FromHex("#151B2E");
    public static readonly Color BoardPlate = Color.FromHex("#1E2740");
    public static readonly Color EmptyCell = Color.FromHex("#26304D");
    public static readonly Color SlotPlate = Color.FromHex("#1B2339");

    /// <summary>Blocks whose piece is not known (a resumed board) take this colour.</summary>
    public static readonly Color RestoredBlock = Color.FromHex("#7E94C9");
    public static readonly Color Highlight = Color.FromHex("#EDCB6A");
    public static readonly Color GeneratedPiece = Color.FromHex("#7FC8D6");

    public static readonly Sprite Block = new("Block", SpriteShape.Block, 0.2f);
    public static readonly Sprite Cell = new("Cell", SpriteShape.RoundedRectangle, 0.2f);
    public static readonly Sprite Plate = new("Plate", SpriteShape.RoundedRectangle, 0.05f);
    public static readonly Sprite SlotBack = new("SlotBack", SpriteShape.RoundedRectangle, 0.12f);
    public static readonly Sprite CellHighlight = new("CellHighlight", SpriteShape.Outline, 0.2f) { LineWidth = 0.12f };

    /// <summary>A block is drawn a little smaller than its cell, so neighbours read as separate blocks.</summary>
    public const float BlockSize = 0.9f;

    public const int SortBoardPlate = 0;
    public const int SortEmptyCell = 1;
    public const int SortFilled = 2;
    public const int SortHighlight = 3;
    public const int SortPreviewGhost = 2;
    public const int SortPreviewLight = 4;

    /// <summary>The shade over a waiting piece that fits nowhere: above the pieces, below the one in the hand.</summary>
    public const int SortSlotShade = 25;
    public static readonly Color SlotShade = new(0.08f, 0.1f, 0.17f, 0.62f);
    public const int SortGhostRaise = 10;
    public const int SortSlot = 15;
    public const int SortPiece = 20;
    public const int SortDragged = 30;
}
