using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>One cell of the board.</summary>
public sealed class GridPiece : Component
{
    public BoxCollider2D? boxColl;
    public SpriteMask? mask;
    public SpriteRenderer? graphicWhenFilled;
    public SpriteRenderer? graphicWhenIlluminated;

    /// <summary>The empty cell's look; hidden while a block covers it.</summary>
    public SpriteRenderer? graphicWhenEmpty;

    public Vector3 spawnPosition;
    public bool isFilled;
    public bool isTutorialFillable;

    /// <summary>Cells of the authoring board keep answering the pointer; the game's switch theirs off.</summary>
    public bool keepsColliderOn;

    /// <summary>A copy (a ghost block) carries the cell's recorded position instead of taking its own.</summary>
    private bool _spawnPositionRecorded;
    private Color _restoredColor = GameArt.RestoredBlock;

    protected override void OnCreate()
    {
        boxColl = GetComponentInChildren<BoxCollider2D>(includeInactive: true);
        mask = GetComponentInChildren<SpriteMask>(includeInactive: true);
        if (graphicWhenFilled is not null && !_spawnPositionRecorded)
            _restoredColor = graphicWhenFilled.Color;
    }

    protected override void OnStart()
    {
        if (!_spawnPositionRecorded)
        {
            spawnPosition = Transform.Position;
            _spawnPositionRecorded = true;
        }
        if (boxColl is not null && !keepsColliderOn)
            boxColl.Enabled = false;
    }

    public float GetWidth() => boxColl is null ? 0f : boxColl.Bounds.Size.X;

    public float GetHeight() => boxColl is null ? 0f : boxColl.Bounds.Size.Y;

    public void SetFilled(bool value)
    {
        isFilled = value;
        if (graphicWhenFilled is not null && graphicWhenFilled.Enabled != value)
            graphicWhenFilled.Enabled = value;
        if (graphicWhenEmpty is not null && graphicWhenEmpty.Enabled == value)
            graphicWhenEmpty.Enabled = !value;
    }

    /// <summary>The colour of the block drawn when the cell is filled.</summary>
    public void SetFilledColor(Color color)
    {
        if (graphicWhenFilled is not null)
            graphicWhenFilled.Color = color;
    }

    /// <summary>Gives the block the colour of the scene's cell, for a cell filled from a saved board.</summary>
    internal void UseRestoredColor() => SetFilledColor(_restoredColor);

    public void SetIlluminated(bool value)
    {
        if (graphicWhenIlluminated is not null)
            graphicWhenIlluminated.Enabled = value;
    }

    public void SetTutorialFillable(bool value) => isTutorialFillable = value;

    public void DestroySelf() => GameObject.Destroy(GameObject);
}
