using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Game;

/// <summary>The parent of the board's cells; it centres them on where it stands.</summary>
public sealed class GridPiecesContainer : Component
{
    public Vector3 GetCenterPosition()
    {
        var grid = Grid.instance;
        if (!EngineObject.Exists(grid) || grid.gridPieces.Count == 0)
            return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var piece in grid.gridPieces)
            sum += piece.Transform.LocalPosition;
        return sum / grid.gridPieces.Count;
    }

    public void MoveToCenter() => Transform.LocalPosition -= GetCenterPosition();
}
