using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Ui;

namespace Tessaly.Tutorial;

/// <summary>
/// The first-play tutorial on the real board. Opening it sets the game in progress aside (board, block
/// colours and dealt pieces), loads a prepared board and pieces and walks through the steps; closing it
/// puts the game back exactly as it was. While it is shown nothing is scored, saved or dealt.
/// </summary>
public sealed class TutorialManager : Component
{
    private const float CompletedScreenDelay = 1f;

    public static TutorialManager? instance;

    public GameObject? displayObjects;
    public TutorialManagerCanvas? canvas;
    public TutorialHand? tutorialhand;
    public TutorialShadow? tutorialShadow;
    public TutorialSettings[] tutorialsSettings = [];
    public bool[] latestGridConfiguration = [];
    public Tetrimo?[] latestTetrimoSpawnerConfiguration = [];
    public bool isShowingTutorial;
    public TutorialSettings? currentShownTutorial;
    public TutorialStep? currentShownTutorialStep;
    public int tutorialToShowIndex;
    public int tutorialStepToShowIndex;
    public string tutorialCompletedPrefString = "TUTORIALCOMPLETED";

    /// <summary>The set-aside board's block colours, so the blocks come back in their own colours.</summary>
    private Color[] _latestGridColors = [];

    /// <summary>Counts openings: a delayed step of a tutorial that has since been closed does nothing.</summary>
    private int _session;
    private Routine? _waitingForDeal;

    protected override void OnCreate()
    {
        instance = this;
        canvas = GetComponentInChildren<TutorialManagerCanvas>(includeInactive: true);
        tutorialhand = GetComponentInChildren<TutorialHand>(includeInactive: true);
        tutorialShadow = GetComponentInChildren<TutorialShadow>(includeInactive: true);
    }

    /// <summary>Every creation step has run by now, so the catalogue, the board and the slots stand.</summary>
    protected override void OnStart()
    {
        var grid = Grid.instance;
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(grid) || !EngineObject.Exists(spawner))
            return;
        var playable = new List<TutorialSettings>(tutorialsSettings.Length);
        foreach (var tutorial in tutorialsSettings)
        {
            if (tutorial.TryResolve(grid, spawner, out var problem))
                playable.Add(tutorial);
            else
                Log.Warning($"Tutorial '{tutorial.name}' left out: {problem}.");
        }
        tutorialsSettings = [.. playable];
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Opens the tutorial on the first game ever; the flag is set first, so it opens by itself once per installation.</summary>
    public void ShowIfNeverAppeared()
    {
        if (TutorialCompleted())
            return;
        SetTutorialAsCompleted();
        Show(0, 0);
    }

    public bool TutorialCompleted() => Prefs.GetInt(tutorialCompletedPrefString, 0) != 0;

    public void SetTutorialAsCompleted() => Prefs.SetInt(tutorialCompletedPrefString, 1);

    /// <summary>Opens the tutorial at a prepared tutorial and step; while a deal is on its way, once it has ended.</summary>
    public void Show(int startTutorialIndex, int startTutorialStep)
    {
        // A second opening would set aside the tutorial's own board and lose the game underneath.
        if (isShowingTutorial || _waitingForDeal is { IsDone: false })
            return;
        var spawner = TetrimoSpawner.instance;
        var grid = Grid.instance;
        if (!EngineObject.Exists(spawner) || !EngineObject.Exists(grid))
            return;
        if (startTutorialIndex < 0 || startTutorialIndex >= tutorialsSettings.Length
            || startTutorialStep < 0 || startTutorialStep >= tutorialsSettings[startTutorialIndex].tutorialSteps.Length)
        {
            Log.Warning($"Tutorial {startTutorialIndex}, step {startTutorialStep} asked for and {tutorialsSettings.Length} tutorials are prepared; nothing is shown. Put tutorial files in assets/Tutorials.");
            return;
        }
        if (spawner.isSpawningNow)
        {
            _waitingForDeal = StartRoutine(ShowWhenDealt(startTutorialIndex, startTutorialStep));
            return;
        }
        // The ads front's banner is hidden here once the ads layer is part of the game.
        displayObjects?.SetActive(true);
        canvas?.GameObject.SetActive(true);
        isShowingTutorial = true;
        _session++;

        latestGridConfiguration = grid.GetCurrentGridConfiguration();
        _latestGridColors = new Color[grid.gridPieces.Count];
        for (var k = 0; k < _latestGridColors.Length; k++)
            _latestGridColors[k] = grid.gridPieces[k].graphicWhenFilled?.Color ?? GameArt.RestoredBlock;
        latestTetrimoSpawnerConfiguration = spawner.GetCurrentSpawnedTetrimos();
        Log.Debug("SAVE 1");
        foreach (var piece in latestTetrimoSpawnerConfiguration)
        {
            if (EngineObject.Exists(piece))
                Log.Debug(piece.GameObject.Name);
        }

        currentShownTutorial = InitializeTutorial(startTutorialIndex);
        var hud = EngineObject.Exists(GUIManager.instance) ? GUIManager.instance.inGameGUI : null;
        if (EngineObject.Exists(hud))
            hud.SetSortingOrder(0);
        ShowTutorialStep(currentShownTutorial, startTutorialStep);
    }

