namespace Tessaly.Scene;

/// <summary>Builds the camera, the board, the slots and the game's managers.</summary>
public static class GameWorldBuilder
{
    public static void Build()
    {
    }
}
