using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Rendering;
using Tessaly.Game;
using Tessaly.Ui;

namespace Tessaly.Scene;

/// <summary>The pieces of the world both the game and the authoring scene use: the camera and the board.</summary>
public static class BoardBuilder
{
    /// <summary>The board's centre in the world.</summary>
    public static readonly Vector3 BoardCentre = new(0f, 0.6f, 0f);

    public const int BoardSize = 8;

    public static Camera BuildCamera()
    {
        // The scaler must be there before the camera fits itself, so the fitter hands its design size over.
        ScreenScaler.Ensure();
        var obj = new GameObject("Main Camera");
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = GameArt.Background;
        obj.AddComponent<WorldCameraFitter>();
        return camera;
    }

    /// <summary>The board: its backing plate and a grid of 8 × 8 cells whose centres are one unit apart.</summary>
    public static Grid BuildBoard(bool cellsAnswerPointer)
    {
        var obj = new GameObject("Grid");
        obj.Transform.Position = BoardCentre;

        var plate = new GameObject("BoardPlate", obj.Transform);
        var plateSprite = plate.AddComponent<SpriteRenderer>();
        plateSprite.Sprite = GameArt.Plate;
        plateSprite.Color = GameArt.BoardPlate;
        plateSprite.Size = new Vector2(BoardSize + 0.5f, BoardSize + 0.5f);
        plateSprite.SortingOrder = GameArt.SortBoardPlate;
        // The blocks of a clear animation slide and fade inside the board's frame, never over it.
        var frame = plate.AddComponent<SpriteMask>();
        frame.Size = plateSprite.Size - new Vector2(0.1f, 0.1f);

        new GameObject("GridPiecesContainer", obj.Transform).AddComponent<GridPiecesContainer>();

        var grid = obj.AddComponent<Grid>();
        grid.boardFrame = frame;
        grid.rowsCount = BoardSize;
        grid.columnsCount = BoardSize;
        // With a 1 × 1 collider, (1 × 0.5 + 0.5) puts the cell centres exactly one unit apart.
        grid.distanceBetweenGroundPieces = 0.5f;
        grid.gridPiece = BuildCellTemplate(cellsAnswerPointer);
        return grid;
    }

    private static GridPiece BuildCellTemplate(bool answersPointer)
    {
        var cell = GameObject.CreateTemplate("GridPiece");
        var piece = cell.AddComponent<GridPiece>();
        piece.keepsColliderOn = answersPointer;

        GameObject.CreateTemplate("Collider", cell.Transform).AddComponent<BoxCollider2D>().Size = Vector2.One;

        var empty = GameObject.CreateTemplate("Empty", cell.Transform).AddComponent<SpriteRenderer>();
        empty.Sprite = GameArt.Cell;
        empty.Color = GameArt.EmptyCell;
        empty.Size = new Vector2(GameArt.BlockSize, GameArt.BlockSize);
        empty.SortingOrder = GameArt.SortEmptyCell;

        var filled = GameObject.CreateTemplate("Filled", cell.Transform).AddComponent<SpriteRenderer>();
        filled.Sprite = GameArt.Block;
        filled.Color = GameArt.RestoredBlock;
        filled.Size = new Vector2(GameArt.BlockSize, GameArt.BlockSize);
        filled.SortingOrder = GameArt.SortFilled;
        filled.Enabled = false;

        var highlight = GameObject.CreateTemplate("Highlight", cell.Transform).AddComponent<SpriteRenderer>();
        highlight.Sprite = GameArt.CellHighlight;
        highlight.Color = GameArt.Highlight;
        highlight.Size = Vector2.One;
        highlight.SortingOrder = GameArt.SortHighlight;
        highlight.Enabled = false;

        GameObject.CreateTemplate("Mask", cell.Transform).AddComponent<SpriteMask>().Size = Vector2.One;

        piece.graphicWhenEmpty = empty;
        piece.graphicWhenFilled = filled;
        piece.graphicWhenIlluminated = highlight;
        return piece;
    }
}
