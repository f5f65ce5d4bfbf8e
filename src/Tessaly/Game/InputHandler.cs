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
    public bool isDragging;
    public Tetrimo? tetrimoToMove;

    protected override void Update()
    {
        if (Input.PointerDown)
            OnMouseButtonDown();
        if (Input.PointerUp)
            OnMouseButtonUp();
        if (isDragging)
            OnDrag();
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
        tetrimoToMove = GetClickedTetrimo();
        if (tetrimoToMove is null)
        {
            isDragging = false;
            return;
        }
        if (TutorialState.IsShowing)
        {
            // Only the step's slot may be taken; a press anywhere else does nothing and leaves the hand going.
            var tutorialManager = TutorialManager.instance!;
            if (!tetrimoToMove.GameObject.ActiveInHierarchy || tetrimoToMove.assignedSpawnPoint != tutorialManager.currentShownTutorialStep?.clickableSpawnPoint)
            {
                tetrimoToMove = null;
                isDragging = false;
                return;
            }
            if (EngineObject.Exists(tutorialManager.tutorialhand))
                tutorialManager.tutorialhand.StopMoveAndHide();
        }
        // A lesson's lit cells fit its piece as dealt: during the tutorial a press always drags, even in rotation mode.
        if (!TutorialState.IsShowing && EngineObject.Exists(TetrimoSpawner.instance) && TetrimoSpawner.instance.IsRotataingMode)
        {
            tetrimoToMove.Rotate();
            tetrimoToMove = null;
            return;
        }
        isDragging = true;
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
