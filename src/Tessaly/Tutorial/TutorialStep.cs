using System.Numerics;
using Tessaly.Game;

namespace Tessaly.Tutorial;

/// <summary>One guided placement: the slot whose piece may be taken, the cells that accept it and the hand's gesture.</summary>
public sealed class TutorialStep
{
    public Vector2 handStartPosition;
    public Vector2 handEndPosition;
    public TetrimoSpawnPoint? clickableSpawnPoint;
    public InspectorGrid fillableGridPieces = new();

    /// <summary>The line shown over the board while the step waits for the player.</summary>
    public string hint = string.Empty;

    /// <summary>The slot's number in the file; the slot itself is looked up once the scene stands.</summary>
    internal int slotIndex;

    /// <summary>The file gives the hand's points itself.</summary>
    internal bool handFromFile;
}
