using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>
/// While a piece is held (dragged or moved with the keys), shows where a release would put it: the
/// cells it would fill as a soft ghost in its colour, and the rows and columns that would then clear
/// lit up. It asks exactly what the release test asks (each square's nearest cell, all empty and
/// distinct), so nothing shows where a release would be refused. The sprites are made once; a frame
/// whose answer did not change touches nothing.
/// </summary>
public sealed class LandingPreview : Component
{
    /// <summary>How strongly the ghost shows the piece's colour.</summary>
    public float ghostAlpha = 0.42f;

    /// <summary>The light laid over the blocks of a line that would clear.</summary>
    public Color lineLight = new(1f, 1f, 1f, 0.34f);

    private SpriteRenderer[] _ghosts = [];
    private SpriteRenderer[] _lights = [];
    private int[] _cells = [];
    private ulong _shownGhosts;
    private ulong _shownLights;
    private Color _shownColor;

    /// <summary>The cells the held piece would fill, one bit per cell in board order; 0 when nothing shows.</summary>
    public ulong GhostCells => _shownGhosts;

    /// <summary>The cells of the rows and columns that would clear, one bit per cell in board order.</summary>
    public ulong LitCells => _shownLights;

    // A piece is picked up and put down with input, and moves while held; nothing drawn changed, nothing to show.
    protected override void OnCreate() => LateUpdateMode = UpdateMode.OnChange;

    protected override void LateUpdate()
    {
        var (ghosts, lights, color) = Compute();
        // With nothing held and nothing shown, only a pick can give it something to show, and a pick comes
        // with input (a press, or a slot's key): a frame in which only the picture changed passes it by.
        // A hold that ends without input (cancelled by an ad) still has its ghosts hidden at the next change.
        var holding = InputHandler.instance is { IsAlive: true } input && input.isDragging;
        LateUpdateMode = holding || ghosts != 0UL || lights != 0UL || _shownGhosts != 0UL || _shownLights != 0UL ? UpdateMode.OnChange : UpdateMode.OnInput;
        if (ghosts == _shownGhosts && lights == _shownLights && color == _shownColor)
            return;
        Show(ghosts, lights, color);
    }

    protected override void OnDisable() => Show(0UL, 0UL, _shownColor);

    private (ulong Ghosts, ulong Lights, Color Color) Compute()
    {
        var input = InputHandler.instance;
        var grid = Grid.instance;
        if (!EngineObject.Exists(input) || !input.isDragging || !EngineObject.Exists(input.tetrimoToMove) || !EngineObject.Exists(grid))
            return (0UL, 0UL, _shownColor);
        var piece = input.tetrimoToMove;
        var lattice = grid.Lattice;
        if (lattice is null || lattice.Cells.Length > 64 || piece.tetrimoPieces.Length == 0)
            return (0UL, 0UL, _shownColor);
        var squares = piece.tetrimoPieces;
        if (_cells.Length < squares.Length)
            _cells = new int[squares.Length];
        var cells = lattice.Cells;
        var tutorial = TutorialState.IsShowing;
        var ghosts = 0UL;
        for (var i = 0; i < squares.Length; i++)
        {
            var k = lattice.NearestIndex(squares[i].Transform.Position);
            var cell = cells[k];
            var bit = 1UL << k;
            // The release test's rule: every nearest cell empty (and open, in the tutorial) and no two alike.
            if (cell.isFilled || (tutorial && !cell.isTutorialFillable) || (ghosts & bit) != 0)
                return (0UL, 0UL, _shownColor);
            ghosts |= bit;
        }
        var filled = 0UL;
        for (var k = 0; k < cells.Length; k++)
        {
            if (cells[k].isFilled)
                filled |= 1UL << k;
        }
        return (ghosts, LinesCompletedBy(filled | ghosts, lattice.Rows, lattice.Columns), squares[0].Color);
    }

    /// <summary>Every cell of each full row and column of a board given as bits in board order.</summary>
    internal static ulong LinesCompletedBy(ulong board, int rows, int columns)
    {
        var lit = 0UL;
        var rowMask = columns >= 64 ? ulong.MaxValue : (1UL << columns) - 1;
        for (var r = 0; r < rows; r++)
        {
            var row = rowMask << (r * columns);
            if ((board & row) == row)
                lit |= row;
        }
        for (var c = 0; c < columns; c++)
        {
            var column = 0UL;
            for (var r = 0; r < rows; r++)
                column |= 1UL << (r * columns + c);
            if ((board & column) == column)
                lit |= column;
        }
        return lit;
    }

    private void Show(ulong ghosts, ulong lights, Color color)
    {
        _shownGhosts = ghosts;
        _shownLights = lights;
        _shownColor = color;
        var grid = Grid.instance;
        if (!EngineObject.Exists(grid))
            return;
        EnsureSprites(grid.gridPieces.Count);
        for (var k = 0; k < _ghosts.Length; k++)
        {
            var bit = 1UL << k;
            var ghost = _ghosts[k];
            var light = _lights[k];
            var showGhost = (ghosts & bit) != 0;
            var showLight = (lights & bit) != 0;
            if (showGhost || showLight)
            {
                var at = grid.gridPieces[k].Transform.Position;
                ghost.Transform.Position = at;
                light.Transform.Position = at;
            }
            if (showGhost)
                ghost.Color = color.WithAlpha(ghostAlpha);
            if (ghost.Enabled != showGhost)
                ghost.Enabled = showGhost;
            if (light.Enabled != showLight)
                light.Enabled = showLight;
        }
    }

    private void EnsureSprites(int count)
    {
        count = Math.Min(count, 64);
        if (_ghosts.Length == count)
            return;
        _ghosts = new SpriteRenderer[count];
        _lights = new SpriteRenderer[count];
        for (var k = 0; k < count; k++)
        {
            _ghosts[k] = MakeSprite("Ghost" + k, GameArt.SortPreviewGhost, GameArt.Block);
            _lights[k] = MakeSprite("Light" + k, GameArt.SortPreviewLight, GameArt.Block);
            _lights[k].Color = lineLight;
        }
    }

    private SpriteRenderer MakeSprite(string name, int order, Sprite sprite)
    {
        var sr = new GameObject(name, Transform).AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Size = new Vector2(GameArt.BlockSize, GameArt.BlockSize);
        sr.SortingOrder = order;
        sr.Enabled = false;
        return sr;
    }
}
