using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>
/// Dims a waiting piece that fits nowhere on the board: a shade over its slot while it rests there. The
/// answer comes from the fast fit search; it is needed only while a piece rests in its slot, is worked out
/// again only when the board or the dealt pieces change or a piece is turned, and is looked at only in
/// frames with input or a change to what is drawn, so an idle frame passes it by and an unchanged one costs
/// a few comparisons and allocates nothing.
/// </summary>
public sealed class UnfitPieceShade : Component
{
    /// <summary>One shade per slot, in slot order (scene data).</summary>
    public SpriteRenderer[] shades = [];

    private readonly Tetrimo?[] _checked = new Tetrimo?[8];
    private readonly bool[] _fits = new bool[8];
    // The quarter turn each checked piece rested at: a turn changes what fits without changing the board.
    private readonly float[] _angles = new float[8];
    private readonly bool[] _resting = new bool[8];
    private ulong _checkedBoard = ulong.MaxValue;
    private bool _checkedTutorial;

    // Everything the answer comes from is drawn or follows input: the board's blocks, the pieces, where they
    // are and how they are turned, the held piece's drawing order, the tutorial's panels.
    protected override void OnCreate() => LateUpdateMode = UpdateMode.OnChange;

    /// <summary>Whether the slot's piece is shown dimmed now.</summary>
    public bool IsDimmed(int slot) => (uint)slot < (uint)shades.Length && shades[slot].Enabled;

    protected override void LateUpdate()
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner))
        {
            HideAll();
            return;
        }
        // A shade shows only over a piece at rest in its slot, not one being held or flying in. While none
        // rests there (a deal sliding in), neither the board nor what fits is looked at: the answers kept
        // stand for the board, tutorial, pieces and turns they were worked out for, and are checked again
        // once a piece comes to rest.
        var slots = Math.Min(Math.Min(shades.Length, spawner.spawnedTetrimos.Length), _checked.Length);
        var anyResting = false;
        for (var i = 0; i < slots; i++)
        {
            var resting = IsResting(spawner.spawnedTetrimos[i]);
            _resting[i] = resting;
            anyResting |= resting;
        }
        var grid = Grid.instance;
        if (!anyResting && EngineObject.Exists(grid))
        {
            for (var i = 0; i < slots; i++)
            {
                if (shades[i].Enabled)
                    shades[i].Enabled = false;
            }
            return;
        }
        var lattice = EngineObject.Exists(grid) ? grid.Lattice : null;
        if (lattice is null || lattice.Cells.Length > 64)
        {
            HideAll();
            return;
        }
        var blocked = TetrimoFitSearch.BlockedMask(lattice);
        var tutorial = TutorialState.IsShowing;
        var recheck = blocked != _checkedBoard || tutorial != _checkedTutorial;
        _checkedBoard = blocked;
        _checkedTutorial = tutorial;
        for (var i = 0; i < slots; i++)
        {
            var piece = spawner.spawnedTetrimos[i];
            var exists = EngineObject.Exists(piece);
            var angle = exists ? piece!.RestingAngle : 0f;
            if (recheck || !ReferenceEquals(_checked[i], exists ? piece : null) || _angles[i] != angle)
            {
                _checked[i] = exists ? piece : null;
                _angles[i] = angle;
                _fits[i] = !exists || !TetrimoFitSearch.CanSearch(piece!) || piece!.CanFitInGrid(lattice, blocked);
            }
            var show = _resting[i] && !_fits[i];
            if (shades[i].Enabled != show)
                shades[i].Enabled = show;
        }
    }

    private static bool IsResting(Tetrimo? piece) =>
        EngineObject.Exists(piece) && !piece.isBeingDragged
        && System.Numerics.Vector3.DistanceSquared(piece.Transform.Position, piece.originalSpawnPos) < 1e-4f;

    private void HideAll()
    {
        foreach (var shade in shades)
        {
            if (shade.Enabled)
                shade.Enabled = false;
        }
    }
}
