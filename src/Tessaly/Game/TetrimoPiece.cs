/*
 * Ties one square of a piece to its collider, its renderer and the board cell closest to it.
 * SetNearestGridPiece asks the grid's lattice for the index and falls back to measuring every cell
 * when there is no lattice; both ways store the result in lastNearestGridPiece. If TryGetCells
 * finds no usable board, that field keeps its earlier value, so a non-null value does not prove
 * that the latest search succeeded.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>One square of a piece.</summary>
public sealed class TetrimoPiece : Component
{
    public BoxCollider2D? coll;
    public GridPiece? lastNearestGridPiece;
    public SpriteRenderer? sr;

    protected override void OnCreate() => coll = GetComponentInChildren<BoxCollider2D>(includeInactive: true);

    public int SortingOrder
    {
        get => Renderer?.SortingOrder ?? 0;
        set
        {
            if (Renderer is { } r)
                r.SortingOrder = value;
        }
    }

    /// <summary>
    /// Searched for on first use and then kept in sr; while nothing is found, sr stays null and the
    /// next access searches again.
    /// </summary>
    private SpriteRenderer? Renderer => sr ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    /// <summary>The square's block colour.</summary>
    internal Color Color => Renderer?.Color ?? GameArt.RestoredBlock;

    public Vector2 GetColliderSize() => coll is null ? Vector2.Zero : coll.Bounds.Size;

    /// <summary>Finds the board cell nearest to this square (the earliest in board order among equally near ones).</summary>
    public void SetNearestGridPiece()
    {
        if (!TryGetCells(out var grid))
            return;
        var lattice = grid.Lattice;
        if (lattice is null)
        {
            SetNearestGridPieceNaive();
            return;
        }
        // The index belongs to the lattice's own Cells, so it is looked up there and not in
        // gridPieces.
        lastNearestGridPiece = lattice.Cells[lattice.NearestIndex(Transform.Position)];
    }

    /// <summary>The same search, measuring every cell of the board.</summary>
    internal void SetNearestGridPieceNaive()
    {
        if (!TryGetCells(out var grid))
            return;
        var cells = grid.gridPieces;
        var position = Transform.Position;
        // TryGetCells has already refused a null first cell, so it can seed the search; later null
        // entries are skipped.
        var nearest = cells[0];
        var best = Vector3.Distance(nearest.Transform.Position, position);
        foreach (var cell in cells)
        {
            if (cell is null)
                continue;
            var d = Vector3.Distance(cell.Transform.Position, position);
            // The strict comparison keeps the earlier cell on a tie: distances 2, 1, 1 choose the
            // second cell.
            if (d < best)
            {
                nearest = cell;
                best = d;
            }
        }
        lastNearestGridPiece = nearest;
    }

    private static bool TryGetCells([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Grid? grid)
    {
        grid = Grid.instance;
        var cells = EngineObject.Exists(grid) ? grid.gridPieces : null;
        if (cells is null)
        {
            Log.Debug("null 1 - return");
            return false;
        }
        if (cells.Count == 0)
        {
            Log.Debug("no elements - return");
            return false;
        }
        if (cells[0] is null)
        {
            Log.Debug("null 2 - return");
            return false;
        }
        return grid is not null;
    }
}
