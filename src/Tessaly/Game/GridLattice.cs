using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Game;

/// <summary>
/// The board's cells with their world positions, read once. The cells stand on a regular lattice
/// (<see cref="Grid.GenerateGrid"/> puts them there), so the cell nearest to a point is the one the
/// point rounds to or a neighbour of it; only those few are measured, with the same distance the full
/// search uses, so the answer (and the earliest-in-board-order tie rule) is the full search's.
/// A board that is not such a lattice is searched cell by cell.
/// </summary>
internal sealed class GridLattice
{
    /// <summary>Positions of a regular board lie within this many units of the ideal lattice, relative to the coordinates' size.</summary>
    private const float RelativeError = 4e-6f;

    private readonly List<GridPiece> _source;
    private readonly Transform[] _chain;
    private readonly Vector3[] _chainPosition;
    private readonly Vector3[] _chainScale;
    private readonly Vector3[] _chainEuler;
    private readonly Vector3 _firstLocal;
    private readonly Vector3 _lastLocal;

    private GridLattice(List<GridPiece> source, GridPiece[] cells, Vector3[] positions, int rows, int columns)
    {
        _source = source;
        Cells = cells;
        Positions = positions;
        Rows = rows;
        Columns = columns;
        var chain = new List<Transform>();
        for (var t = cells[0].Transform.Parent; t is not null; t = t.Parent)
            chain.Add(t);
        _chain = [.. chain];
        _chainPosition = new Vector3[_chain.Length];
        _chainScale = new Vector3[_chain.Length];
        _chainEuler = new Vector3[_chain.Length];
        for (var i = 0; i < _chain.Length; i++)
        {
            _chainPosition[i] = _chain[i].LocalPosition;
            _chainScale[i] = _chain[i].LocalScale;
            _chainEuler[i] = _chain[i].LocalEulerAngles;
        }
        _firstLocal = cells[0].Transform.LocalPosition;
        _lastLocal = cells[^1].Transform.LocalPosition;
    }

    public GridPiece[] Cells { get; }

    /// <summary>World position of each cell, in board order.</summary>
    public Vector3[] Positions { get; }

    public int Rows { get; }

    public int Columns { get; }

    /// <summary>Cells on an axis-aligned lattice at one depth; the quick searches need it.</summary>
    public bool IsRegular { get; private set; }

    public float OriginX { get; private set; }

    public float OriginY { get; private set; }

    /// <summary>World x from one column to the next.</summary>
    public float StepX { get; private set; }

    /// <summary>World y from one row to the next (negative: rows grow downwards).</summary>
    public float StepY { get; private set; }

    /// <summary>How far (world units) a cell may stand from its ideal lattice place.</summary>
    public float Tolerance { get; private set; }

    /// <summary>The largest coordinate of any cell.</summary>
    public float MaxAbsCoordinate { get; private set; }

    public float MinStep => MathF.Min(MathF.Abs(StepX), MathF.Abs(StepY));

    /// <summary>
    /// Beyond this many cell steps from its nearest cell a point is measured against every cell: so far
    /// out, distances to cells a few steps apart round to the same float, and the earliest of those in
    /// board order wins, which need not be one of the neighbours.
    /// </summary>
    public const float NearReach = 256f;

    /// <summary>Rounding error to expect on a computed position of this size.</summary>
    public static float ErrorAt(float magnitude) => RelativeError * (magnitude + 1f);

    public static GridLattice? Build(Grid grid)
    {
        var list = grid.gridPieces;
        if (list is null || list.Count == 0)
            return null;
        var cells = list.ToArray();
        var positions = new Vector3[cells.Length];
        for (var k = 0; k < cells.Length; k++)
        {
            if (!EngineObject.Exists(cells[k]))
                return null;
            positions[k] = cells[k].Transform.Position;
        }
        var lattice = new GridLattice(list, cells, positions, grid.rowsCount, grid.columnsCount);
        lattice.CheckRegular();
        return lattice;
    }

    /// <summary>False once the board's cells or any of their parents moved.</summary>
    public bool IsCurrent(Grid grid)
    {
        var list = grid.gridPieces;
        if (!ReferenceEquals(list, _source) || list.Count != Cells.Length || Rows != grid.rowsCount || Columns != grid.columnsCount)
            return false;
        if (!ReferenceEquals(list[0], Cells[0]) || !ReferenceEquals(list[^1], Cells[^1]))
            return false;
        if (Cells[0].Transform.LocalPosition != _firstLocal || Cells[^1].Transform.LocalPosition != _lastLocal)
            return false;
        for (var i = 0; i < _chain.Length; i++)
        {
            var t = _chain[i];
            if (t.LocalPosition != _chainPosition[i] || t.LocalScale != _chainScale[i] || t.LocalEulerAngles != _chainEuler[i])
                return false;
        }
        return true;
    }

    private void CheckRegular()
    {
        IsRegular = false;
        var n = Positions.Length;
        if (Rows < 2 || Columns < 2 || Rows * Columns != n)
            return;
        var max = 0f;
        var z = Positions[0].Z;
        foreach (var p in Positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Z != z)
                return;
            max = MathF.Max(max, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }
        MaxAbsCoordinate = max;
        OriginX = Positions[0].X;
        OriginY = Positions[0].Y;
        StepX = (Positions[Columns - 1].X - OriginX) / (Columns - 1);
        StepY = (Positions[(Rows - 1) * Columns].Y - OriginY) / (Rows - 1);
        Tolerance = ErrorAt(max);
        if (!float.IsFinite(StepX) || !float.IsFinite(StepY) || Tolerance > 1e-4f * MinStep)
            return;
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var p = Positions[r * Columns + c];
                if (MathF.Abs(p.X - (OriginX + c * StepX)) > Tolerance || MathF.Abs(p.Y - (OriginY + r * StepY)) > Tolerance)
                    return;
            }
        }
        IsRegular = true;
    }

    /// <summary>The index of the cell nearest to a point: the earliest in board order among equally near ones.</summary>
    public int NearestIndex(Vector3 point)
    {
        if (!IsRegular || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            return NearestIndexByScan(point);
        var c = RoundToIndex((point.X - OriginX) / StepX, Columns);
        var r = RoundToIndex((point.Y - OriginY) / StepY, Rows);
        var best = -1;
        var bestDistance = 0f;
        var rowEnd = Math.Min(Rows - 1, r + 1);
        var columnEnd = Math.Min(Columns - 1, c + 1);
        for (var rr = Math.Max(0, r - 1); rr <= rowEnd; rr++)
        {
            for (var cc = Math.Max(0, c - 1); cc <= columnEnd; cc++)
            {
                var k = rr * Columns + cc;
                var d = Vector3.Distance(Positions[k], point);
                if (best < 0 || d < bestDistance)
                {
                    best = k;
                    bestDistance = d;
                }
            }
        }
        return bestDistance <= NearReach * MinStep ? best : NearestIndexByScan(point);
    }

    /// <summary>The nearest cell by measuring every one, in board order.</summary>
    public int NearestIndexByScan(Vector3 point)
    {
        var best = 0;
        var bestDistance = Vector3.Distance(Positions[0], point);
        for (var k = 1; k < Positions.Length; k++)
        {
            var d = Vector3.Distance(Positions[k], point);
            if (d < bestDistance)
            {
                best = k;
                bestDistance = d;
            }
        }
        return best;
    }

    private static int RoundToIndex(float f, int count) => (int)Math.Clamp(MathF.Round(f), 0f, count - 1);
}
