using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Tutorial;

namespace Tessaly.Game;

/// <summary>
/// Turns the primary pointer into moves: a press picks a piece, the drag moves it, and the release
/// either puts it down (and runs what follows a move: line clear, game-over test, save, next deal) or
/// sends it back to its slot.
/// </summary>
public sealed class InputHandler : Component
{
    public static InputHandler? instance;

    public bool isDragging;
    public Tetrimo? tetrimoToMove;

    protected override void OnCreate()
    {
        instance = this;
        UpdateMode = UpdateMode.OnInput;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The piece picked with 1, 2 or 3 and moved with the arrow keys; none while the pointer drags.</summary>
    private Tetrimo? _keyboardPiece;
    private int _keyboardRow;
    private int _keyboardColumn;

    /// <summary>Whether a piece is held by the keyboard now.</summary>
    public bool IsKeyboardMoving => isDragging && _keyboardPiece is not null && EngineObject.Exists(tetrimoToMove);

    protected override void Update()
    {
        if (Input.PointerDown)
        {
            // The pointer takes over from the keyboard: the held piece goes back first.
            CancelKeyboardPick();
            OnMouseButtonDown();
        }
        if (Input.PointerUp && _keyboardPiece is null)
            OnMouseButtonUp();
        UpdateKeyboard();
        if (isDragging)
            OnDrag();
        FollowHold();
    }

    // With no piece held the update answers to input alone; a held piece follows the pointer or the keys
    // and is looked after every frame.
    private void FollowHold() => UpdateMode = isDragging || _keyboardPiece is not null ? UpdateMode.EveryFrame : UpdateMode.OnInput;

    /// <summary>
    /// Keyboard play, through the same steps as the pointer: 1, 2 and 3 pick up a slot's piece as a press
    /// on the slot does, the arrow keys move it a cell at a time with square 0 held on a cell, and Enter or
    /// Space releases it there as lifting the finger does. Escape (the back key) puts it back.
    /// </summary>
    private void UpdateKeyboard()
    {
        if (_keyboardPiece is not null && !EngineObject.Exists(_keyboardPiece))
            _keyboardPiece = null;
        for (var slot = 0; slot < 3; slot++)
        {
            if (Input.KeyPressed(Key.Digit1 + slot))
                PickWithKeyboard(slot);
        }
        if (!IsKeyboardMoving)
            return;
        var rows = 0;
        var columns = 0;
        if (Input.KeyPressed(Key.Left))
            columns--;
        if (Input.KeyPressed(Key.Right))
            columns++;
        if (Input.KeyPressed(Key.Up))
            rows--;
        if (Input.KeyPressed(Key.Down))
            rows++;
        if (rows != 0 || columns != 0)
            MoveKeyboardPiece(_keyboardRow + rows, _keyboardColumn + columns);
        if (Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space))
            ReleaseKeyboardPiece();
    }

