namespace Tessaly.Game;

/// <summary>The running game in the preference store, and the flag that resumes it.</summary>
public static class GameStateSerializer
{
    public static bool HasToResumeGameState
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }
}
