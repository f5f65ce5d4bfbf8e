/*
 * Holds the cells of one board line so they can be tested for completeness and emptied together.
 */
namespace Tessaly.Game;

/// <summary>One row or one column of the board.</summary>
public sealed class GridPiecesSet
{
    public enum Type
    {
        column = 0,
        row = 1,
    }

    public Type setType;
    public GridPiece[] gridPieces;

    public GridPiecesSet(int count, Type setType)
    {
        this.setType = setType;
        gridPieces = new GridPiece[count];
    }

    public bool AllPiecesFilled()
    {
        foreach (var piece in gridPieces)
        {
            // A slot still null counts as unfilled, so a partly assigned set is not complete.
            if (piece is null || !piece.isFilled)
                return false;
        }
        return true;
    }

    public void Clean()
    {
        // Null slots are skipped; SetFilled also switches the cell's graphics.
        foreach (var piece in gridPieces)
            piece?.SetFilled(false);
    }
}
