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

    /// <summary>The cells a square may not take, one bit per cell in board order; only for boards of up to 64 cells.</summary>
    public static ulong BlockedMask(GridLattice lattice)
    {
        var cells = lattice.Cells;
        var tutorial = TutorialState.IsShowing;
        var mask = 0UL;
        for (var k = 0; k < cells.Length; k++)
        {
            if (Blocked(cells[k], tutorial))
                mask |= 1UL << k;
        }
        return mask;
    }

    /// <param name="blocked">The board's <see cref="BlockedMask"/> when the caller has it already (several pieces against one board).</param>
    public static bool CanFit(Tetrimo piece, GridLattice lattice, ulong? blocked = null)
    {
        var pose = FitPose.For(piece, lattice);
        var squares = piece.tetrimoPieces;
        Span<int> found = stackalloc int[squares.Length];
        var cells = lattice.Cells;
        var tutorial = TutorialState.IsShowing;
        int fitAt;
        switch (pose.Mode)
        {
            case FitPose.Search.ByOffsets when cells.Length <= 64:
                fitAt = SearchByOffsets(lattice, pose, blocked ?? BlockedMask(lattice), found);
                break;
            case FitPose.Search.ByOffsets:
            case FitPose.Search.Measured:
                fitAt = SearchMeasured(cells, lattice, pose, found, tutorial, skipFilledFirst: true, byScan: false);
                break;
            default:
                fitAt = SearchMeasured(cells, lattice, pose, found, tutorial, skipFilledFirst: false, byScan: true);
                break;
        }
        for (var i = 0; i < squares.Length; i++)
            squares[i].lastNearestGridPiece = cells[found[i]];
        return fitAt >= 0;
    }

    private static bool Blocked(GridPiece cell, bool tutorial) => cell.isFilled || (tutorial && !cell.isTutorialFillable);

    private static int SearchByOffsets(GridLattice lattice, FitPose pose, ulong blocked, Span<int> found)
    {
        var rows = lattice.Rows;
        var columns = lattice.Columns;
        var cellCount = lattice.Cells.Length;
        var rowOffset = pose.RowOffset;
        var columnOffset = pose.ColumnOffset;
        var count = found.Length;
        // Square 0 takes the tried cell itself, so only empty cells are tried, in board order.
        var candidates = ~blocked & (cellCount == 64 ? ulong.MaxValue : (1UL << cellCount) - 1);
        while (candidates != 0)
        {
            var k = BitOperations.TrailingZeroCount(candidates);
            candidates &= candidates - 1;
            var r0 = k / columns;
            var c0 = k - r0 * columns;
            var free = true;
            for (var i = 1; i < count; i++)
            {
                var index = Math.Clamp(r0 + rowOffset[i], 0, rows - 1) * columns + Math.Clamp(c0 + columnOffset[i], 0, columns - 1);
                if (((blocked >> index) & 1UL) != 0)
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
        FillByOffsets(rows - 1, columns - 1, rows, columns, rowOffset, columnOffset, found);
        return -1;
    }

    private static void FillByOffsets(int r0, int c0, int rows, int columns, int[] rowOffset, int[] columnOffset, Span<int> found)
    {
        for (var i = 0; i < found.Length; i++)
            found[i] = Math.Clamp(r0 + rowOffset[i], 0, rows - 1) * columns + Math.Clamp(c0 + columnOffset[i], 0, columns - 1);
    }

    private static int SearchMeasured(GridPiece[] cells, GridLattice lattice, FitPose pose, Span<int> found, bool tutorial, bool skipFilledFirst, bool byScan)
    {
        var positions = lattice.Positions;
        var local = pose.Local;
        var count = found.Length;
        for (var k = 0; k < cells.Length; k++)
        {
            // Square 0 lands on cell k itself; on a regular board that cell is its nearest.
            if (skipFilledFirst && Blocked(cells[k], tutorial))
                continue;
            var placed = PlacedMatrix(positions[k], pose.Linear, local[0]);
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
        var lastPlaced = PlacedMatrix(last, pose.Linear, local[0]);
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

    /// <summary>
    /// What the search needs of a piece's pose (its full size and turn, its squares' places), worked
    /// out once and kept on the piece until the pose or the board changes.
    /// </summary>
    internal sealed class FitPose
    {
        public enum Search
        {
            ByOffsets = 0,
            Measured = 1,
            Scan = 2,
        }

        private Tetrimo? _owner;
        private GridLattice? _lattice;
        private float _angle;
        private Vector3 _scale;

        public Vector3[] Local = [];
        public Matrix3x2 Linear;
        public Search Mode;
        public int[] RowOffset = [];
        public int[] ColumnOffset = [];

        public static FitPose For(Tetrimo piece, GridLattice lattice)
        {
            var pose = piece._fitPose;
            var angle = piece.Transform.LocalEulerAngles.Z;
            if (pose is not null && pose.Matches(piece, lattice, angle))
                return pose;
            // A pose copied along with a piece belongs to the original; the copy makes its own. The
            // piece's own (after a turn, or handed over with its squares) is worked out again in place.
            if (pose is null || !ReferenceEquals(pose._owner, piece))
            {
                pose = new FitPose();
                piece._fitPose = pose;
            }
            pose.Build(piece, lattice, angle);
            return pose;
        }

        /// <summary>A new piece on the same squares (a kept body dealt again) takes the working over; it is checked again at the next use.</summary>
        public void HandTo(Tetrimo piece)
        {
            _owner = piece;
            piece._fitPose = this;
        }

        private bool Matches(Tetrimo piece, GridLattice lattice, float angle)
        {
            if (!ReferenceEquals(_owner, piece) || !ReferenceEquals(_lattice, lattice) || _angle != angle || _scale != piece.originalScale)
                return false;
            var squares = piece.tetrimoPieces;
            if (squares.Length != Local.Length)
                return false;
            for (var i = 0; i < squares.Length; i++)
            {
                if (squares[i].Transform.LocalPosition != Local[i])
                    return false;
            }
            return true;
        }

        private void Build(Tetrimo piece, GridLattice lattice, float angle)
        {
            _owner = piece;
            _lattice = lattice;
            _angle = angle;
            _scale = piece.originalScale;
            var squares = piece.tetrimoPieces;
            var count = squares.Length;
            // Built exactly as the piece's own transform builds its matrix, so positions match to the bit.
            Linear = Matrix3x2.CreateScale(_scale.X, _scale.Y) * Matrix3x2.CreateRotation(angle * (MathF.PI / 180f));
            if (Local.Length != count)
                Local = new Vector3[count];
            var extent = 0f;
            var depth = 0f;
            for (var i = 0; i < count; i++)
            {
                Local[i] = squares[i].Transform.LocalPosition;
                var p = Vector2.Transform(new Vector2(Local[i].X, Local[i].Y), Linear);
                extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
                depth = MathF.Max(depth, MathF.Abs(Local[i].Z));
            }
            var error = GridLattice.ErrorAt(lattice.MaxAbsCoordinate + 2f * extent) + lattice.Tolerance;
            // A huge piece (or one far off the board's plane) puts squares so far away that distances to
            // neighbouring cells round alike; those are measured against every cell, as the release test does.
            var reach = MathF.Max(2f * extent, depth);
            if (!lattice.IsRegular || !float.IsFinite(reach) || reach > MaxReach * lattice.MinStep || error > 1e-2f * lattice.MinStep)
            {
                Mode = Search.Scan;
                return;
            }
            if (RowOffset.Length != count)
                RowOffset = new int[count];
            if (ColumnOffset.Length != count)
                ColumnOffset = new int[count];
            Mode = TryOffsets(lattice, BoundaryMargin + error / lattice.MinStep) ? Search.ByOffsets : Search.Measured;
        }

        /// <summary>Each square's place relative to square 0 in whole cells, if every one is clear of a boundary.</summary>
        private bool TryOffsets(GridLattice lattice, float margin)
        {
            var first = Vector2.Transform(new Vector2(Local[0].X, Local[0].Y), Linear);
            for (var i = 0; i < Local.Length; i++)
            {
                var d = Vector2.Transform(new Vector2(Local[i].X, Local[i].Y), Linear) - first;
                var columns = d.X / lattice.StepX;
                var rows = d.Y / lattice.StepY;
                var c = MathF.Round(columns);
                var r = MathF.Round(rows);
                if (!(MathF.Abs(columns - c) <= 0.5f - margin) || !(MathF.Abs(rows - r) <= 0.5f - margin))
                    return false;
                ColumnOffset[i] = (int)c;
                RowOffset[i] = (int)r;
            }
            return true;
        }
    }
}
