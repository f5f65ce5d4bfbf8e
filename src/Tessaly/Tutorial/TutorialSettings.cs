using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Game;

namespace Tessaly.Tutorial;

/// <summary>One prepared tutorial: its pieces (one entry per slot, empty for none), starting board, steps and completed graphic.</summary>
public sealed class TutorialSettings
{
    /// <summary>How far above the finger a dragged piece floats beyond half its height (the piece's own rule).</summary>
    private const float FloatAboveFinger = 1.15f;

    /// <summary>The file it was read from, for log lines.</summary>
    public string name = string.Empty;
    public Tetrimo?[] tetrimoToSpawn = [];
    public InspectorGrid tutorialGridPiecesConfiguration = new();
    public TutorialStep[] tutorialSteps = [];
    public OnCompletedGraphic? onCompletedGraphic;

    /// <summary>The catalogue names of <see cref="tetrimoToSpawn"/>, looked up once the catalogue is loaded.</summary>
    internal string?[] pieceNames = [];

    /// <summary>
    /// Looks the pieces up in the loaded catalogue and works out each step's slot and, where the file
    /// gives none, the hand's gesture: from the slot to where the finger must let go for the piece to
    /// land on the lit cells. False, with the reason, when the tutorial cannot be played on this scene.
    /// </summary>
    internal bool TryResolve(Grid grid, TetrimoSpawner spawner, out string problem)
    {
        problem = string.Empty;
        var slots = spawner.tetrimoSpawnPoints;
        if (pieceNames.Length > slots.Length)
        {
            problem = $"it names {pieceNames.Length} pieces and there are {slots.Length} slots";
            return false;
        }
        tetrimoToSpawn = new Tetrimo?[slots.Length];
        for (var i = 0; i < pieceNames.Length; i++)
        {
            if (pieceNames[i] is null or "null")
                continue;
            tetrimoToSpawn[i] = spawner.catalogue.Load(TetrimoCatalogue.FolderName + "/" + pieceNames[i]);
            if (tetrimoToSpawn[i] is null)
            {
                problem = $"slot {i + 1} names '{pieceNames[i]}', which is no piece of the catalogue";
                return false;
            }
        }
        var cells = grid.gridPieces.Count;
        if (tutorialGridPiecesConfiguration.enabledBools.Length != cells)
        {
            problem = $"its board has {tutorialGridPiecesConfiguration.enabledBools.Length} cells and this board {cells}";
            return false;
        }
        for (var s = 0; s < tutorialSteps.Length; s++)
        {
            var step = tutorialSteps[s];
            if (step.slotIndex < 0 || step.slotIndex >= slots.Length || tetrimoToSpawn[step.slotIndex] is null)
            {
                problem = $"step {s + 1} lets the player take slot {step.slotIndex + 1}, which holds no prepared piece";
                return false;
            }
            if (step.fillableGridPieces.enabledBools.Length != cells)
            {
                problem = $"step {s + 1} lights {step.fillableGridPieces.enabledBools.Length} cells' worth of board and this board has {cells}";
                return false;
            }
            step.clickableSpawnPoint = slots[step.slotIndex];
            if (!step.handFromFile)
            {
                var slot = slots[step.slotIndex].Transform.Position;
                step.handStartPosition = new Vector2(slot.X, slot.Y);
                step.handEndPosition = FingerPointFor(tetrimoToSpawn[step.slotIndex]!, step.fillableGridPieces, grid);
            }
        }
        return true;
    }

    /// <summary>A dragged piece floats above the finger by half its height and a margin, so the hand ends that far below the lit cells.</summary>
    private static Vector2 FingerPointFor(Tetrimo template, InspectorGrid cells, Grid grid)
    {
        var sum = Vector2.Zero;
        var lit = 0;
        for (var k = 0; k < cells.enabledBools.Length; k++)
        {
            if (!cells.enabledBools[k])
                continue;
            var p = grid.gridPieces[k].Transform.Position;
            sum += new Vector2(p.X, p.Y);
            lit++;
        }
        var centre = sum / Math.Max(lit, 1);
        var squares = template.GetComponentsInChildren<TetrimoPiece>(includeInactive: true);
        if (squares.Length == 0 || !EngineObject.Exists(template))
            return centre;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var scale = template.Transform.LocalScale;
        foreach (var square in squares)
        {
            var p = square.Transform.LocalPosition;
            var at = new Vector2(p.X * scale.X, p.Y * scale.Y);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        var middle = (min + max) * 0.5f;
        var lift = (max.Y - min.Y) * 0.5f + FloatAboveFinger;
        return new Vector2(centre.X - middle.X, centre.Y - middle.Y - lift);
    }
}
