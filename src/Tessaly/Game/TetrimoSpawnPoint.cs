using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>A slot below the board; pressing anywhere on it picks the piece resting in it.</summary>
public sealed class TetrimoSpawnPoint : Component
{
    public Tetrimo? assignedTetrimo;
    public SpriteRenderer? sr;
    public int originalSortingOrder;

    protected override void OnCreate()
    {
        sr = GetComponent<SpriteRenderer>();
        originalSortingOrder = SortingOrder;
    }

    public int SortingOrder
    {
        get => sr?.SortingOrder ?? 0;
        set
        {
            if (sr is not null)
                sr.SortingOrder = value;
        }
    }
}
