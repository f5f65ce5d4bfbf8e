using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;

namespace Tessaly.Game;

/// <summary>
/// The board: its cells in board order (row by row from the top, each row from the left), its rows and
/// columns, the full-line clear, the game-over test and the revive clear.
/// </summary>
public sealed class Grid : Component
{
    private const float CleanStepSeconds = 0.07f;
    private const float DisappearSeconds = 0.3f;
    private const float DisappearTargetAlpha = 0f;
    private const float DisappearOffset = 0.5f;

    public static Grid? instance;

    /// <summary>Full lines were cleared; the argument is how many (a row and a column that cross count as two). The stats sender listens.</summary>
    public event Action<int>? LinesCleared;

    public int rowsCount = 8;
    public int columnsCount = 8;
    public float distanceBetweenGroundPieces = 0.5f;
    public GridPiece? gridPiece;
    public GridPiecesContainer? gridPiecesContainer;
    public GridPiecesSet[] rows = [];
    public GridPiecesSet[] columns = [];
    public List<GridPiece> gridPieces = [];

    /// <summary>The board's frame; the blocks of the clear animations show only inside it (scene data).</summary>
    public SpriteMask? boardFrame;

    private GridLattice? _lattice;

    protected override void OnCreate()
    {
        instance = this;
        gridPiecesContainer = GetComponentInChildren<GridPiecesContainer>(includeInactive: true);
        GenerateGrid();
    }

    // A reloaded scene makes a new one; until then nothing reaches the destroyed one.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public void GenerateGrid()
    {
        rows = new GridPiecesSet[rowsCount];
        for (var r = 0; r < rowsCount; r++)
            rows[r] = new GridPiecesSet(columnsCount, GridPiecesSet.Type.row);
        columns = new GridPiecesSet[columnsCount];
        for (var c = 0; c < columnsCount; c++)
            columns[c] = new GridPiecesSet(rowsCount, GridPiecesSet.Type.column);
        gridPieces = [];
        _lattice = null;
        if (gridPiece is null || gridPiecesContainer is null)
        {
            Log.Error("The board has no cell template or no cell container; set gridPiece and give the grid a GridPiecesContainer child.");
            return;
        }
        var d = distanceBetweenGroundPieces;
        for (var r = 0; r < rowsCount; r++)
        {
            for (var c = 0; c < columnsCount; c++)
            {
                var cell = GameObject.Instantiate(gridPiece, gridPiecesContainer.Transform, worldPositionStays: true);
                var w = cell.GetWidth();
                var h = cell.GetHeight();
                var z = cell.Transform.Position.Z;
                cell.Transform.Position = new Vector3((w * 0.5f + d) * c, -(h * 0.5f + d) * r, z);
                cell.GameObject.Name = " piece_row_" + r.ToString(CultureInfo.InvariantCulture) + " piece_col_" + c.ToString(CultureInfo.InvariantCulture);
                rows[r].gridPieces[c] = cell;
                columns[c].gridPieces[r] = cell;
                gridPieces.Add(cell);
            }
        }
        gridPiecesContainer.MoveToCenter();
    }

