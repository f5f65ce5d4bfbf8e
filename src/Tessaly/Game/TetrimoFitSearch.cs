using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Game;

/// <summary>
/// The fit test of <see cref="Tetrimo.CanFitInGrid"/> without moving the piece. For each cell tried as
/// square 0's cell it works out where the squares would stand exactly as the moved piece would put
/// them, and finds their nearest cells through the board's lattice. Two short cuts keep it to a few
/// nanoseconds per cell, both exact:
/// - square 0 lands on the tried cell itself (to rounding), so a filled cell there fails at once;
/// - when every square sits clearly inside one cell's reach relative to square 0 (a piece turned by
///   quarter turns, or anything not near a half-cell boundary), its nearest cell is square 0's cell
///   plus a fixed row and column offset, held back at the board's edges.
/// Otherwise (a piece turned by an odd angle, a square near a boundary) the squares' places are
/// computed for that cell and measured as the release test measures them.
/// </summary>
internal static class TetrimoFitSearch
{
    private const int MaxSquares = 64;

    /// <summary>Pieces reaching further than this many cells from square 0 take the full search.</summary>
    private const float MaxReach = 64f;

    /// <summary>A square is placed by offsets only when it is this far (in cells) from any boundary between two cells.</summary>
    private const float BoundaryMargin = 1e-3f;

    /// <summary>Pieces this search handles: a top-level piece whose squares are its own children.</summary>
    public static bool CanSearch(Tetrimo piece)
    {
        var squares = piece.tetrimoPieces;
        if (piece.Transform.Parent is not null || squares.Length == 0 || squares.Length > MaxSquares)
            return false;
        foreach (var square in squares)
        {
            if (!EngineObject.Exists(square) || !ReferenceEquals(square.Transform.Parent, piece.Transform))
                return false;
        }
        return true;
    }

    public static bool CanFit(Tetrimo piece, GridLattice lattice)
    {
        var squares = piece.tetrimoPieces;
        var count = squares.Length;
        var scale = piece.originalScale;
        // Built exactly as the piece's own transform builds its matrix, so positions match to the bit.
        var linear = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(piece.Transform.LocalEulerAngles.Z * (MathF.PI / 180f));
        Span<Vector3> local = stackalloc Vector3[count];
        var extent = 0f;
        var depth = 0f;
        for (var i = 0; i < count; i++)
        {
            local[i] = squares[i].Transform.LocalPosition;
            var p = Vector2.Transform(new Vector2(local[i].X, local[i].Y), linear);
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            depth = MathF.Max(depth, MathF.Abs(local[i].Z));
        }
        Span<int> found = stackalloc int[count];
        var cells = lattice.Cells;
        var tutorial = TutorialState.IsShowing;
        var error = GridLattice.ErrorAt(lattice.MaxAbsCoordinate + 2f * extent) + lattice.Tolerance;
        int fitAt;
        // A huge piece (or one far off the board's plane) puts squares so far away that distances to
        // neighbouring cells round alike; those are measured against every cell, as the release test does.
        var reach = MathF.Max(2f * extent, depth);
        if (!lattice.IsRegular || !float.IsFinite(reach) || reach > MaxReach * lattice.MinStep || error > 1e-2f * lattice.MinStep)
        {
            fitAt = SearchMeasured(cells, lattice, linear, local, found, tutorial, skipFilledFirst: false, byScan: true);
        }
        else
        {
            Span<int> rowOffset = stackalloc int[count];
            Span<int> columnOffset = stackalloc int[count];
            if (TryOffsets(lattice, linear, local, rowOffset, columnOffset, BoundaryMargin + error / lattice.MinStep))
                fitAt = SearchByOffsets(cells, lattice, rowOffset, columnOffset, found, tutorial);
            else
                fitAt = SearchMeasured(cells, lattice, linear, local, found, tutorial, skipFilledFirst: true, byScan: false);
        }
        for (var i = 0; i < count; i++)
            squares[i].lastNearestGridPiece = cells[found[i]];
        return fitAt >= 0;
    }

    private static bool Blocked(GridPiece cell, bool tutorial) => cell.isFilled || (tutorial && !cell.isTutorialFillable);

    /// <summary>Each square's place relative to square 0 in whole cells, if every one is clear of a boundary.</summary>
    private static bool TryOffsets(GridLattice lattice, Matrix3x2 linear, ReadOnlySpan<Vector3> local, Span<int> rowOffset, Span<int> columnOffset, float margin)
    {
        var first = Vector2.Transform(new Vector2(local[0].X, local[0].Y), linear);
        for (var i = 0; i < local.Length; i++)
        {
            var d = Vector2.Transform(new Vector2(local[i].X, local[i].Y), linear) - first;
            var columns = d.X / lattice.StepX;
            var rows = d.Y / lattice.StepY;
            if (!(MathF.Abs(columns) < 1e4f) || !(MathF.Abs(rows) < 1e4f))
                return false;
            var c = MathF.Round(columns);
            var r = MathF.Round(rows);
            if (MathF.Abs(columns - c) > 0.5f - margin || MathF.Abs(rows - r) > 0.5f - margin)
                return false;
            columnOffset[i] = (int)c;
            rowOffset[i] = (int)r;
        }
        return true;
    }