    private IEnumerator ShowWhenDealt(int tutorialIndex, int step)
    {
        var spawner = TetrimoSpawner.instance;
        while (EngineObject.Exists(spawner) && spawner.isSpawningNow)
            yield return Wait.NextFrame;
        _waitingForDeal = null;
        // The deal waited for may have ended the game: the game-over sequence owns the board now.
        var manager = VarnokGameManager.instance;
        if (EngineObject.Exists(manager) && manager.gameState != VarnokGameManager.GameState.game)
        {
            Log.Info("Tutorial not shown: the deal it waited for ended the game.");
            yield break;
        }
        Show(tutorialIndex, step);
    }

    public TutorialSettings InitializeTutorial(int index)
    {
        tutorialToShowIndex = index;
        tutorialStepToShowIndex = 0;
        currentShownTutorial = tutorialsSettings[index];
        Log.Debug("Deactivate");
        DeactivateSpawnerTetrimos();
        SetGridConfiguration(currentShownTutorial.tutorialGridPiecesConfiguration);
        SpawnTetrimos(currentShownTutorial.tetrimoToSpawn);
        return currentShownTutorial;
    }

    public void ShowTutorialStep(TutorialSettings tutorial, int index)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        // The ads front's banner is hidden here once the ads layer is part of the game.
        var step = tutorial.tutorialSteps[index];
        currentShownTutorialStep = step;
        SetIlluminatedGridPieces(step);
        ObscureUnclickableSpawnPoints(step);
        canvas?.SetHint(step.hint);
        var hand = tutorialhand;
        if (!EngineObject.Exists(hand))
            return;
        hand.StopMoveAndHide();
        if (hand.GameObject.ActiveInHierarchy)
            hand.loop = StartRoutine(hand.MoveAndFade(new Vector3(step.handStartPosition, 0f), new Vector3(step.handEndPosition, 0f)));
    }

    public static void SetGridConfiguration(InspectorGrid configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (EngineObject.Exists(Grid.instance))
            Grid.instance.SetGridByConfiguration(configuration.GetEnabledBools());
    }

    public static void SpawnTetrimos(Tetrimo?[] templates)
    {
        if (EngineObject.Exists(TetrimoSpawner.instance))
            TetrimoSpawner.instance.SpawnNewTetrimos(templates, false);
    }

    /// <summary>Hides every dealt piece; each goes back to its slot at slot scale, and none is destroyed.</summary>
    public static void DeactivateSpawnerTetrimos()
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner))
            return;
        foreach (var piece in spawner.spawnedTetrimos)
        {
            if (EngineObject.Exists(piece))
            {
                piece.StopDrag();
                piece.GameObject.SetActive(false);
            }
        }
    }

    public static void SetIlluminatedGridPieces(TutorialStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var grid = Grid.instance;
        if (!EngineObject.Exists(grid))
            return;
        var cells = step.fillableGridPieces.GetEnabledBools();
        var count = Math.Min(cells.Length, grid.gridPieces.Count);
        for (var k = 0; k < count; k++)
        {
            grid.gridPieces[k].SetIlluminated(cells[k]);
            grid.gridPieces[k].SetTutorialFillable(cells[k]);
        }
    }

    /// <summary>Every slot with a piece but the step's goes under the shadow; the step's own slot and piece come back above it.</summary>
    public void ObscureUnclickableSpawnPoints(TutorialStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner))
            return;
        var under = (tutorialShadow?.SortingOrder ?? 0) - 1;
        for (var i = 0; i < spawner.tetrimoSpawnPoints.Length; i++)
        {
            var slot = spawner.tetrimoSpawnPoints[i];
            var piece = i < spawner.spawnedTetrimos.Length ? spawner.spawnedTetrimos[i] : null;
            if (!EngineObject.Exists(piece) || !piece.GameObject.ActiveInHierarchy)
                continue;
            if (slot == step.clickableSpawnPoint)
            {
                slot.SortingOrder = slot.originalSortingOrder;
                piece.SortingOrder = piece.originalSortingOrder;
            }
            else
            {
                slot.SortingOrder = under;
                piece.SortingOrder = under;
            }
        }
    }

    public bool CurrentTutorialShownDoneAllSteps() =>
        currentShownTutorial is null || tutorialStepToShowIndex >= currentShownTutorial.tutorialSteps.Length - 1;

    /// <summary>Input starts it just before a tutorial placement is put down: the next step, or the completed screen a second later.</summary>
    public IEnumerator OnTetrimoReleasedOverGrid()
    {
        if (EngineObject.Exists(Grid.instance))
            Grid.instance.TurnOffAllTutorialFillablePieces();
        var tutorial = currentShownTutorial;
        if (tutorial is null)
            yield break;
        if (CurrentTutorialShownDoneAllSteps())
        {
            Log.Debug("SHOWN ALL STEPS");
            var session = _session;
            canvas?.SetHint(string.Empty);
            yield return Wait.Seconds(CompletedScreenDelay);
            // Skipped, or closed and opened again, in the meantime: that tutorial's screen is no longer due.
            if (!IsAlive || !isShowingTutorial || session != _session || currentShownTutorial != tutorial)
                yield break;
            canvas?.ActivateOnCompletedElements(true, tutorial);
            yield break;
        }
        tutorialStepToShowIndex++;
        ShowTutorialStep(tutorial, tutorialStepToShowIndex);
    }

    public void ShowTutorialCompletedCanvas() => canvas?.GameObject.SetActive(true);

    /// <summary>The completed screen's next button: the next prepared tutorial from its first step, or the end after the last.</summary>
    public void NextTutorialOrEnd()
    {
        if (tutorialToShowIndex < tutorialsSettings.Length - 1)
        {
            tutorialToShowIndex++;
            RemoveTutorialPieces();
            currentShownTutorial = InitializeTutorial(tutorialToShowIndex);
            ShowTutorialStep(currentShownTutorial, 0);
        }
        else
        {
            EndTutorial();
        }
    }

    /// <summary>Closes the tutorial and gives the game back: its board, block colours and pieces, as they were.</summary>
    public void EndTutorial()
    {
        if (!isShowingTutorial)
            return;
        var grid = Grid.instance;
        var spawner = TetrimoSpawner.instance;
        if (EngineObject.Exists(tutorialhand))
            tutorialhand.StopMoveAndHide();
        if (EngineObject.Exists(grid))
        {
            grid.SetGridByConfiguration(latestGridConfiguration);
            var count = Math.Min(_latestGridColors.Length, grid.gridPieces.Count);
            for (var k = 0; k < count; k++)
                grid.gridPieces[k].SetFilledColor(_latestGridColors[k]);
        }
        if (EngineObject.Exists(spawner))
        {
            RemoveTutorialPieces();
            var anyLeft = false;
            foreach (var piece in latestTetrimoSpawnerConfiguration)
                anyLeft |= EngineObject.Exists(piece);
            if (anyLeft)
            {
                for (var j = 0; j < spawner.tetrimoSpawnPoints.Length; j++)
                {
                    var piece = j < latestTetrimoSpawnerConfiguration.Length ? latestTetrimoSpawnerConfiguration[j] : null;
                    var kept = EngineObject.Exists(piece) ? piece : null;
                    if (kept is not null)
                    {
                        kept.GameObject.SetActive(true);
                        kept.SortingOrder = kept.originalSortingOrder;
                    }
                    spawner.tetrimoSpawnPoints[j].assignedTetrimo = kept;
                    if (j < spawner.spawnedTetrimos.Length)
                        spawner.spawnedTetrimos[j] = kept;
                }
            }
            else
            {
                spawner.Reset(true);
            }
        }
        // The ads front's banner comes back here once the ads layer is part of the game.
        var hud = EngineObject.Exists(GUIManager.instance) ? GUIManager.instance.inGameGUI : null;
        if (EngineObject.Exists(hud))
            hud.ResetOriginalSortingOrder();
        canvas?.ActivateOnCompletedElements(false, null);
        latestTetrimoSpawnerConfiguration = [];
        _latestGridColors = [];
        displayObjects?.SetActive(false);
        isShowingTutorial = false;
        currentShownTutorialStep = null;
    }

    /// <summary>
    /// Destroys the pieces the tutorial dealt. A set-aside game piece still resting in a slot the
    /// tutorial left empty is taken out of the slot first, so it survives to be given back.
    /// </summary>
    private void RemoveTutorialPieces()
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner))
            return;
        for (var j = 0; j < spawner.spawnedTetrimos.Length; j++)
        {
            if (Array.IndexOf(latestTetrimoSpawnerConfiguration, spawner.spawnedTetrimos[j]) >= 0)
                spawner.spawnedTetrimos[j] = null;
        }
        spawner.Reset(false);
    }
}