    /// <summary>True when no dealt piece fits anywhere on the board, and when no piece is dealt.</summary>
    public bool IsGameOver()
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner))
            return true;
        // Every piece is tried against the same board, so its blocked cells are gathered once.
        var lattice = Lattice;
        var shared = lattice is not null && lattice.Cells.Length <= 64 && ReferenceEquals(instance, this);
        var blocked = shared ? TetrimoFitSearch.BlockedMask(lattice!) : 0UL;
        foreach (var tetrimo in spawner.spawnedTetrimos)
        {
            if (EngineObject.Exists(tetrimo) && (shared ? tetrimo.CanFitInGrid(lattice, blocked) : tetrimo.CanFitInGrid()))
                return false;
        }
        return true;
    }

    /// <summary>Clears every full row and column, found on the board as it stands; true if there was one.</summary>
    public bool CleanCompletedRowsAndColumns()
    {
        // Reused: every placement looks for full lines, and the list is not kept past the clear.
        var completed = _completed;
        completed.Clear();
        foreach (var row in rows)
        {
            if (row.AllPiecesFilled())
                completed.Add(row);
        }
        foreach (var column in columns)
        {
            if (column.AllPiecesFilled())
                completed.Add(column);
        }
        var cleared = completed.Count > 0;
        if (cleared)
            ClearAllCompletedRowsAndColumns(completed);
        completed.Clear();
        return cleared;
    }

    private readonly List<GridPiecesSet> _completed = [];

    public void ClearAllCompletedRowsAndColumns(List<GridPiecesSet> piecesSets)
    {
        if (EngineObject.Exists(SoundsManager.instance))
            SoundsManager.instance.PlayLineCompleted();
        // Made only when debug lines are written, so a clear in a normal run formats no string.
        if (Log.MinimumLevel <= LogLevel.Debug)
            Log.Debug("CLEAN " + piecesSets.Count.ToString(CultureInfo.InvariantCulture));
        LinesCleared?.Invoke(piecesSets.Count);
        if (!TutorialState.IsShowing && EngineObject.Exists(ScoreHandler.instance))
            ScoreHandler.instance.increaseSpecialPoints(piecesSets.Count);
        foreach (var set in piecesSets)
        {
            set.Clean();
            BeginLineClear(set);
        }
    }

    public void ClearGrid()
    {
        foreach (var piece in gridPieces)
            piece.SetFilled(false);
    }

    public bool[] GetCurrentGridConfiguration()
    {
        var config = new bool[gridPieces.Count];
        for (var k = 0; k < config.Length; k++)
            config[k] = gridPieces[k].isFilled;
        return config;
    }

    /// <summary>
    /// Fills or empties every cell as the list says, in board order. A list for another board size
    /// (a save from another build, a cut-off text) is dropped whole rather than half applied.
    /// </summary>
    public void SetGridByConfiguration(bool[]? configuration)
    {
        if (configuration is null)
            return;
        if (configuration.Length != gridPieces.Count)
        {
            Log.Warning($"Saved board dropped: it holds {configuration.Length} cells and this board has {gridPieces.Count}; the board is left as it is.");
            return;
        }
        for (var k = 0; k < configuration.Length; k++)
        {
            var cell = gridPieces[k];
            if (configuration[k])
                cell.UseRestoredColor();
            cell.SetFilled(configuration[k]);
            cell.SetIlluminated(false);
            cell.SetTutorialFillable(true);
        }
    }

    /// <summary>Gives the filled cells the block colours of a saved board; a list that does not fit the board changes nothing.</summary>
    public void ApplyBlockColors(string[] colors)
    {
        if (colors.Length != gridPieces.Count)
            return;
        for (var k = 0; k < colors.Length; k++)
        {
            if (gridPieces[k].isFilled && Color.TryFromHex(colors[k], out var color))
                gridPieces[k].SetFilledColor(color);
        }
    }

    public void TurnOffAllTutorialFillablePieces()
    {
        foreach (var piece in gridPieces)
        {
            piece.SetIlluminated(false);
            piece.SetTutorialFillable(false);
        }
    }

    /// <summary>A cleared line's animation (below), as a routine of its own that ends with the line's last ghost.</summary>
    public IEnumerator DOCleanAnimation(GridPiecesSet piecesSet)
    {
        var clear = BeginLineClear(piecesSet);
        while (_lineClears.Contains(clear))
            yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// A cleared line's blocks: a ghost over each cell at once, and every 0.07 s the next one starts to
    /// fade and slide out. Each ghost takes the steps a routine of its own would take (its first when it
    /// starts, then one at the end of every frame), but one routine of the board runs them all and waits
    /// for the next clear, so a clear starts no routine and allocates nothing once its ghosts exist.
    /// </summary>
    private LineClear BeginLineClear(GridPiecesSet piecesSet)
    {
        if (_lineClearRunner is not { IsDone: false })
        {
            // A runner stopped with the board (deactivated) leaves its lines where they were, as their routines would.
            foreach (var stale in _lineClears)
                stale.Clear();
            _lineClears.Clear();
            _lineClearRunner = null;
        }
        var clear = _idleLineClears.TryPop(out var idle) ? idle : new LineClear();
        foreach (var cell in piecesSet.gridPieces)
        {
            clear.Ghosts.Add(MakeGhost(cell));
            clear.Progress.Add(float.NaN);
        }
        clear.Offset = piecesSet.setType == GridPiecesSet.Type.row ? new Vector3(0f, -DisappearOffset, 0f) : new Vector3(DisappearOffset, 0f, 0f);
        clear.Started = 0;
        clear.Running = 0;
        StartNextGhost(clear);
        _lineClears.Add(clear);
        _lineClearRunner ??= StartRoutine(RunLineClears());
        return clear;
    }

    private void StartNextGhost(LineClear clear)
    {
        var i = clear.Started++;
        clear.Progress[i] = 0f;
        clear.Running++;
        if (!DisappearStep(clear, i))
            clear.Running--;
        clear.NextStart = GameTime.Time + CleanStepSeconds;
    }

    private IEnumerator RunLineClears()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var waiting = false;
            for (var k = 0; k < _lineClears.Count; k++)
            {
                var clear = _lineClears[k];
                for (var i = 0; i < clear.Started; i++)
                {
                    if (float.IsNaN(clear.Progress[i]))
                        continue;
                    if (clear.Progress[i] >= 1f && clear.Ghosts[i].graphicWhenFilled is { } graphic)
                        graphic.Color = graphic.Color.WithAlpha(DisappearTargetAlpha);
                    if (!DisappearStep(clear, i))
                        clear.Running--;
                }
                waiting |= clear.Started < clear.Ghosts.Count;
            }
            for (var k = _lineClears.Count - 1; k >= 0; k--)
            {
                var clear = _lineClears[k];
                if (clear.Started < clear.Ghosts.Count || clear.Running > 0)
                    continue;
                _lineClears.RemoveAt(k);
                clear.Clear();
                _idleLineClears.Push(clear);
            }
            if (!waiting)
                continue;
            // The next ghosts start where a routine waiting 0.07 s would resume: with the frame's timed waits.
            yield return Wait.NextFrame;
            foreach (var clear in _lineClears)
            {
                if (clear.Started < clear.Ghosts.Count && GameTime.Time >= clear.NextStart)
                    StartNextGhost(clear);
            }
        }
    }

    /// <summary>One cleared line's ghosts, in the order they start, and how far their start has come.</summary>
    private sealed class LineClear
    {
        public readonly List<GridPiece> Ghosts = new(8);

        /// <summary>Each ghost's fade, 0 to past 1; NaN before it starts and once it has ended (the ghost may then serve another line).</summary>
        public readonly List<float> Progress = new(8);

        public Vector3 Offset;
        public int Started;
        public int Running;
        public float NextStart;

        public void Clear()
        {
            Ghosts.Clear();
            Progress.Clear();
        }
    }

    private readonly List<LineClear> _lineClears = [];
    private readonly Stack<LineClear> _idleLineClears = new();
    private Routine? _lineClearRunner;

    /// <summary>One step of a line's ghost's fade; false once it has ended (the ghost then waits, inactive, to be used again).</summary>
    private bool DisappearStep(LineClear clear, int index)
    {
        var ghost = clear.Ghosts[index];
        var t = clear.Progress[index];
        if (t > 1f)
        {
            clear.Progress[index] = float.NaN;
            ghost.GameObject.SetActive(false);
            _idleGhosts.Push(ghost);
            return false;
        }
        var u = Math.Clamp(t, 0f, 1f);
        if (ghost.graphicWhenFilled is { } graphic)
            graphic.Color = graphic.Color.WithAlpha(1f - u);
        ghost.Transform.Position = ghost.spawnPosition + clear.Offset * u;
        clear.Progress[index] = t + GameTime.DeltaTime / DisappearSeconds;
        return true;
    }

    public IEnumerator DOCleanAnimationList(List<GridPiece> pieces)
    {
        var step = new WaitSeconds(CleanStepSeconds);
        foreach (var piece in pieces)
        {
            _DisablePiece(piece);
            yield return step;
        }
    }

    /// <summary>After half a second, empties a growing square from the centre, one step per frame, until a dealt piece fits.</summary>
    public void Revive() => StartRoutine(_Cleaning());

    private IEnumerator _Cleaning()
    {
        yield return Wait.Seconds(0.5f);
        var range = 0;
        var fits = false;
        while (range < Math.Max(rowsCount, columnsCount))
        {
            var band = range;
            _IterateLine(rows, row => _IterateLine(row.gridPieces, cell =>
            {
                if (cell.isFilled)
                    _DisablePiece(cell);
            }, band, false), band, false);
            if (!IsGameOver())
            {
                fits = true;
                range = 100000;
            }
            yield return Wait.NextFrame;
            range++;
        }
        // Even an empty board can be too small for a dealt piece (an authored one); the player must not
        // be left with pieces that can never be placed, so that game ends as any other does.
        var spawner = TetrimoSpawner.instance;
        var manager = VarnokGameManager.instance;
        if (!fits && EngineObject.Exists(spawner) && !spawner.HasToSpawnNewTetrimos() && IsGameOver()
            && EngineObject.Exists(manager) && manager.gameState == VarnokGameManager.GameState.game)
        {
            Log.Info("Revive emptied the board and no dealt piece fits; the game ends.");
            StartRoutine(manager.GameOver(0f));
        }
    }

    private static void _IterateLine<T>(IReadOnlyList<T> sequence, Action<T> action, int range, bool isBreaking)
    {
        _ = isBreaking;
        var count = sequence.Count;
        if (count < 2)
            return;
        var n = count / 2;
        for (var i = 0; i < n; i++)
        {
            var from = Math.Max(Math.Max(n - 1 - i, n - 1 - range), 0);
            var to = Math.Min(Math.Min(n + i, n + range), count - 1);
            for (var j = from; j <= to; j++)
                action(sequence[j]);
        }
    }

    private void _DisablePiece(GridPiece piece)
    {
        piece.SetFilled(false);
        var ghost = MakeGhost(piece);
        StartRoutine(DisappearAnim(ghost, new GridPiecesSet(0, GridPiecesSet.Type.row)));
    }

    /// <summary>
    /// A copy of the cell, off the board, drawn over it as a filled block. Ghosts whose animation has
    /// ended wait, inactive, to be dressed as the next one, so a clear copies no objects once the first
    /// clears have made enough of them.
    /// </summary>
    private GridPiece MakeGhost(GridPiece cell)
    {
        var ghost = TakeIdleGhost();
        if (ghost is null)
        {
            ghost = GameObject.Instantiate(cell);
            ghost.Transform.Position = cell.Transform.Position;
        }
        else
        {
            ghost.GameObject.SetActive(true);
            ghost.Transform.LocalScale = cell.Transform.LossyScale;
            ghost.Transform.LocalEulerAngles = new Vector3(0f, 0f, cell.Transform.WorldRotation);
            ghost.Transform.Position = cell.Transform.Position;
            ghost.spawnPosition = cell.spawnPosition;
            CopyLook(cell.graphicWhenFilled, ghost.graphicWhenFilled);
            CopyLook(cell.graphicWhenEmpty, ghost.graphicWhenEmpty);
            CopyLook(cell.graphicWhenIlluminated, ghost.graphicWhenIlluminated);
        }
        if (ghost.graphicWhenFilled is not null)
        {
            ghost.graphicWhenFilled.SortingOrder += GameArt.SortGhostRaise;
            ghost.graphicWhenFilled.ClipMask = boardFrame;
        }
        ghost.SetFilled(true);
        return ghost;
    }

    private readonly Stack<GridPiece> _idleGhosts = new();

    private GridPiece? TakeIdleGhost()
    {
        while (_idleGhosts.TryPop(out var ghost))
        {
            if (ghost.IsAlive)
                return ghost;
        }
        return null;
    }

    private static void CopyLook(SpriteRenderer? from, SpriteRenderer? to)
    {
        if (from is null || to is null)
            return;
        to.Sprite = from.Sprite;
        to.Color = from.Color;
        to.Size = from.Size;
        to.SortingOrder = from.SortingOrder;
        to.ClipMask = from.ClipMask;
        to.Enabled = from.Enabled;
    }

    private IEnumerator DisappearAnim(GridPiece piece, GridPiecesSet piecesSet)
    {
        var offset = piecesSet.setType == GridPiecesSet.Type.row ? new Vector3(0f, -DisappearOffset, 0f) : new Vector3(DisappearOffset, 0f, 0f);
        var graphic = piece.graphicWhenFilled;
        var t = 0f;
        while (true)
        {
            if (t > 1f)
            {
                piece.GameObject.SetActive(false);
                _idleGhosts.Push(piece);
                yield break;
            }
            var u = Math.Clamp(t, 0f, 1f);
            if (graphic is not null)
                graphic.Color = graphic.Color.WithAlpha(1f - u);
            piece.Transform.Position = piece.spawnPosition + offset * u;
            t += GameTime.DeltaTime / DisappearSeconds;
            yield return Wait.EndOfFrame;
            if (t >= 1f && graphic is not null)
                graphic.Color = graphic.Color.WithAlpha(DisappearTargetAlpha);
        }
    }

    /// <summary>The cells' places, for the quick nearest-cell and fit searches; rebuilt if the board moved.</summary>
    internal GridLattice? Lattice
    {
        get
        {
            if (_lattice is null || !_lattice.IsCurrent(this))
                _lattice = GridLattice.Build(this);
            return _lattice;
        }
    }
}