    private static int SearchByOffsets(GridPiece[] cells, GridLattice lattice, ReadOnlySpan<int> rowOffset, ReadOnlySpan<int> columnOffset, Span<int> found, bool tutorial)
    {
        var rows = lattice.Rows;
        var columns = lattice.Columns;
        var count = found.Length;
        for (var r0 = 0; r0 < rows; r0++)
        {
            for (var c0 = 0; c0 < columns; c0++)
            {
                var k = r0 * columns + c0;
                if (Blocked(cells[k], tutorial))
                    continue;
                var free = true;
                for (var i = 1; i < count; i++)
                {
                    var index = Math.Clamp(r0 + rowOffset[i], 0, rows - 1) * columns + Math.Clamp(c0 + columnOffset[i], 0, columns - 1);
                    if (Blocked(cells[index], tutorial))
                    {
                        free = false;
                        break;
                    }
                }
                if (!free)
                    continue;
                FillByOffsets(r0, c0, rows, columns, rowOffset, columnOffset, found);
                if (AllDistinct(found))
                    return k;
            }
        }
        FillByOffsets(rows - 1, columns - 1, rows, columns, rowOffset, columnOffset, found);
        return -1;
    }

    private static void FillByOffsets(int r0, int c0, int rows, int columns, ReadOnlySpan<int> rowOffset, ReadOnlySpan<int> columnOffset, Span<int> found)
    {
        for (var i = 0; i < found.Length; i++)
            found[i] = Math.Clamp(r0 + rowOffset[i], 0, rows - 1) * columns + Math.Clamp(c0 + columnOffset[i], 0, columns - 1);
    }

    private static int SearchMeasured(GridPiece[] cells, GridLattice lattice, Matrix3x2 linear, ReadOnlySpan<Vector3> local, Span<int> found, bool tutorial, bool skipFilledFirst, bool byScan)
    {
        var positions = lattice.Positions;
        var count = found.Length;
        for (var k = 0; k < cells.Length; k++)
        {
            // Square 0 lands on cell k itself; on a regular board that cell is its nearest.
            if (skipFilledFirst && Blocked(cells[k], tutorial))
                continue;
            var placed = PlacedMatrix(positions[k], linear, local[0]);
            var free = true;
            for (var i = 0; i < count; i++)
            {
                found[i] = NearestOf(lattice, placed, positions[k].Z, local[i], byScan);
                if (Blocked(cells[found[i]], tutorial))
                {
                    free = false;
                    break;
                }
            }
            if (free && AllDistinct(found))
                return k;
        }
        var last = positions[^1];
        var lastPlaced = PlacedMatrix(last, linear, local[0]);
        for (var i = 0; i < count; i++)
            found[i] = NearestOf(lattice, lastPlaced, last.Z, local[i], byScan);
        return -1;
    }

    /// <summary>
    /// The piece's matrix when square 0 is put on <paramref name="cell"/>, computed as the moved piece
    /// computes it: the origin on the cell first, then shifted by square 0's offset from it.
    /// </summary>
    private static Matrix3x2 PlacedMatrix(Vector3 cell, Matrix3x2 linear, Vector3 firstLocal)
    {
        var atCell = linear * Matrix3x2.CreateTranslation(cell.X, cell.Y);
        var first = Vector2.Transform(new Vector2(firstLocal.X, firstLocal.Y), atCell);
        return linear * Matrix3x2.CreateTranslation(cell.X + (cell.X - first.X), cell.Y + (cell.Y - first.Y));
    }

    private static int NearestOf(GridLattice lattice, Matrix3x2 placed, float pieceZ, Vector3 squareLocal, bool byScan)
    {
        var xy = Vector2.Transform(new Vector2(squareLocal.X, squareLocal.Y), placed);
        var point = new Vector3(xy.X, xy.Y, pieceZ + squareLocal.Z);
        return byScan ? lattice.NearestIndexByScan(point) : lattice.NearestIndex(point);
    }

    private static bool AllDistinct(ReadOnlySpan<int> found)
    {
        for (var i = 0; i < found.Length; i++)
        {
            for (var j = i + 1; j < found.Length; j++)
            {
                if (found[i] == found[j])
                    return false;
            }
        }
        return true;
    }
}