    private void PickWithKeyboard(int slot)
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner) || slot >= spawner.spawnedTetrimos.Length || UiBlocksKeys())
            return;
        var piece = spawner.spawnedTetrimos[slot];
        if (!EngineObject.Exists(piece) || piece == _keyboardPiece)
            return;
        // A drag with the pointer keeps its piece; another key swaps the held piece for the new one.
        if (isDragging && _keyboardPiece is null)
            return;
        CancelKeyboardPick();
        if (!BeginMove(piece) || !isDragging)
            return;
        _keyboardPiece = piece;
        // The piece starts over the first place it fits, or over the middle of the board.
        var grid = Grid.instance;
        if (!EngineObject.Exists(grid) || grid.gridPieces.Count == 0)
            return;
        var start = grid.rowsCount / 2 * grid.columnsCount + grid.columnsCount / 2;
        if (piece.CanFitInGrid() && piece.tetrimoPieces[0].lastNearestGridPiece is { } cell)
            start = Math.Max(0, grid.gridPieces.IndexOf(cell));
        MoveKeyboardPiece(start / grid.columnsCount, start % grid.columnsCount);
    }

    /// <summary>Puts square 0 of the held piece on a cell, kept so that every square stays over the board.</summary>
    private void MoveKeyboardPiece(int row, int column)
    {
        var grid = Grid.instance;
        var piece = tetrimoToMove;
        if (!EngineObject.Exists(grid) || !EngineObject.Exists(piece) || grid.gridPieces.Count != grid.rowsCount * grid.columnsCount)
            return;
        var lattice = grid.Lattice;
        var (minRow, maxRow, minColumn, maxColumn) = SquareReach(piece, lattice);
        _keyboardRow = Math.Clamp(row, -minRow, Math.Max(-minRow, grid.rowsCount - 1 - maxRow));
        _keyboardColumn = Math.Clamp(column, -minColumn, Math.Max(-minColumn, grid.columnsCount - 1 - maxColumn));
        var cell = grid.gridPieces[_keyboardRow * grid.columnsCount + _keyboardColumn];
        piece.keyboardTarget = piece.OriginForSquareZeroOn(cell.Transform.Position);
    }

    /// <summary>How many rows and columns the squares reach from square 0, at full size.</summary>
    private static (int MinRow, int MaxRow, int MinColumn, int MaxColumn) SquareReach(Tetrimo piece, GridLattice? lattice)
    {
        var squares = piece.tetrimoPieces;
        if (squares.Length == 0 || lattice is null || !lattice.IsRegular)
            return (0, 0, 0, 0);
        var linear = System.Numerics.Matrix3x2.CreateScale(piece.originalScale.X, piece.originalScale.Y)
            * System.Numerics.Matrix3x2.CreateRotation(piece.Transform.LocalEulerAngles.Z * (MathF.PI / 180f));
        var first = Vector2.Transform(new Vector2(squares[0].Transform.LocalPosition.X, squares[0].Transform.LocalPosition.Y), linear);
        int minRow = 0, maxRow = 0, minColumn = 0, maxColumn = 0;
        foreach (var square in squares)
        {
            var local = square.Transform.LocalPosition;
            var d = Vector2.Transform(new Vector2(local.X, local.Y), linear) - first;
            var column = (int)MathF.Round(d.X / lattice.StepX);
            var row = (int)MathF.Round(d.Y / lattice.StepY);
            minRow = Math.Min(minRow, row);
            maxRow = Math.Max(maxRow, row);
            minColumn = Math.Min(minColumn, column);
            maxColumn = Math.Max(maxColumn, column);
        }
        return (minRow, maxRow, minColumn, maxColumn);
    }

    /// <summary>Lets the held piece go where it stands, as a release of the pointer there would.</summary>
    private void ReleaseKeyboardPiece()
    {
        var piece = tetrimoToMove;
        if (!EngineObject.Exists(piece) || piece.keyboardTarget is not { } target)
            return;
        // The piece may still be catching up with its place; it is released where it is shown to land.
        piece.Transform.LocalScale = piece.originalScale;
        piece.Transform.Position = new Vector3(target.X, target.Y, piece.Transform.Position.Z);
        _keyboardPiece = null;
        piece.keyboardTarget = null;
        OnMouseButtonUp();
    }

    /// <summary>Puts a piece held by the keyboard back in its slot; false when none was held.</summary>
    public bool CancelKeyboardPick()
    {
        var piece = _keyboardPiece;
        _keyboardPiece = null;
        if (!EngineObject.Exists(piece))
            return false;
        piece.StopDrag();
        piece.ReturnToSpawnPoint(0.1f);
        if (tetrimoToMove == piece)
            isDragging = false;
        return true;
    }

    /// <summary>Ends any hold, by the pointer or the keys: the piece flies back to its slot, as after a refused release.</summary>
    public void CancelHold()
    {
        if (CancelKeyboardPick() || !isDragging)
            return;
        if (EngineObject.Exists(tetrimoToMove))
        {
            tetrimoToMove.StopDrag();
            tetrimoToMove.ReturnToSpawnPoint(0.1f);
        }
        isDragging = false;
    }

    // Keys belong to a panel that is open over the game, and to nothing while the game is not on.
    private static bool UiBlocksKeys()
    {
        var manager = VarnokGameManager.instance;
        if (EngineObject.Exists(manager) && manager.gameState != VarnokGameManager.GameState.game)
            return true;
        return Ui.GUIManager.instance is { IsAlive: true } gui && gui.TopmostPanel is not null;
    }

    public void OnDrag()
    {
        // A piece the tutorial has set aside mid-drag is hidden: the drag ends with it.
        if (EngineObject.Exists(tetrimoToMove) && tetrimoToMove.GameObject.ActiveInHierarchy)
            tetrimoToMove.OnDrag();
        else
            isDragging = false;
    }

    /// <summary>The piece under the pointer: a square or piece hit, or the piece resting in a slot hit anywhere.</summary>
    public Tetrimo? GetClickedTetrimo()
    {
        var hit = Physics2D.OverlapPointer(10f);
        if (hit is null)
            return null;
        var tetrimo = hit.GetComponentInParent<Tetrimo>();
        if (tetrimo is not null)
            return tetrimo;
        var spawnPoint = hit.GetComponent<TetrimoSpawnPoint>();
        if (spawnPoint is null)
            return null;
        Log.Debug("Spawn point hit");
        return EngineObject.Exists(spawnPoint.assignedTetrimo) ? spawnPoint.assignedTetrimo : null;
    }

    public void OnMouseButtonDown()
    {
        var manager = VarnokGameManager.instance;
        if (isDragging || (EngineObject.Exists(manager) && manager.gameState == VarnokGameManager.GameState.gameover))
            return;
        // A press on a button or panel of the screens is theirs, even where a piece lies under it.
        if (UiInput.PressStartedOverUi)
        {
            tetrimoToMove = null;
            isDragging = false;
            return;
        }
        var picked = GetClickedTetrimo();
        if (picked is null)
        {
            tetrimoToMove = null;
            isDragging = false;
            return;
        }
        BeginMove(picked);
    }

    /// <summary>
    /// A piece has been picked (by a press, or by its slot's key): a drag begins, or in rotation mode the
    /// piece turns. False when the pick was refused.
    /// </summary>
    private bool BeginMove(Tetrimo picked)
    {
        var manager = VarnokGameManager.instance;
        if (isDragging || (EngineObject.Exists(manager) && manager.gameState == VarnokGameManager.GameState.gameover))
            return false;
        tetrimoToMove = picked;
        if (TutorialState.IsShowing)
        {
            // Only the step's slot may be taken; a press anywhere else does nothing and leaves the hand going.
            var tutorialManager = TutorialManager.instance!;
            if (!tetrimoToMove.GameObject.ActiveInHierarchy || tetrimoToMove.assignedSpawnPoint != tutorialManager.currentShownTutorialStep?.clickableSpawnPoint)
            {
                tetrimoToMove = null;
                isDragging = false;
                return false;
            }
            if (EngineObject.Exists(tutorialManager.tutorialhand))
                tutorialManager.tutorialhand.StopMoveAndHide();
        }
        // A lesson's lit cells fit its piece as dealt: during the tutorial a press always drags, even in rotation mode.
        if (!TutorialState.IsShowing && EngineObject.Exists(TetrimoSpawner.instance) && TetrimoSpawner.instance.IsRotataingMode)
        {
            tetrimoToMove.Rotate();
            tetrimoToMove = null;
            return true;
        }
        isDragging = true;
        FollowHold();
        return true;
    }

    public void OnMouseButtonUp()
    {
        if (isDragging && EngineObject.Exists(tetrimoToMove) && tetrimoToMove.GameObject.ActiveInHierarchy)
        {
            var tetrimo = tetrimoToMove;
            if (tetrimo.CanBeReleasedOverGrid())
                PlaceAndFollowUp(tetrimo);
            else
            {
                tetrimo.StopDrag();
                tetrimo.ReturnToSpawnPoint(0.1f);
            }
        }
        isDragging = false;
    }

    private void PlaceAndFollowUp(Tetrimo tetrimo)
    {
        var tutorial = TutorialState.IsShowing;
        if (tutorial)
            StartRoutine(TutorialManager.instance!.OnTetrimoReleasedOverGrid());
        if (EngineObject.Exists(SoundsManager.instance))
            SoundsManager.instance.PlayTetrimoPlacement();
        tetrimo.PlaceOverGrid();
        var grid = Grid.instance;
        var spawner = TetrimoSpawner.instance;
        var cleared = EngineObject.Exists(grid) && grid.CleanCompletedRowsAndColumns();
        var dealDue = EngineObject.Exists(spawner) && spawner.HasToSpawnNewTetrimos();
        if (!EngineObject.Exists(grid) || !grid.IsGameOver() || dealDue || tutorial)
        {
            Log.Debug("GAME CAN CONTINUE");
        }
        else if (EngineObject.Exists(VarnokGameManager.instance))
        {
            StartRoutine(VarnokGameManager.instance.GameOver(0f));
            Log.Debug("GAME OVER2");
        }
        if (tutorial)
            return;
        GameStateSerializer.SaveCurrentState(grid, spawner, ScoreHandler.instance);
        if (dealDue && spawner is not null)
            StartRoutine(spawner.TetrimoSpawnRoutine(true, true, cleared));
    }
}
