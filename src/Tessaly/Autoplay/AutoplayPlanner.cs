/*
 * Works out where the bot should drop a piece, reading the grid but never changing it. Both entry
 * points turn a piece into square offsets from its square 0, then try the cells in index order as
 * the place for that square, a cell's index being row * columns + column. TryChoose scores each
 * fit by the lines it clears, while TryChooseLit stops at the first fit within a tutorial step's
 * lit cells.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Game;

namespace Tessaly.Autoplay;

/// <summary>Chooses a placement on a copy of the board: the one that clears the most lines, the first on a tie.</summary>
internal static class AutoplayPlanner
{
    public readonly record struct Choice(int Slot, int Cell, int Lines);

    public static bool TryChoose(Grid grid, TetrimoSpawner spawner, out Choice choice)
    {
        choice = default;
        var rows = grid.rowsCount;
        var columns = grid.columnsCount;
        // The index arithmetic holds only when the list has exactly one piece per cell, so any
        // other grid yields no move.
        if (rows * columns != grid.gridPieces.Count)
            return false;
        var board = new bool[rows * columns];
        for (var k = 0; k < board.Length; k++)
            board[k] = grid.gridPieces[k].isFilled;
        var found = false;
        // Starts at the score of a placement that does not fit, so a fit clearing 0 lines still
        // beats it; the strict comparison below keeps the earliest slot and cell on a tie.
        var best = -1;
        for (var slot = 0; slot < spawner.spawnedTetrimos.Length; slot++)
        {
            var piece = spawner.spawnedTetrimos[slot];
            if (!EngineObject.Exists(piece) || piece.tetrimoPieces.Length == 0)
                continue;
            var offsets = Offsets(piece);
            for (var k = 0; k < board.Length; k++)
            {
                var lines = LinesIfPlaced(board, rows, columns, k / columns, k % columns, offsets);
                if (lines > best)
                {
                    best = lines;
                    choice = new Choice(slot, k, lines);
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>A cell for square 0 that puts every square of the piece on an empty lit cell of a tutorial step.</summary>
    public static bool TryChooseLit(Grid grid, Tetrimo piece, bool[] lit, out int cell)
    {
        cell = -1;
        var rows = grid.rowsCount;
        var columns = grid.columnsCount;
        if (rows * columns != grid.gridPieces.Count || lit.Length != grid.gridPieces.Count || piece.tetrimoPieces.Length == 0)
            return false;
        var offsets = Offsets(piece);
        for (var k = 0; k < lit.Length; k++)
        {
            var fits = true;
            foreach (var (dr, dc) in offsets)
            {
                int r = k / columns + dr, c = k % columns + dc;
                // The bounds tests must precede the lookups: with 8 columns, row 2 and column -1
                // would read index 15, the last cell of row 1.
                fits = r >= 0 && r < rows && c >= 0 && c < columns && lit[r * columns + c] && !grid.gridPieces[r * columns + c].isFilled;
                if (!fits)
                    break;
            }
            if (fits)
            {
                cell = k;
                return true;
            }
        }
        return false;
    }

    /// <summary>Each square's row and column relative to square 0 (rows grow downwards).</summary>
    private static (int Row, int Column)[] Offsets(Tetrimo piece)
    {
        var squares = piece.tetrimoPieces;
        var first = squares[0].Transform.LocalPosition * piece.originalScale;
        // A turned piece (a resumed game keeps its turns) lands as turned.
        var turn = Matrix3x2.CreateRotation(piece.RestingAngle * (MathF.PI / 180f));
        var offsets = new (int Row, int Column)[squares.Length];
        for (var i = 0; i < squares.Length; i++)
        {
            var local = squares[i].Transform.LocalPosition * piece.originalScale - first;
            var d = Vector2.Transform(new Vector2(local.X, local.Y), turn);
            // Y grows upwards and rows downwards, hence the minus: d = (1, -2) becomes row 2,
            // column 1. Rounding before the cast keeps a rotated 0.9999 from truncating to 0.
            offsets[i] = ((int)MathF.Round(-d.Y), (int)MathF.Round(d.X));
        }
        return offsets;
    }

    /// <summary>The lines a placement would clear, or -1 when it does not fit.</summary>
    private static int LinesIfPlaced(bool[] board, int rows, int columns, int row, int column, (int Row, int Column)[] offsets)
    {
        foreach (var (dr, dc) in offsets)
        {
            int r = row + dr, c = column + dc;
            if (r < 0 || r >= rows || c < 0 || c >= columns || board[r * columns + c])
                return -1;
        }
        // The caller reuses the board for each trial, so the squares are marked on a copy.
        var placed = (bool[])board.Clone();
        foreach (var (dr, dc) in offsets)
            placed[(row + dr) * columns + column + dc] = true;
        var lines = 0;
        for (var r = 0; r < rows; r++)
        {
            var full = true;
            for (var c = 0; c < columns && full; c++)
                full = placed[r * columns + c];
            if (full)
                lines++;
        }
        // Columns are counted on the same filled copy as rows, so a placement completing one of
        // each scores 2.
        for (var c = 0; c < columns; c++)
        {
            var full = true;
            for (var r = 0; r < rows && full; r++)
                full = placed[r * columns + c];
            if (full)
                lines++;
        }
        return lines;
    }
}
